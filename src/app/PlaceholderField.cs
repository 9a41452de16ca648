using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using Raylib_cs;

namespace HexCrowns.App;

/// <summary>The placeholder hex field with the game's title, drawn while it is active and enabled, until the
/// map view exists.</summary>
internal sealed class PlaceholderField : Component
{
    // Flat colours of the terrains, in HexType order: sea, grassland, islands, river, hills, desert, forest, plains.
    private static readonly Color[] Terrain =
    [
        new(46, 104, 160, 255), new(110, 170, 80, 255), new(214, 196, 120, 255), new(84, 150, 190, 255),
        new(140, 120, 96, 255), new(226, 200, 140, 255), new(52, 112, 64, 255), new(176, 186, 96, 255),
    ];

    private Hex[] _field = [];
    private IDisposable? _drawing;

    /// <summary>The radius of the field in hexes.</summary>
    public int Radius { get; set; } = 7;

    /// <summary>The title drawn in the corner.</summary>
    public string Title { get; set; } = Game.TITLE;

    /// <summary>Builds the field scene: one object carrying the field.</summary>
    public static void Build(Scene scene, LocalizationTables texts)
    {
        var title = texts.TryGetString("Game", "Title", out var text) ? text : Game.TITLE;
        scene.CreateObject("Placeholder field").AddComponent<PlaceholderField>(field => field.Title = title);
    }

    protected override void OnCreate() => _field = HexUtils.Disc(Hex.Zero, Radius);

    protected override void OnEnable() => _drawing = Loop.AddSystem(FrameStage.Draw, _ => Draw());

    protected override void OnDisable()
    {
        _drawing?.Dispose();
        _drawing = null;
    }

    private void Draw()
    {
        Raylib.ClearBackground(new Color(232, 222, 196, 255));
        var width = Loop.Screen.Width;
        var height = Loop.Screen.Height;
        var size = MathF.Min(width, height) / 26f;
        var origin = new Vector2(width / 2f, height / 2f);
        foreach (var hex in _field)
        {
            // Flat-top layout: columns of hexes, each column shifted half a hex down per step in q.
            var centre = origin + new Vector2(size * 1.5f * hex.Q, size * MathF.Sqrt(3) * (hex.R + (hex.Q / 2f)));
            var kind = Math.Abs((hex.Q * 7) + (hex.R * 3) + (hex.Q * hex.R)) % Terrain.Length;
            Raylib.DrawPoly(centre, 6, size * 0.96f, 0, Terrain[kind]);
            Raylib.DrawPolyLinesEx(centre, 6, size, 0, 1.5f, new Color(60, 50, 40, 120));
        }

        Raylib.DrawText(Title, 24, 20, 32, new Color(50, 40, 30, 255));
    }
}
