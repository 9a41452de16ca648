/*
 * Gives each hex of a plan's shape one terrain name. Paint first classifies hexes from land height
 * and noise, then lets rivers, overrides and start kits write over that in turn, so a kit wins
 * over an override and an override over a river. These later writes go through Spread, which sets
 * a hex and its images together, while the base layer relies on Field summing over the same
 * images. Symmetry checks run before the first write and after the last. AllStarts reads only the
 * plan and can be called without Paint.
 */
namespace HexCrowns.Tools.MapGen;

/// <summary>Paints a plan into terrains: symmetric height, moisture and dryness fields, then rivers, hand
/// overrides and the start kits, each copied onto every symmetric image.</summary>
internal sealed class MapPainter(MapPlan plan)
{
    /// <summary>
    /// Salts that separate the noise fields: two fields with equal salts and scales would rise and
    /// fall together. Changing a value changes the generated maps.
    /// </summary>
    private const uint HEIGHT = 1;
    private const uint MOISTURE = 2;
    private const uint DRYNESS = 3;
    private const uint ISLES = 4;
    private const uint HILLS = 5;
    private const uint MEANDER = 6;

    private readonly Noise _noise = new(plan.Seed);
    private readonly HashSet<Axial> _shape = [.. plan.Shape];

    public Dictionary<Axial, string> Paint()
    {
        CheckShapeIsSymmetric();
        var terrain = new Dictionary<Axial, string>();
        foreach (var hex in plan.Shape)
        {
            terrain[hex] = Classify(hex);
        }

        foreach (var course in plan.Rivers)
        {
            foreach (var hex in RiverCourse(course))
            {
                // Sea stays sea, so a course may run out past the coast; islands do not count as
                // water and become river.
                Spread(terrain, hex, current => Terrain.IsWater(current) ? current : Terrain.RIVER);
            }
        }

        foreach (var (hex, kind) in plan.Overrides)
        {
            Spread(terrain, hex, _ => kind);
        }

        foreach (var start in plan.Starts)
        {
            StampKit(terrain, start);
        }

        CheckTerrainIsSymmetric(terrain);
        return terrain;
    }

    /// <summary>Every start: the plan's starts and their symmetric images, without repeats.</summary>
    public List<Axial> AllStarts()
    {
        var starts = new List<Axial>();
        foreach (var start in plan.Starts)
        {
            foreach (var symmetry in plan.Symmetries)
            {
                var image = symmetry(start.Hex);
                // Images can coincide, as 0:0 does under every symmetry. The list order matters,
                // since a start's index is the number it is shown by.
                if (!starts.Contains(image))
                {
                    starts.Add(image);
                }
            }
        }

        return starts;
    }

    private string Classify(Axial hex)
    {
        if (plan.SeaRim && hex.Neighbours().Any(n => !_shape.Contains(n)))
        {
            return Terrain.SEA;
        }

        var (x, y) = hex.World;
        var height = plan.Land(x, y) + (plan.NoiseAmplitude * Field(hex, HEIGHT, plan.NoiseScale));
        if (height < plan.SeaLevel)
        {
            // Only shallows can hold isles: with a sea level of 0, a height of -0.2 may become
            // islands, but -0.5 is sea whatever the noise.
            return Field(hex, ISLES, plan.NoiseScale / 3) > plan.IsleLevel && height > plan.SeaLevel - 0.35
                ? Terrain.ISLANDS
                : Terrain.SEA;
        }

        return LandOf(hex, height);
    }

    /// <summary>
    /// The first match wins: hills, then desert, then moisture. No branch returns water, which
    /// StampKit relies on.
    /// </summary>
    private string LandOf(Axial hex, double height)
    {
        var (x, y) = hex.World;
        if (Field(hex, HILLS, plan.NoiseScale / 1.5) + plan.Hilliness(x, y) > plan.HillLevel && height > plan.SeaLevel + 0.05)
        {
            return Terrain.HILLS;
        }

        if (Field(hex, DRYNESS, plan.NoiseScale) + plan.Dryness(x, y) > plan.DesertLevel)
        {
            return Terrain.DESERT;
        }

        var moisture = Field(hex, MOISTURE, plan.NoiseScale * 0.8);
        return moisture > plan.ForestLevel ? Terrain.FOREST : moisture < plan.PlainsLevel ? Terrain.PLAINS : Terrain.GRASSLAND;
    }

    // The noise summed over every symmetric image: the field is smooth and has the map's symmetries.
    private double Field(Axial hex, uint salt, double scale)
    {
        // Multiplying by 31 keeps nearby seeds apart: seed 11 uses 342 to 346 for its five fields,
        // and seed 12 starts at 373.
        var noise = new Noise(plan.Seed * 31 + salt);
        var sum = 0.0;
        foreach (var symmetry in plan.Symmetries)
        {
            var (x, y) = symmetry(hex).World;
            sum += noise.Fractal(x / scale, y / scale);
        }

        // Independent samples add up to a spread that grows with the square root of their number,
        // so this keeps thresholds comparable between maps with one, two or four symmetries.
        return sum / Math.Sqrt(plan.Symmetries.Length);
    }

    // A winding path through the waypoints: the cheapest path where each hex costs more by its meander noise.
    private List<Axial> RiverCourse((double X, double Y)[] waypoints)
    {
        var course = new List<Axial>();
        for (var i = 0; i + 1 < waypoints.Length; i++)
        {
            var from = Axial.FromWorld(waypoints[i].X, waypoints[i].Y);
            var to = Axial.FromWorld(waypoints[i + 1].X, waypoints[i + 1].Y);
            foreach (var hex in CheapestPath(from, to))
            {
                // Each leg starts on the hex where the last one ended, which is added once.
                if (course.Count == 0 || course[^1] != hex)
                {
                    course.Add(hex);
                }
            }
        }

        return course;
    }

    /// <summary>
    /// Dijkstra's search over the shape. The end must be reachable, or the walk back finds no
    /// previous hex and throws.
    /// </summary>
    private List<Axial> CheapestPath(Axial from, Axial to)
    {
        var cost = new Dictionary<Axial, double> { [from] = 0 };
        var previous = new Dictionary<Axial, Axial>();
        var open = new PriorityQueue<Axial, double>();
        open.Enqueue(from, 0);
        while (open.TryDequeue(out var hex, out var spent))
        {
            if (hex == to)
            {
                break;
            }

            // An improved hex is queued again rather than updated, so its older, dearer entries
            // are skipped here.
            if (spent > cost[hex])
            {
                continue;
            }

            foreach (var next in hex.Neighbours())
            {
                if (!_shape.Contains(next))
                {
                    continue;
                }

                // The search needs steps that cost no less than zero, which holds while the noise
                // stays at or above -1.25.
                var step = spent + 1 + (0.8 * _noise.At(next, MEANDER));
                if (!cost.TryGetValue(next, out var known) || step < known)
                {
                    cost[next] = step;
                    previous[next] = hex;
                    open.Enqueue(next, step);
                }
            }
        }

        var path = new List<Axial> { to };
        while (path[^1] != from)
        {
            path.Add(previous[path[^1]]);
        }

        path.Reverse();
        return path;
    }

    private void StampKit(Dictionary<Axial, string> terrain, StartPlan start)
    {
        var kit = plan.Kit;
        Spread(terrain, start.Hex, _ => kit.Centre);
        for (var i = 0; i < 6; i++)
        {
            // Rotation 1 puts Ring[0] in direction 1 and Ring[5] in direction 0.
            Spread(terrain, start.Hex + Axial.Directions[(i + start.Rotation) % 6], _ => kit.Ring[i]);
        }

        if (kit.WaterInSecondRing)
        {
            return;
        }

        foreach (var hex in start.Hex.Ring(2))
        {
            if (terrain.TryGetValue(hex, out var current) && (Terrain.IsWater(current) || current == Terrain.ISLANDS))
            {
                // Reclassified as if 0.1 above the sea, which clears the 0.05 that hills require.
                var dry = LandOf(hex, plan.SeaLevel + 0.1);
                Spread(terrain, hex, _ => dry);
            }
        }
    }

    /// <summary>
    /// The change sees only this hex's terrain, and its result overwrites every image.
    /// </summary>
    private void Spread(Dictionary<Axial, string> terrain, Axial hex, Func<string, string> change)
    {
        if (!terrain.TryGetValue(hex, out var current))
        {
            throw new InvalidOperationException($"{plan.AssetName}: {hex} is off the map");
        }

        var changed = change(current);
        foreach (var symmetry in plan.Symmetries)
        {
            terrain[symmetry(hex)] = changed;
        }
    }

    /// <summary>
    /// Without this, Spread could add hexes outside the shape.
    /// </summary>
    private void CheckShapeIsSymmetric()
    {
        foreach (var hex in plan.Shape)
        {
            foreach (var symmetry in plan.Symmetries)
            {
                if (!_shape.Contains(symmetry(hex)))
                {
                    throw new InvalidOperationException($"{plan.AssetName}: the image {symmetry(hex)} of {hex} is off the map");
                }
            }
        }
    }

    /// <summary>
    /// Spread keeps images equal, so a failure here suggests that Land, Hilliness or Dryness lacks
    /// the plan's symmetries.
    /// </summary>
    private void CheckTerrainIsSymmetric(Dictionary<Axial, string> terrain)
    {
        foreach (var (hex, kind) in terrain)
        {
            foreach (var symmetry in plan.Symmetries)
            {
                if (terrain[symmetry(hex)] != kind)
                {
                    throw new InvalidOperationException($"{plan.AssetName}: {hex} is {kind} but its image {symmetry(hex)} is {terrain[symmetry(hex)]}");
                }
            }
        }
    }
}
