namespace HexCrowns.Tools.MapGen;

/// <summary>The terrains by hex-type asset name.</summary>
internal static class Terrain
{
    public const string SEA = "sea";
    public const string GRASSLAND = "grassland";
    public const string PLAINS = "plains";
    public const string FOREST = "forest";
    public const string HILLS = "hills";
    public const string DESERT = "desert";
    public const string RIVER = "river";
    public const string ISLANDS = "islands";

    public static bool IsWater(string terrain) => terrain == SEA;
}

/// <summary>A start hex of the quarter (or half) a map is drawn from, and how far its ring of terrains is turned.</summary>
internal readonly record struct StartPlan(Axial Hex, int Rotation);

/// <summary>The terrains every start gets: its own hex, its six neighbours in the game's direction order,
/// and whether water may stay in the second ring.</summary>
internal sealed record StartKit(string Centre, string[] Ring, bool WaterInSecondRing);

/// <summary>Everything that decides one generated map. Fields of the land and the noise are sampled in
/// world units (a hex has radius 1; neighbouring centres lie 1.73 apart).</summary>
internal sealed class MapPlan
{
    public required string AssetName { get; init; }

    public required string NameEntry { get; init; }

    public required string DescriptionEntry { get; init; }

    /// <summary>Every hex of the map; it must be mapped onto itself by every symmetry.</summary>
    public required IReadOnlyCollection<Axial> Shape { get; init; }

    /// <summary>The symmetries the map has, the identity first; every start, river and field is copied by them.</summary>
    public required Func<Axial, Axial>[] Symmetries { get; init; }

    public required uint Seed { get; init; }

    /// <summary>The height of the land before noise, at a world point; the sea lies below <see cref="SeaLevel"/>.</summary>
    public required Func<double, double, double> Land { get; init; }

    public double NoiseAmplitude { get; init; } = 0.3;

    /// <summary>The size of the noise's features in world units.</summary>
    public double NoiseScale { get; init; } = 7;

    public double SeaLevel { get; init; }

    /// <summary>Land whose hill noise plus <see cref="Hilliness"/> lies above this is hills.</summary>
    public double HillLevel { get; init; } = 0.3;

    /// <summary>Added to the hill noise at a world point, to raise ranges where the map wants them.</summary>
    public Func<double, double, double> Hilliness { get; init; } = (_, _) => 0;

    /// <summary>Shallow sea hexes whose isle noise lies above this become islands.</summary>
    public double IsleLevel { get; init; } = 0.8;

    /// <summary>Added to the dryness noise at a world point; above <see cref="DesertLevel"/> the land is desert.</summary>
    public Func<double, double, double> Dryness { get; init; } = (_, _) => 0;

    public double DesertLevel { get; init; } = 0.3;

    /// <summary>Land whose moisture noise lies above this is forest; below <see cref="PlainsLevel"/>, plains.</summary>
    public double ForestLevel { get; init; } = 0.15;

    public double PlainsLevel { get; init; } = -0.12;

    /// <summary>River courses as world points, drawn from point to point along a winding cheapest path.</summary>
    public IReadOnlyList<(double X, double Y)[]> Rivers { get; init; } = [];

    /// <summary>Hexes set by hand after everything else, copied by the symmetries.</summary>
    public IReadOnlyList<(Axial Hex, string Terrain)> Overrides { get; init; } = [];

    public required IReadOnlyList<StartPlan> Starts { get; init; }

    public required StartKit Kit { get; init; }

    /// <summary>Hexes on the rim of the map are sea, so the land reads as an island.</summary>
    public bool SeaRim { get; init; } = true;
}

/// <summary>The shapes of the shipped maps.</summary>
internal static class Shapes
{
    public static List<Axial> Hexagon(int radius) => [.. new Axial(0, 0).Disc(radius).OrderBy(h => h.Q).ThenBy(h => h.R)];

    /// <summary>Columns -halfColumns..halfColumns whose doubled height 2r + q lies within ±halfRows: a
    /// rectangle on screen, symmetric in both mirrors and the half turn.</summary>
    public static List<Axial> Rectangle(int halfColumns, int halfRows)
    {
        var hexes = new List<Axial>();
        for (var q = -halfColumns; q <= halfColumns; q++)
        {
            for (var r = -halfRows - halfColumns; r <= halfRows + halfColumns; r++)
            {
                if (Math.Abs((2 * r) + q) <= halfRows)
                {
                    hexes.Add(new Axial(q, r));
                }
            }
        }

        return hexes;
    }
}
