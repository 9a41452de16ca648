namespace HexCrowns.Model.State;

/// <summary>A move cost cut for one unit type on one hex type.</summary>
/// <param name="Type">The unit type whose moves are cheaper.</param>
/// <param name="HexType">The hex type on which they are cheaper.</param>
/// <param name="Discount">The fraction taken off the move cost.</param>
public record struct MoveCostDiscount(UnitType Type, HexType HexType, float Discount);
