using System.Globalization;
using System.Text;

namespace HexCrowns.Tools.MapGen;

/// <summary>Writes a painted map as the game's map file, and a text picture with the figures that tell
/// whether its starts are fair.</summary>
internal static class MapWriter
{
    private static readonly Dictionary<string, char> Letters = new()
    {
        [Terrain.SEA] = '~', [Terrain.GRASSLAND] = 'g', [Terrain.PLAINS] = 'p', [Terrain.FOREST] = 'F',
        [Terrain.HILLS] = 'H', [Terrain.DESERT] = 'd', [Terrain.RIVER] = 'r', [Terrain.ISLANDS] = 'i',
    };

    public static string Json(MapPlan plan, Dictionary<Axial, string> terrain)
    {
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append(CultureInfo.InvariantCulture, $"  \"Name\": {{\"LocalizedText\": {{\"Table\": \"Game\", \"Entry\": \"{plan.NameEntry}\"}}}},\n");
        text.Append(CultureInfo.InvariantCulture, $"  \"Description\": {{\"LocalizedText\": {{\"Table\": \"Game\", \"Entry\": \"{plan.DescriptionEntry}\"}}}},\n");
        text.Append("  \"Hexes\": [\n");
        var hexes = terrain.Keys.OrderBy(h => h.Q).ThenBy(h => h.R).ToList();
        for (var i = 0; i < hexes.Count; i++)
        {
            var hex = hexes[i];
            var separator = i + 1 < hexes.Count ? "," : string.Empty;
            text.Append(CultureInfo.InvariantCulture, $"    {{\"Config\": \"{terrain[hex]}\", \"Q\": {hex.Q}, \"R\": {hex.R}}}{separator}\n");
        }

        text.Append("  ]\n}\n");
        return text.ToString();
    }

    /// <summary>The map as letters, north up, one column per q (odd columns sit half a hex lower than
    /// drawn); starts are shown by their number.</summary>
    public static string Picture(Dictionary<Axial, string> terrain, List<Axial> starts)
    {
        var minQ = terrain.Keys.Min(h => h.Q);
        var maxQ = terrain.Keys.Max(h => h.Q);
        var rows = terrain.Keys.ToDictionary(h => h, h => (int)Math.Floor(-((2 * h.R) + h.Q) / 2.0));
        var text = new StringBuilder();
        for (var row = rows.Values.Min(); row <= rows.Values.Max(); row++)
        {
            var line = new StringBuilder(new string(' ', maxQ - minQ + 1));
            foreach (var (hex, at) in rows)
            {
                if (at == row)
                {
                    var index = starts.IndexOf(hex);
                    line[hex.Q - minQ] = index >= 0 ? (char)('0' + index) : Letters[terrain[hex]];
                }
            }

            text.Append(line.ToString().TrimEnd()).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Per start: land within 3 hexes, and its share of the land nearer to it than to any other
    /// start (a hex halfway between starts is shared).</summary>
    public static string Fairness(Dictionary<Axial, string> terrain, List<Axial> starts)
    {
        var shares = new double[starts.Count];
        foreach (var (hex, kind) in terrain)
        {
            if (Terrain.IsWater(kind))
            {
                continue;
            }

            var nearest = starts.Min(s => Axial.Distance(s, hex));
            var tied = starts.Where(s => Axial.Distance(s, hex) == nearest).ToList();
            foreach (var start in tied)
            {
                shares[starts.IndexOf(start)] += 1.0 / tied.Count;
            }
        }

        var text = new StringBuilder();
        var land = terrain.Values.Count(k => !Terrain.IsWater(k));
        text.Append(CultureInfo.InvariantCulture, $"{terrain.Count} hexes, {land} land\n");
        for (var i = 0; i < starts.Count; i++)
        {
            var near = starts[i].Disc(3).Skip(1).Count(h => terrain.TryGetValue(h, out var k) && !Terrain.IsWater(k));
            var rival = starts.Where(s => s != starts[i]).Select(s => Axial.Distance(s, starts[i])).DefaultIfEmpty(0).Min();
            text.Append(CultureInfo.InvariantCulture, $"start {i} at {starts[i]}: land within 3 = {near}, land share = {shares[i]:0.0}, nearest rival {rival}\n");
        }

        return text.ToString();
    }
}
