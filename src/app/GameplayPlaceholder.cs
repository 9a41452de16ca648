/*
 * Redraws the whole game state from scratch each frame and keeps no picture between frames.
 * Attaching puts the camera and this component on one object; enabling registers the draw callback
 * with the frame loop, and disabling disposes that registration. Each frame first fits the camera
 * to the map, because the pixel scale and the screen positions are then read from it. Terrain goes
 * down first, with the civilisations' markers and the status lines over it once the controller has
 * started.
 */
using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using Raylib_cs;

namespace HexCrowns.App;

/// <summary>A plain picture of the running game until the map view exists: the level's hexes in their
/// terrain colours, tinted by their owner, with cities, flags, units and attack marks, and a status line.
/// It draws through the scene's main camera, so the developer tools' hovered hex is the hex drawn there.</summary>
internal sealed class GameplayPlaceholder : Component
{
    private static readonly Color Background = new(232, 222, 196, 255);
    private static readonly Color Ink = new(50, 40, 30, 255);
    private IDisposable? _drawing;

    public GameplaySceneObjects? Game { get; set; }

    public Camera? Camera { get; set; }

    /// <summary>Adds the main camera and the picture to a built gameplay scene.</summary>
    public static void Attach(Scene scene, GameplaySceneObjects game)
    {
        var view = scene.CreateObject("Placeholder view");
        view.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = view.AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            // The same three numbers as Background, which Draw clears with; change both together
            // to keep one backdrop colour.
            c.BackgroundColor = Rgba.FromBytes(232, 222, 196);
        });
        view.AddComponent<GameplayPlaceholder>(p =>
        {
            p.Game = game;
            p.Camera = camera;
        });
    }

    protected override void OnEnable() => _drawing = Loop.AddSystem(FrameStage.Draw, _ => Draw());

    protected override void OnDisable()
    {
        // Disposing the handle takes Draw out of the frame loop; clearing it makes a second
        // disable harmless.
        _drawing?.Dispose();
        _drawing = null;
    }

    private void Draw()
    {
        Raylib.ClearBackground(Background);
        // Until the grid has its map data there is nothing to fit or place, so the frame ends with
        // the message.
        if (Game is not { } game || Camera is not { } camera || game.HexGrid.MapData is not { } map)
        {
            Raylib.DrawText("Preparing the game...", 24, 20, 28, Ink);
            return;
        }

        var grid = game.HexGrid;
        Fit(camera, grid, map.Map.Keys);
        var height = Loop.Screen.Height;
        // The orthographic size is half the visible height in world units: a 720 pixel window at
        // size 9 gives 720 / 18 = 40 pixels per unit.
        var pixelsPerUnit = height / (2f * camera.OrthographicSize);
        var radius = grid.Size * pixelsPerUnit;
        var controller = game.Controller;
        // Ownership is asked of the engine only after the start; before that null leaves the hexes
        // in plain terrain colours.
        var owners = controller.Started ? controller.SimulationEngine!.GetOwnedHexes() : null;
        Vector2 Screen(Hex hex)
        {
            var point = camera.WorldToScreenPoint(grid.GetPosition(hex));
            // The camera counts Y from the bottom and Raylib from the top: in a 720 pixel window,
            // 100 becomes 620.
            return new Vector2(point.X, height - point.Y);
        }

        foreach (var (hex, config) in map.Map)
        {
            var colour = config.FlatColor;
            if (owners is not null && owners.TryGetValue(hex, out var owner))
            {
                // Slightly more owner than terrain: a channel of 100 under an owner's 200 becomes
                // 155.
                colour = Rgba.Lerp(colour, owner.Trait.Color, 0.55f);
            }

            var centre = Screen(hex);
            Raylib.DrawPoly(centre, 6, radius * 0.95f, 0, ToColor(colour));
            Raylib.DrawPolyLinesEx(centre, 6, radius, 0, 1.2f, new Color(60, 50, 40, 110));
        }

        if (controller.Started)
        {
            DrawCivilisations(controller, Screen, radius);
            DrawStatus(game, controller);
        }
        else
        {
            Raylib.DrawText($"{map.Name}: starting...", 24, 20, 24, Ink);
        }
    }

    private static void DrawCivilisations(GameController controller, Func<Hex, Vector2> screen, float radius)
    {
        foreach (var civ in controller.Civilisations)
        {
            var colour = ToColor(civ.Trait.Color);
            foreach (var hex in civ.HexState.PlacedFlags)
            {
                var at = screen(hex);
                // Raylib wants the corners counter-clockwise, here tip, bottom left, bottom right;
                // the reverse order would not show.
                Raylib.DrawTriangle(at + new Vector2(0, -radius * 0.5f), at + new Vector2(-radius * 0.3f, radius * 0.2f), at + new Vector2(radius * 0.3f, radius * 0.2f), colour);
            }

            foreach (var hex in civ.UnitState.Attacked)
            {
                Raylib.DrawPolyLinesEx(screen(hex), 6, radius * 0.8f, 0, 3f, new Color(200, 30, 30, 255));
            }

            foreach (var city in civ.CityState.Cities)
            {
                var at = screen(city.Position);
                // The larger dark disc goes first, so a rim stays visible around the coloured one.
                Raylib.DrawCircleV(at, radius * 0.45f, Ink);
                Raylib.DrawCircleV(at, radius * 0.38f, colour);
                Raylib.DrawText(city.Level.ToString(CultureInfo.InvariantCulture), (int)(at.X - (radius * 0.15f)), (int)(at.Y - (radius * 0.25f)), (int)(radius * 0.5f), Ink);
            }

            foreach (var hex in civ.UnitState.Units.Values)
            {
                // A unit not on the map holds this marker value instead of a real position, so it
                // must not be drawn.
                if (hex != UnitState.Unplaced)
                {
                    var at = screen(hex) + new Vector2(radius * 0.35f, radius * 0.35f);
                    Raylib.DrawRectangleV(at - new Vector2(radius * 0.15f), new Vector2(radius * 0.3f), Ink);
                }
            }
        }
    }

    private static void DrawStatus(GameplaySceneObjects game, GameController controller)
    {
        var local = controller.LocalPlayer;
        var stocks = local.ResourcesState;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"{controller.GameConfig.UniqueId}  turn {controller.Turn}  {local.UniqueId}: Food {stocks[Resource.Food]}  Wealth {stocks[Resource.Wealth]}  Knowledge {stocks[Resource.Knowledge]}");
        Raylib.DrawText(line, 24, 20, 22, Ink);
        var help = controller.AdvancingRound ? "The turn is ending..." : "Enter: end turn   Ctrl+Z: undo";
        // Replaces the turn's help text, even while a round advances; defeat takes precedence over
        // a finished game.
        if (game.EndGame.Finished || local.State.Defeated)
        {
            help = local.State.Defeated ? "Defeated. Close the window to leave." : "The game is over.";
        }

        Raylib.DrawText(help, 24, 50, 20, Ink);
    }

    /// <summary>Sizes the camera so the whole map shows with a margin.</summary>
    private void Fit(Camera camera, HexGridComponent grid, IEnumerable<Hex> hexes)
    {
        // Measured from the world origin, not the map's own middle, since the camera is placed at
        // X and Y zero.
        var extent = Vector2.Zero;
        foreach (var hex in hexes)
        {
            var position = grid.GetPosition(hex);
            extent = Vector2.Max(extent, new Vector2(MathF.Abs(position.X), MathF.Abs(position.Y)));
        }

        var aspect = Loop.Screen.Height > 0 ? (float)Loop.Screen.Width / Loop.Screen.Height : 1f;
        // Whichever axis needs more room decides: extent 20 by 9 at aspect 2 gives max(9, 10) =
        // 10, plus 3 of margin for a grid size of 1.
        camera.OrthographicSize = MathF.Max(extent.Y, extent.X / aspect) + (grid.Size * 2f) + 1f;
    }

    private static Color ToColor(Rgba rgba)
    {
        var (r, g, b, a) = rgba.ToBytes();
        return new Color(r, g, b, a);
    }
}
