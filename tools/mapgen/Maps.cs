namespace HexCrowns.Tools.MapGen;

/// <summary>The generated maps that ship with the game. Start hexes listed here are copied into the level files.</summary>
internal static class Maps
{
    // A start's own hex and its ring: with the standard technologies the ring yields 5 Food, 1 Wealth and
    // 1 Knowledge, and a first city of level 1 turns that into 3 of each a turn.
    private static readonly StartKit Inland = new(
        Terrain.GRASSLAND,
        [Terrain.GRASSLAND, Terrain.RIVER, Terrain.FOREST, Terrain.HILLS, Terrain.GRASSLAND, Terrain.PLAINS],
        WaterInSecondRing: false);

    // The same yields with the sea on one side, so the first city is a port.
    private static readonly StartKit Harbour = new(
        Terrain.GRASSLAND,
        [Terrain.GRASSLAND, Terrain.RIVER, Terrain.FOREST, Terrain.SEA, Terrain.HILLS, Terrain.GRASSLAND],
        WaterInSecondRing: true);

    public static IReadOnlyList<MapPlan> All { get; } =
    [
        FirstValley(),
        MeadowIsle(),
        BorderMarch(),
        TwoShores(),
        ScatteredIsles(),
        LongRiver(),
        WideWorld(),
    ];

    // 1 at the centre, 0 on the (super-)ellipse of the given radii, negative outside; power 2 is an ellipse,
    // higher powers square it off.
    private static double Dome(double x, double y, double radiusX, double radiusY, double power = 2)
    {
        var d = Math.Pow(Math.Pow(Math.Abs(x) / radiusX, power) + Math.Pow(Math.Abs(y) / radiusY, power), 1 / power);
        return 1 - d;
    }

    // The tutorial's small island: one civilisation learning flags and cities.
    private static MapPlan FirstValley() => new()
    {
        AssetName = "first-valley",
        NameEntry = "Map_FirstValley_Name",
        DescriptionEntry = "Map_FirstValley_Description",
        Shape = Shapes.Hexagon(5),
        Symmetries = Symmetry.None,
        Seed = 11,
        Land = (x, y) => Dome(x, y, 8.0, 8.0) * 1.2,
        NoiseAmplitude = 0.25,
        SeaLevel = 0.15,
        IsleLevel = 0.35,
        Rivers = [[(6, 4), (1.5, 2.6), (-2, -3), (-3, -6.5)]],
        Starts = [new StartPlan(new Axial(0, 0), 0)],
        Kit = Inland,
    };

    // The second tutorial's island: room for a few cities on mixed land, forests and hills to grow towards.
    private static MapPlan MeadowIsle() => new()
    {
        AssetName = "meadow-isle",
        NameEntry = "Map_MeadowIsle_Name",
        DescriptionEntry = "Map_MeadowIsle_Description",
        Shape = Shapes.Hexagon(6),
        Symmetries = Symmetry.None,
        Seed = 23,
        Land = (x, y) => Dome(x, y, 9.5, 9.0) * 1.2,
        NoiseAmplitude = 0.3,
        NoiseScale = 5,
        SeaLevel = 0.12,
        IsleLevel = 0.3,
        ForestLevel = 0.1,
        HillLevel = 0.25,
        Rivers = [[(7.5, -3), (2.5, -1.5), (-1.5, 3), (-5, 7)]],
        Starts = [new StartPlan(new Axial(-1, 0), 0)],
        Kit = Inland,
    };

    // The third tutorial's march: two realms face each other over open land, close enough for armies to meet;
    // the half turn makes them equal.
    private static MapPlan BorderMarch() => new()
    {
        AssetName = "border-march",
        NameEntry = "Map_BorderMarch_Name",
        DescriptionEntry = "Map_BorderMarch_Description",
        // Wider than the land, so the camera can stand over either city with sea behind it.
        Shape = Shapes.Rectangle(10, 6),
        Symmetries = Symmetry.HalfTurn,
        Seed = 71,
        Land = (x, y) => Math.Min(0.3, Dome(x, y, 15, 9.5, 3) * 1.6),
        NoiseScale = 4.5,
        SeaLevel = 0.0,
        IsleLevel = 0.25,
        HillLevel = 0.35,
        Starts = [new StartPlan(new Axial(-4, 2), 0)],
        Kit = Inland,
    };

    // Two lands facing each other across a sound, joined by two fords; the half turn makes them equal.
    private static MapPlan TwoShores() => new()
    {
        AssetName = "two-shores",
        NameEntry = "Map_TwoShores_Name",
        DescriptionEntry = "Map_TwoShores_Description",
        Shape = Shapes.Rectangle(8, 9),
        Symmetries = Symmetry.HalfTurn,
        Seed = 101,
        Land = (x, y) =>
        {
            var island = Math.Min(0.3, Dome(x, y, 13.5, 8.2, 4) * 1.6);
            var sound = Math.Abs(x) < 2.4 ? 0.9 : 0;
            return island - sound;
        },
        NoiseScale = 4.5,
        SeaLevel = 0.0,
        IsleLevel = 0.25,
        Dryness = (x, y) => x * y < 0 ? 0.1 : -0.1,
        // The northern ford of the sound; the half turn makes the southern one. A lone isle in the middle.
        Overrides = [(new Axial(-1, 3), Terrain.RIVER), (new Axial(0, 2), Terrain.RIVER), (new Axial(1, 2), Terrain.RIVER), (new Axial(0, 0), Terrain.ISLANDS)],
        Starts = [new StartPlan(new Axial(-5, 3), 0)],
        Kit = Inland,
    };

    private static double Blob(double x, double y, double cx, double cy, double rx, double ry) =>
        Dome(x - cx, y - cy, rx, ry);

    // Four home isles, one per civilisation, around a central isle, with isles between them as stepping stones.
    private static MapPlan ScatteredIsles() => new()
    {
        AssetName = "scattered-isles",
        NameEntry = "Map_ScatteredIsles_Name",
        DescriptionEntry = "Map_ScatteredIsles_Description",
        Shape = Shapes.Rectangle(12, 15),
        Symmetries = Symmetry.FourFold,
        Seed = 31,
        Land = (x, y) =>
        {
            var (ax, ay) = (Math.Abs(x), Math.Abs(y));
            var land = new[]
            {
                Blob(ax, ay, 10.5, 6.8, 6.5, 4.8),
                Blob(ax, ay, 0, 0, 4.8, 3.6),
                Blob(ax, ay, 0, 10.5, 3.8, 2.4),
            }.Max();

            // The straits between the northern and southern isles, where fleets pass and armies must not walk.
            var strait = ax > 6 && ay < 2 ? 0.45 : 0;
            return Math.Min(0.3, land * 1.3) - 0.05 - strait;
        },
        NoiseScale = 4,
        NoiseAmplitude = 0.35,
        SeaLevel = 0,
        IsleLevel = 0.12,
        HillLevel = 0.33,
        Dryness = (x, y) => Math.Abs(y) < 4 ? 0.1 : -0.1,
        Starts = [new StartPlan(new Axial(7, 0), 1)],
        Kit = Harbour,
    };

    // A long land cut lengthwise by a great river that winds from sea to sea; three civilisations on each bank.
    private static MapPlan LongRiver() => new()
    {
        AssetName = "long-river",
        NameEntry = "Map_LongRiver_Name",
        DescriptionEntry = "Map_LongRiver_Description",
        Shape = Shapes.Rectangle(22, 14),
        Symmetries = Symmetry.HalfTurn,
        Seed = 43,
        Land = (x, y) => Math.Min(0.3, Dome(x, y, 33, 12.2, 6) * 3) - (Math.Abs(x) > 29.5 ? 0.4 : 0),
        NoiseScale = 6,
        SeaLevel = 0,
        IsleLevel = 0.2,
        Hilliness = (x, y) => x * y < 0 && Math.Abs(x) > 20 ? 0.15 : Math.Abs(y) > 9 ? 0.05 : -0.05,
        Dryness = (x, y) => x * y > 0 && Math.Abs(x) > 8 && Math.Abs(x) < 20 ? 0.18 : -0.05,
        Rivers =
        [
            [(0, 0), (7, 2.2), (15, -1.2), (23, 1.4), (31, 0.2)],
            [(9, 11), (11, 5), (15, -1.2)],
        ],
        Starts = [new StartPlan(new Axial(-3, 2), 0), new StartPlan(new Axial(13, -3), 2), new StartPlan(new Axial(-13, 10), 4)],
        Kit = Inland,
    };

    // A wide continent around an inland sea, with coasts on every side; eight civilisations in two rings.
    private static MapPlan WideWorld() => new()
    {
        AssetName = "wide-world",
        NameEntry = "Map_WideWorld_Name",
        DescriptionEntry = "Map_WideWorld_Description",
        Shape = Shapes.Rectangle(22, 25),
        Symmetries = Symmetry.FourFold,
        Seed = 59,
        Land = (x, y) =>
        {
            var continent = Math.Min(0.3, Dome(x, y, 32, 21, 5) * 2.5);
            var inland = Dome(x, y, 7, 5) > 0 ? 0.8 * Dome(x, y, 7, 5) + 0.2 : 0;
            return continent - inland;
        },
        NoiseScale = 7,
        NoiseAmplitude = 0.32,
        SeaLevel = 0,
        IsleLevel = 0.2,
        Hilliness = (x, y) => Math.Abs(Math.Abs(x) - 16.5) < 3 && Math.Abs(y) > 4 ? 0.12 : -0.04,
        Dryness = (x, y) => Math.Abs(y) < 6 && Math.Abs(x) > 10 ? 0.1 : -0.05,
        Rivers =
        [
            [(16.5, 19), (13, 12), (10, 6), (6.5, 3)],
            [(30, 10), (26, 4), (31, -1)],
        ],
        Starts = [new StartPlan(new Axial(6, 4), 0), new StartPlan(new Axial(16, -2), 3)],
        Kit = Inland,
    };
}
