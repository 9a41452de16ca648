using HexCrowns.Foundation.Pcg;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Bench.Model;

/// <summary>A generated game in the middle of play, for the end-of-turn benchmarks: a parallelogram map of
/// mixed terrain with lakes, civilisations owning most of it around spread-out capitals, a city every fifty
/// hexes or so, a unit every twenty, mostly on the borders, last turn's threats marked and this turn's flags
/// planted. <see cref="PlayTurn"/> makes the civilisations' moves of the next turn. The same seed gives the
/// same game and the same moves.</summary>
public sealed class EndOfTurnWorld
{
    private const int SEED = 20260101;

    private static readonly TechId[] PowerLines = [new(TechResource.Power, HexType.Hills), new(TechResource.Power, HexType.Forest), new(TechResource.Power, TechType.City)];

    private readonly PcgRandom _moves;

    private EndOfTurnWorld(SimulationEngine engine, PcgRandom moves)
    {
        Engine = engine;
        _moves = moves;
    }

    /// <summary>The game, with no pauses and nobody listening.</summary>
    public SimulationEngine Engine { get; }

    /// <summary>Keeps the sequence's information lines off the console: in play they go to the log file, and
    /// writing each to the benchmark's console would time the console. The lines are still built.</summary>
    public static void QuietConsole() => ConsoleLogSink.Instance.MinimumLevel = LogLevel.Warning;

    /// <summary>A game on a map of about the given number of hexes (a square parallelogram) with the given
    /// number of civilisations.</summary>
    public static EndOfTurnWorld Create(int hexes, int civilisations)
    {
        var side = (int)Math.Round(Math.Sqrt(hexes));
        var random = new PcgRandom(SEED + hexes + civilisations);
        var level = CreateLevel(side, civilisations, random);
        var engine = new SimulationEngine(level, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)), NoDelay.Instance);
        engine.Initialize(null, 10);
        Populate(engine, random);
        var world = new EndOfTurnWorld(engine, random);
        world.PlantFlags();
        return world;
    }

    /// <summary>The moves of a turn between two ends of turn, for free: every civilisation still in the game
    /// sends one unit in twenty to a free hex of its front and plants a few flags beside its territory.</summary>
    public void PlayTurn()
    {
        var owners = Engine.GetOwnedHexes();
        foreach (var civ in Engine.Controllers)
        {
            if (civ.State.Defeated)
            {
                continue;
            }

            var front = civ.HexState.OwnedHexes.Where(h => h.Adjacent().Any(n => owners.TryGetValue(n, out var o) && o != civ)).ToArray();
            var units = civ.UnitState.Units.Keys.ToArray();
            for (var i = 0; i < units.Length / 20 && front.Length > 0; i++)
            {
                var unit = units[_moves.Next(0, units.Length)];
                var target = front[_moves.Next(0, front.Length)];
                if (civ.UnitSystem.CanPlace(target, unit.Type) && !civ.UnitState.AnyAt(target))
                {
                    civ.UnitState.Units[unit] = target;
                }
            }
        }

        PlantFlags();
    }

    /// <summary>One digest of every record of every civilisation, to compare two runs.</summary>
    public UInt128 Digest()
    {
        var digest = new StateDigest();
        foreach (var civ in Engine.Controllers)
        {
            foreach (var record in civ.States)
            {
                record.BuildHash(digest);
            }
        }

        return digest.Current;
    }

    private static GameConfig CreateLevel(int side, int civilisations, PcgRandom random)
    {
        var terrain = new (HexConfig Config, int Weight)[]
        {
            (Land(HexType.Grassland, flag: 1, army: 1, defence: 0), 55),
            (Land(HexType.Plains, flag: 1, army: 1, defence: 0), 15),
            (Land(HexType.Hills, flag: 4, army: 3, defence: 2), 12),
            (Land(HexType.Forest, flag: 3, army: 2, defence: 1), 12),
            (Land(HexType.Desert, flag: 2, army: 2, defence: 0), 6),
        };
        var sea = new HexConfig { HexType = HexType.Sea, FlagCost = 2, ArmyMoveCost = 9, FleetMoveCost = 1 };
        var map = new MapData();
        for (var q = 0; q < side; q++)
        {
            for (var r = 0; r < side; r++)
            {
                map[Axial(q, r)] = Pick(terrain, random);
            }
        }

        // Lakes: short random walks of sea, about one hex in twelve.
        var hexes = map.HexArray.Get();
        for (var lake = 0; lake < hexes.Length / 60; lake++)
        {
            var hex = hexes[random.Next(0, hexes.Length)];
            for (var step = 0; step < 5; step++)
            {
                if (map.HasKey(hex))
                {
                    map[hex] = sea;
                }

                hex = hex.Neighbour(random.Next(0, Hex.DirectionCount));
            }
        }

        var level = new GameConfig("generated")
        {
            MapData = map,
            TechConfig = new TechConfig(
            [
                new LevelBasedTechItem { TechId = new(Resource.Food, HexType.Grassland), Prices = [0, 0, 10, 20] },
                new LevelBasedTechItem { TechId = new(Resource.Food, HexType.Plains), Prices = [0, 10] },
                new LevelBasedTechItem { TechId = new(Resource.Wealth, HexType.Hills), Prices = [0, 10] },
                new LevelBasedTechItem { TechId = new(Resource.Wealth, TechType.City), Prices = [0, 10] },
                new LevelBasedTechItem { TechId = new(Resource.Knowledge, TechType.City), Prices = [0, 10] },
                new DecayTechItem { TechId = new(Resource.Food, TechType.Decay), Entries = [new() { Price = 10, Decay = 10 }, new() { Decay = 5 }] },
                new DecayTechItem { TechId = new(Resource.Wealth, TechType.Decay), Entries = [new() { Price = 10, Decay = 10 }, new() { Decay = 5 }] },
                new DecayTechItem { TechId = new(TechResource.Power, TechType.Decay), Entries = [new() { Decay = 10 }] },
                new PowerTechItem { TechId = PowerLines[0] },
                new PowerTechItem { TechId = PowerLines[1] },
                new PowerTechItem { TechId = PowerLines[2] },
            ]),
        };

        // Capitals on a coarse grid, jittered, on land with their neighbours on the map.
        var columns = (int)Math.Ceiling(Math.Sqrt(civilisations));
        var rows = (int)Math.Ceiling(civilisations / (double)columns);
        var slots = new List<GameConfig.CivilisationConfig>();
        for (var i = 0; i < civilisations; i++)
        {
            var cellQ = side / columns;
            var cellR = side / rows;
            Hex start;
            do
            {
                var q = ((i % columns) * cellQ) + (cellQ / 2) + random.Next(-cellQ / 6, (cellQ / 6) + 1);
                var r = ((i / columns) * cellR) + (cellR / 2) + random.Next(-cellR / 6, (cellR / 6) + 1);
                start = Axial(Math.Clamp(q, 1, side - 2), Math.Clamp(r, 1, side - 2));
            }
            while (map[start] is not LandBasedHexConfig);

            var trait = new TraitConfig { StartingFood = 200, StartingWealth = 200, StartingKnowledge = 100 };
            slots.Add(new GameConfig.CivilisationConfig(new CivilisationInfo($"civ-{i}", trait), start.Q, start.R) { CityLevel = 3 });
        }

        level.Civilisations = [.. slots];
        return level;
    }

    private static void Populate(SimulationEngine engine, PcgRandom random)
    {
        var map = engine.GameConfig.MapData;
        var civs = engine.Controllers;
        var capitals = civs.Select(c => c.CityState.Cities[0].Position).ToArray();

        // Every hex goes to the nearest capital, except one in twelve that nobody owns yet.
        foreach (var hex in map.HexArray.Get())
        {
            if (civs.Any(c => c.HexState.OwnedHexes.Contains(hex)) || random.Next(0, 12) == 0)
            {
                continue;
            }

            var nearest = 0;
            for (var i = 1; i < capitals.Length; i++)
            {
                if (Hex.Distance(hex, capitals[i]) < Hex.Distance(hex, capitals[nearest]))
                {
                    nearest = i;
                }
            }

            civs[nearest].HexState.OwnedHexes.Add(hex);
        }

        foreach (var civ in civs)
        {
            var owned = civ.HexState.OwnedHexes.ToArray();
            AddCities(civ, owned, map, random);
            civ.HexSystem.RemoveIsolatedHexes();
            civ.UnitState.UnitPower = random.Next(0, 3);
            foreach (var line in PowerLines)
            {
                civ.TechState[line] = random.Next(0, 3);
            }
        }

        var owners = engine.GetOwnedHexes();
        foreach (var civ in civs)
        {
            AddUnits(civ, owners, map, random);
        }

        // The previous end of turn marked these threats.
        engine.MarkAllThreats(civs);
    }

    private void PlantFlags()
    {
        var owners = Engine.GetOwnedHexes();
        foreach (var civ in Engine.Controllers)
        {
            if (civ.State.Defeated)
            {
                continue;
            }

            var border = civ.HexSystem.Adjacent(owners).ToArray();
            var flags = Math.Max(2, civ.HexState.OwnedHexes.Count / 150);
            for (var i = 0; i < flags && border.Length > 0; i++)
            {
                civ.HexSystem.PlaceFlag(border[_moves.Next(0, border.Length)], pay: false);
            }
        }
    }

    private static void AddCities(CivController civ, Hex[] owned, MapData map, PcgRandom random)
    {
        var wanted = owned.Length / 50;
        for (var attempt = 0; attempt < wanted * 4 && civ.CityState.Cities.Count <= wanted; attempt++)
        {
            var hex = owned[random.Next(0, owned.Length)];
            if (map[hex] is LandBasedHexConfig && civ.CityState.Cities.All(c => Hex.Distance(c.Position, hex) > 2))
            {
                civ.CityState.Cities.Add(new City { Position = hex, Level = random.Next(0, 6) });
            }
        }
    }

    private static void AddUnits(CivController civ, OwnedHexTable owners, MapData map, PcgRandom random)
    {
        var owned = civ.HexState.OwnedHexes.ToArray();
        var border = owned.Where(h => h.Adjacent().Any(n => owners.TryGetValue(n, out var o) && o != civ)).ToArray();
        var taken = new HashSet<Hex>(HexComparer.Instance);
        var wanted = owned.Length / 20;
        for (var attempt = 0; attempt < wanted * 4 && taken.Count < wanted; attempt++)
        {
            var pool = border.Length > 0 && random.Next(0, 10) < 7 ? border : owned;
            var hex = pool[random.Next(0, pool.Length)];
            var type = map[hex]!.HexType == HexType.Sea ? UnitType.Fleet : UnitType.Army;
            if (taken.Add(hex))
            {
                civ.UnitState.Units[civ.UnitState.CreateUnitId(type)] = hex;
            }
        }
    }

    private static HexConfig Pick((HexConfig Config, int Weight)[] table, PcgRandom random)
    {
        var roll = random.Next(0, table.Sum(t => t.Weight));
        foreach (var (config, weight) in table)
        {
            roll -= weight;
            if (roll < 0)
            {
                return config;
            }
        }

        return table[^1].Config;
    }

    private static Hex Axial(int q, int r) => new(q, r, -q - r);

    private static LandBasedHexConfig Land(HexType type, int flag, int army, int defence) => new()
    {
        HexType = type,
        FlagCost = flag,
        ArmyMoveCost = army,
        FleetMoveCost = 9,
        DefensivePowerBonus = defence,
        CityUpgradeCosts = [12, 6, 11, 12, 22, 32, 47, 62],
    };
}
