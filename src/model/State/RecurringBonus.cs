namespace HexCrowns.Model.State;

/// <summary>A bonus paid out at each turn advance for a number of turns.</summary>
/// <param name="Resource">What it adds to: a resource's stock, or with Power the unit power.</param>
/// <param name="Bonus">The amount added at each turn advance.</param>
/// <param name="Turns">The turn advances at which it is still paid.</param>
public record struct RecurringBonus(TechResource Resource, int Bonus, int Turns);
