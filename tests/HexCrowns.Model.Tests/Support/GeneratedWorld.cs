/*
 * Builds repeatable games for tests that compare runs by their digests. The constructor draws the
 * map and the start hexes, initialises the engine and lets Populate write land, cities and units
 * straight into the records; PlayTurn then makes moves, while running the end of turn is left to
 * the caller. Repeatability rests on the order of random draws: adding, removing or moving a Next
 * call shifts each later draw from that stream and so gives a different game for the same seed.
 */
using HexCrowns.Foundation.Pcg;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;

namespace HexCrowns.Model.Tests.Support;

/// <summary>A crowded generated game from a seed: a parallelogram of grassland, hills, forest and lakes
/// split between capitals, with cities, a unit on two hexes in three and strong armies, so every end of
/// turn captures hexes, cuts territory off and sends units on long retreats. The same seed makes the same
/// game, and <see cref="PlayTurn"/> makes the same moves in equal games.</summary>
internal sealed class GeneratedWorld
{
    /// <summary>
    /// A stream apart from the one used for building, so the number of draws spent on the map does
    /// not affect the moves.
    /// </summary>
    private readonly PcgRandom _moves;

    public GeneratedWorld(int seed, int side, int civilisations)
    {
        var random = new PcgRandom(seed);
        _moves = new PcgRandom(seed + 1);
        var grass = Land(HexType.Grassland, army: 1, defence: 0);
        var hills = Land(HexType.Hills, army: 3, defence: 2);
        var forest = Land(HexType.Forest, army: 2, defence: 1);
        var sea = new HexConfig { HexType = HexType.Sea, FlagCost = 2, ArmyMoveCost = 9, FleetMoveCost = 1 };
        var map = new MapData();
        for (var q = 0; q < side; q++)
        {
            for (var r = 0; r < side; r++)
            {
                var roll = random.Next(0, 20);
                // The roll runs from 0 to 19, so sea takes 2 of 20 values, hills 3, forest 3 and
                // grassland the other 12.
                map[Axial(q, r)] = roll < 2 ? sea : roll < 5 ? hills : roll < 8 ? forest : grass;
            }
        }

        var slots = new GameConfig.CivilisationConfig[civilisations];
        for (var i = 0; i < civilisations; i++)
        {
            // Coordinates from 1 to side - 2 keep all six neighbours of a capital on the map, and
            // a distance of at least 3 keeps the neighbour rings of two capitals apart. Take(i)
            // limits the check to slots already filled. Nothing caps the number of tries, so side
            // must leave room for the requested civilisations.
            Hex start;
            do
            {
                start = Axial(random.Next(1, side - 1), random.Next(1, side - 1));
            }
            while (map[start] is not LandBasedHexConfig || slots.Take(i).Any(s => Hex.Distance(s.StartHex, start) < 3));

            var trait = new TraitConfig { StartingFood = 50, StartingWealth = 50, StartingKnowledge = 50 };
            slots[i] = new GameConfig.CivilisationConfig(new CivilisationInfo($"civ-{i}", trait), start.Q, start.R) { CityLevel = 2 };
        }

        var level = new GameConfig($"generated-{seed}")
        {
            MapData = map,
            Civilisations = slots,
            TechConfig = new TechConfig(
            [
                new LevelBasedTechItem { TechId = new(Resource.Food, HexType.Grassland), Prices = [0, 10] },
                new PowerTechItem { TechId = new(TechResource.Power, HexType.Hills) },
                new PowerTechItem { TechId = new(TechResource.Power, TechType.City) },
            ]),
        };
        Engine = new SimulationEngine(level, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)), NoDelay.Instance);
        Engine.Initialize(null, 1);
        // Must follow Initialize, because it reads the first city of each controller as the
        // capital.
        Populate(random);
    }

    public SimulationEngine Engine { get; }

    /// <summary>Every record of every civilisation, one digest per record, in controller and record order.</summary>
    public List<UInt128> Digests()
    {
        var digests = new List<UInt128>();
        foreach (var civ in Engine.Controllers)
        {
            foreach (var record in civ.States)
            {
                // A new digest for each record lets the index of the first difference between two
                // lists point to the record that diverged.
                var digest = new StateDigest();
                record.BuildHash(digest);
                digests.Add(digest.Current);
            }
        }

        return digests;
    }

    /// <summary>What the players do in a turn: every civilisation plants a few flags by its border and sends
    /// a few units to the border, for free.</summary>
    public void PlayTurn()
    {
        var owners = Engine.GetOwnedHexes();
        foreach (var civ in Engine.Controllers.Where(c => !c.State.Defeated))
        {
            var border = civ.HexSystem.Adjacent(owners).ToArray();
            // The same border hex can be drawn twice and the result of PlaceFlag is ignored, so a
            // civilisation may end up with fewer than three new flags.
            for (var i = 0; i < 3 && border.Length > 0; i++)
            {
                civ.HexSystem.PlaceFlag(border[_moves.Next(0, border.Length)], pay: false);
            }

            // A hex counts as front only when a neighbour belongs to another civilisation;
            // bordering unowned land is not enough.
            var front = civ.HexState.OwnedHexes.Where(h => h.Adjacent().Any(n => owners.TryGetValue(n, out var o) && o != civ)).ToArray();
            var units = civ.UnitState.Units.Keys.ToArray();
            for (var i = 0; i < 8 && front.Length > 0 && units.Length > 0; i++)
            {
                var unit = units[_moves.Next(0, units.Length)];
                var target = front[_moves.Next(0, front.Length)];
                // A failed try is not repeated, and the same unit may be drawn again, so eight is
                // an upper limit on the moves.
                if (civ.UnitSystem.CanPlace(target, unit.Type) && !civ.UnitState.AnyAt(target))
                {
                    civ.UnitState.Units[unit] = target;
                }
            }
        }
    }

    private void Populate(PcgRandom random)
    {
        var map = Engine.GameConfig.MapData;
        var civs = Engine.Controllers;
        var capitals = civs.Select(c => c.CityState.Cities[0].Position).ToArray();
        foreach (var hex in map.HexArray.Get())
        {
            // The ownership test comes first and short-circuits, so hexes already owned use up no
            // draw. Of the others about one in ten stays without an owner.
            if (civs.Any(c => c.HexState.OwnedHexes.Contains(hex)) || random.Next(0, 10) == 0)
            {
                continue;
            }

            // MinBy keeps the first of equal distances, so a hex midway between two capitals goes
            // to the civilisation with the lower index.
            var nearest = Enumerable.Range(0, capitals.Length).MinBy(i => Hex.Distance(hex, capitals[i]));
            civs[nearest].HexState.OwnedHexes.Add(hex);
        }

        foreach (var civ in civs)
        {
            var owned = civ.HexState.OwnedHexes.ToArray();
            // Integer division sets the tries: 20 owned hexes give 3. A try adds a city only on
            // land more than 2 hexes from each city the civilisation already has, so fewer cities
            // may result.
            for (var attempt = 0; attempt < owned.Length / 6; attempt++)
            {
                var hex = owned[random.Next(0, owned.Length)];
                if (map[hex] is LandBasedHexConfig && civ.CityState.Cities.All(c => Hex.Distance(c.Position, hex) > 2))
                {
                    civ.CityState.Cities.Add(new City { Position = hex, Level = random.Next(0, 4) });
                }
            }

            // Runs after the cities are added and before units are placed, so the loop below reads
            // the territory that remains.
            civ.HexSystem.RemoveIsolatedHexes();
            civ.UnitState.UnitPower = random.Next(0, 4);
            civ.TechState[new TechId(TechResource.Power, HexType.Hills)] = random.Next(0, 3);
            foreach (var hex in civ.HexState.OwnedHexes.ToArray())
            {
                var type = map[hex]!.HexType == HexType.Sea ? UnitType.Fleet : UnitType.Army;
                if (random.Next(0, 3) != 0 && civ.UnitSystem.CanPlace(hex, type))
                {
                    civ.UnitState.Units[civ.UnitState.CreateUnitId(type)] = hex;
                }
            }
        }

        // Comes last, when the units of all civilisations are in place.
        Engine.MarkAllThreats(civs);
    }

    /// <summary>
    /// The third cube coordinate is derived so that the three add up to 0: (2, 3) becomes (2, 3,
    /// -5).
    /// </summary>
    private static Hex Axial(int q, int r) => new(q, r, -q - r);

    private static LandBasedHexConfig Land(HexType type, int army, int defence) => new()
    {
        HexType = type,
        FlagCost = 1,
        ArmyMoveCost = army,
        FleetMoveCost = 9,
        DefensivePowerBonus = defence,
        CityUpgradeCosts = [12, 6, 11, 12, 22, 32, 47, 62],
    };
}
