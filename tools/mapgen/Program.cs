using HexCrowns.Tools.MapGen;

// dotnet run --project tools/mapgen -- [content folder] [map name ...]
// Writes <content>/maps/<name>.json for the named maps (all of them by default) and prints each map's
// picture and the fairness of its starts, which the level files' start hexes are copied from.
var content = args.Length > 0 ? args[0] : "content";
var wanted = args.Skip(1).ToHashSet(StringComparer.Ordinal);
var folder = Path.Combine(content, "maps");
if (!Directory.Exists(folder))
{
    Console.Error.WriteLine($"There is no maps folder in {Path.GetFullPath(content)}");
    return 1;
}

foreach (var plan in Maps.All)
{
    if (wanted.Count > 0 && !wanted.Contains(plan.AssetName))
    {
        continue;
    }

    var painter = new MapPainter(plan);
    var terrain = painter.Paint();
    var starts = painter.AllStarts();
    File.WriteAllText(Path.Combine(folder, plan.AssetName + ".json"), MapWriter.Json(plan, terrain));
    Console.WriteLine($"== {plan.AssetName}");
    Console.Write(MapWriter.Picture(terrain, starts));
    Console.Write(MapWriter.Fairness(terrain, starts));
    Console.WriteLine($"starts: {string.Join(", ", starts.Select(s => $"({s.Q}, {s.R})"))}");
}

return 0;
