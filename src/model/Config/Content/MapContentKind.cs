using HexCrowns.Foundation.Shared;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Content;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>The maps, one file each in "maps": a name, a description and the list of hexes with their
/// hex types by name.</summary>
public sealed class MapContentKind : ContentKind<MapContentKind.MapFile, MapData>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "maps";

    /// <summary>The largest coordinate a map hex may have; it keeps every band around the map, and the
    /// hex where unplaced units wait, far inside the 16-bit range.</summary>
    public const int MAX_COORDINATE = 1000;

    /// <summary>The kind of maps.</summary>
    public MapContentKind()
        : base(NAME)
    {
    }

    /// <inheritdoc />
    protected override MapData Create(MapFile file, string name) => new(file.Name, file.Description);

    /// <inheritdoc />
    protected override void Complete(MapFile file, MapData asset, ContentCheck check)
    {
        TextChecks.CheckText(check, nameof(MapFile.Name), file.Name, required: true);
        TextChecks.CheckText(check, nameof(MapFile.Description), file.Description, required: false);
        if (file.Hexes is not { Count: > 0 } hexes)
        {
            check.Error(nameof(MapFile.Hexes), "a map needs at least one hex");
            return;
        }

        var stored = new SerializedHex[hexes.Count];
        var firstIndex = new Dictionary<Hex, int>(hexes.Count, HexComparer.Instance);
        for (var i = 0; i < hexes.Count; i++)
        {
            var field = $"{nameof(MapFile.Hexes)}[{i}]";
            if (hexes[i] is not { } entry)
            {
                check.Error(field, "missing hex");
                continue;
            }

            if (Math.Abs(entry.Q) > MAX_COORDINATE || Math.Abs(entry.R) > MAX_COORDINATE || Math.Abs(entry.Q + entry.R) > MAX_COORDINATE)
            {
                check.Error(field, $"the hex {entry.Q}:{entry.R} is out of range: no coordinate may lie beyond ±{MAX_COORDINATE}");
                continue;
            }

            var hex = new Hex(entry.Q, entry.R, -entry.Q - entry.R);
            if (!firstIndex.TryAdd(hex, i))
            {
                check.Error(field, $"the hex {entry.Q}:{entry.R} is listed twice (first at {nameof(MapFile.Hexes)}[{firstIndex[hex]}])");
                continue;
            }

            if (entry.Config is null)
            {
                check.Error($"{field}.{nameof(MapFileHex.Config)}", "missing hex type");
                continue;
            }

            stored[i] = new SerializedHex(entry.Config.Value, (short)entry.Q, (short)entry.R);
        }

        if (check.HasErrors)
        {
            return;
        }

        asset.Hexes = stored;
        asset.OnAfterDeserialize();
    }

    /// <summary>The stored form of a map file.</summary>
    public sealed class MapFile
    {
        /// <summary>The localised map name.</summary>
        public LocalizableString? Name { get; set; }

        /// <summary>The localised map description.</summary>
        public LocalizableString? Description { get; set; }

        /// <summary>Every hex of the map in map order.</summary>
        public List<MapFileHex?>? Hexes { get; set; }
    }

    /// <summary>One hex of a map file: its hex type by name and its first two cube coordinates.</summary>
    public sealed class MapFileHex
    {
        /// <summary>The hex type's asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public ContentRef<HexConfig>? Config { get; set; }

        /// <summary>The first cube coordinate.</summary>
        [JsonProperty(Required = Required.Always)]
        public int Q { get; set; }

        /// <summary>The second cube coordinate.</summary>
        [JsonProperty(Required = Required.Always)]
        public int R { get; set; }
    }
}
