namespace HexCrowns.Model.State;

/// <summary>A fixed addition to the yield of one technology line.</summary>
/// <param name="TechId">The line whose yield is raised.</param>
/// <param name="Bonus">The amount added to that yield.</param>
public record struct YeldBonus(TechId TechId, int Bonus);
