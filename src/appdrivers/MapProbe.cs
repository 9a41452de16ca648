/*
 * Builds a plain-text report from a started game: city lines first, then attack lines, then one
 * centre line per map hex, followed at once by that hex's border lines. Each candidate point
 * passes through OnScreen, which projects it to an image pixel and rejects it near the edges or
 * under the interface, so a missing line can simply mean the point could not be sampled. PictureAt
 * reads the map pictures by world position, and Colour writes the result as hex digits. The set of
 * marked hexes has to be filled before the attack and centre loops, which both consult it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.App.Drivers;

/// <summary>Prints, for the frame it is asked in, where the game state says things must show: each visible hex
/// centre without a marker with its owner, the pictures' colours there, and a point just inside each owned
/// boundary side with the owner's colour. The window tests sample the screenshot at these points.</summary>
internal static class MapProbe
{
    public static string Describe(GameplaySceneObjects game, MapViewObjects map, int screenWidth, int screenHeight)
    {
        var text = new StringBuilder();
        if (!game.Controller.Started || map.Backdrop.Pictures is not { } pictures || game.HexGrid.MapData is not { } data)
        {
            // Differs from the empty string that a started game gives when no point passes the
            // screen test.
            return "PROBE none";
        }

        var owners = game.Controller.SimulationEngine!.GetOwnedHexes();
        // Hexes holding a city, a placed flag or a unit: something stands at their centre, so the
        // ground colour there can't be compared.
        var marked = new HashSet<Hex>();
        foreach (var civ in game.Controller.Civilisations)
        {
            marked.UnionWith(civ.CityState.Cities.Select(c => c.Position));
            marked.UnionWith(civ.HexState.PlacedFlags);
            marked.UnionWith(civ.UnitState.Units.Values);
        }

        var geometry = MapGeometry.Of(game.HexGrid);
        foreach (var civ in game.Controller.Civilisations)
        {
            foreach (var city in civ.CityState.Cities)
            {
                // On the plate below the town, which is tinted in the owner's colour.
                var plate = geometry.Centre(city.Position) - new Vector3(0f, 0.38f, 0f);
                if (OnScreen(map, plate, screenWidth, screenHeight, out var cx, out var cy))
                {
                    text.AppendLine(CultureInfo.InvariantCulture, $"PROBE city {city.Position.Q} {city.Position.R} {cx} {cy} {civ.UniqueId} {Colour(civ.Trait.Color)}");
                }
            }
        }

        foreach (var civ in game.Controller.Civilisations)
        {
            foreach (var hex in civ.UnitState.Attacked)
            {
                // A hex listed by two civilisations gives two lines, and it can get a centre line
                // below as well.
                if (marked.Contains(hex) || !OnScreen(map, geometry.Centre(hex), screenWidth, screenHeight, out var ax, out var ay))
                {
                    continue;
                }

                var lit = map.Masks.Hexes(MapView.Masks.MaskSystem.MaskType.Fade).ContainsKey(hex) ? "lit" : "dark";
                var rich = PictureAt(pictures.Rich, pictures.Bounds, geometry.Centre(hex));
                text.AppendLine(CultureInfo.InvariantCulture, $"PROBE attack {hex.Q} {hex.R} {ax} {ay} {civ.UniqueId} {Colour(civ.Trait.Color)} {Colour(rich)} {lit}");
            }
        }

        foreach (var hex in data.Map.Keys)
        {
            // Skipping here drops the hex's border lines too, even where one of its sides would be
            // on screen.
            if (marked.Contains(hex) || !OnScreen(map, geometry.Centre(hex), screenWidth, screenHeight, out var x, out var y))
            {
                continue;
            }

            // A failed lookup leaves civ null, which is what ends the work on an unowned hex
            // before the border loop.
            var owner = owners.TryGetValue(hex, out var civ) ? civ.UniqueId : "-";
            var lit = map.Masks.Hexes(MapView.Masks.MaskSystem.MaskType.Fade).ContainsKey(hex) ? "lit" : "dark";
            var rich = PictureAt(pictures.Rich, pictures.Bounds, geometry.Centre(hex));
            var paper = PictureAt(pictures.PaperPicture, pictures.Bounds, geometry.Centre(hex));
            text.AppendLine(CultureInfo.InvariantCulture, $"PROBE centre {hex.Q} {hex.R} {x} {y} {owner} {Colour(rich)} {Colour(paper)} {lit}");
            if (civ is null)
            {
                continue;
            }

            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var neighbour = hex + Hex.Direction(d);
                // A neighbour that is unowned or off the map is not in owners, so that side counts
                // as boundary. Between two owners each hex reports its own side, giving two
                // points.
                if (owners.TryGetValue(neighbour, out var other) && ReferenceEquals(other, civ))
                {
                    continue;
                }

                // Just inside the side's midpoint, where the border strip is solid.
                var side = (geometry.Corner(new HexCorner(hex, d)) + geometry.Corner(new HexCorner(hex, (d + 1) % 6))) / 2f;
                // Normalising makes the step 0.05 world units towards the centre, whatever the
                // hex's size.
                var point = side + (Vector3.Normalize(geometry.Centre(hex) - side) * 0.05f);
                if (OnScreen(map, point, screenWidth, screenHeight, out var bx, out var by))
                {
                    text.AppendLine(CultureInfo.InvariantCulture, $"PROBE border {hex.Q} {hex.R} {bx} {by} {civ.UniqueId} {Colour(civ.Trait.Color)} {Colour(rich)}");
                }
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Sets x and y even when it returns false, so callers use them only on true. With a height of
    /// 720, a screen y of 100 becomes row 619.
    /// </summary>
    private static bool OnScreen(MapViewObjects map, Vector3 world, int width, int height, out int x, out int y)
    {
        var screen = map.Camera.WorldToScreenPoint(world);
        x = (int)MathF.Round(screen.X);
        // Image rows count from the top.
        y = height - 1 - (int)MathF.Round(screen.Y);
        // Keep clear of the window's edges, the top row and the HUD's panels over the map.
        return x >= 8 && x < width - 8 && y >= 90 && y < height - 8 && !UnderInterface(map, new Vector2(screen.X, screen.Y));
    }

    /// <summary>
    /// Without an event system nothing counts as covering the point; hits from other raycasters are
    /// ignored.
    /// </summary>
    private static bool UnderInterface(MapViewObjects map, Vector2 screen) =>
        map.Camera.Loop.Services.TryGet<Platform.Input.EventSystem>(out var events)
        && events.RaycastAll(screen).Any(hit => hit.Module is Platform.UI.GraphicRaycaster);

    private static Rgba PictureAt(Platform.Rendering.PixelTexture texture, Platform.Rendering.Rect bounds, Vector3 world)
    {
        var u = (world.X - bounds.X) / bounds.Width;
        var v = (world.Y - bounds.Y) / bounds.Height;
        // At the right edge u is 1, which would index one past the last column; the clamp also
        // pulls points outside the bounds to the nearest edge pixel.
        var px = Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
        // The largest world y maps to row 0, hence 1 - v.
        var py = Math.Clamp((int)((1f - v) * texture.Height), 0, texture.Height - 1);
        return texture.GetPixel(px, py);
    }

    /// <summary>
    /// Alpha is dropped: red 255, green 128, blue 0 gives FF8000.
    /// </summary>
    private static string Colour(Rgba colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }
}
