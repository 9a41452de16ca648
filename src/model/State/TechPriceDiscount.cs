namespace HexCrowns.Model.State;

/// <summary>A price cut of one technology line.</summary>
/// <param name="Tech">The line whose price is cut.</param>
/// <param name="Discount">The fraction taken off the price.</param>
public record struct TechPriceDiscount(TechId Tech, float Discount);
