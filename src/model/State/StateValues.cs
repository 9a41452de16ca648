namespace HexCrowns.Model.State;

/// <summary>A bonus paid out at each turn advance for a number of turns.</summary>
/// <param name="Resource">What it adds to: a resource's stock, or with Power the unit power.</param>
/// <param name="Bonus">The amount added at each turn advance.</param>
/// <param name="Turns">The turn advances at which it is still paid.</param>
public record struct RecurringBonus(TechResource Resource, int Bonus, int Turns);

/// <summary>A fixed addition to the yield of one technology line.</summary>
/// <param name="TechId">The line whose yield is raised.</param>
/// <param name="Bonus">The amount added to that yield.</param>
public record struct YeldBonus(TechId TechId, int Bonus);

/// <summary>A price cut of one technology line.</summary>
/// <param name="Tech">The line whose price is cut.</param>
/// <param name="Discount">The fraction taken off the price.</param>
public record struct TechPriceDiscount(TechId Tech, float Discount);

/// <summary>A move cost cut for one unit type on one hex type.</summary>
/// <param name="Type">The unit type whose moves are cheaper.</param>
/// <param name="HexType">The hex type on which they are cheaper.</param>
/// <param name="Discount">The fraction taken off the move cost.</param>
public record struct MoveCostDiscount(UnitType Type, HexType HexType, float Discount);
