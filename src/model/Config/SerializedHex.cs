namespace HexCrowns.Model.Config;

/// <summary>The stored form of one map entry; the third cube coordinate is computed.</summary>
/// <param name="Config">The hex's type.</param>
/// <param name="Q">The first cube coordinate.</param>
/// <param name="R">The second cube coordinate.</param>
public readonly record struct SerializedHex(HexConfig Config, short Q, short R);
