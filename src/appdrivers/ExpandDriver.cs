/*
 * Buys things on the map by tapping purchase markers in the expansion mode, and reports the
 * outcome on the console. DriveAsync waits for the start, then takes the kinds in Taps one after
 * another: it opens the mode if needed, has FindMarker choose a target, and taps or holds it. A
 * purchase is recognised by a fall in the local player's food. Describe stands apart from that run
 * and reads flags, cities, food and markers as they are when it is called.
 */
using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Outlines;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.App.Drivers;

/// <summary>Once the game has started and the start zoom is over, opens the expansion mode as the F key does
/// and taps, with a synthetic pointer, the first affordable purchase marker in view of each kind asked for;
/// then prints what the game state holds and where the bought things show. <see cref="ScriptedDriver.Done"/> tells when.</summary>
internal sealed class ExpandDriver : MapDriver
{
    private readonly List<string> _probes = [];

    /// <summary>
    /// The kinds are flag, hold and city; other text selects a growth marker. They run in list
    /// order, and a kind may be repeated.
    /// </summary>
    public IReadOnlyList<string> Taps { get; set; } = [];

    /// <summary>The lines telling where the bought things show in the last frame (image rows from the top).</summary>
    public string Describe(int screenHeight)
    {
        if (Game is not { } game || Map is not { } map)
        {
            return string.Empty;
        }

        var lines = new List<string>();
        var local = game.Controller.LocalPlayer;
        var geometry = MapGeometry.Of(game.HexGrid);
        foreach (var hex in local.HexState.PlacedFlags)
        {
            // Screen y counts from the bottom and image rows from the top, so at height 720 a y of
            // 100 becomes row 619.
            var screen = map.Camera.WorldToScreenPoint(geometry.Centre(hex));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"EXPANDPROBE flag {hex.Q} {hex.R} {(int)MathF.Round(screen.X)} {screenHeight - 1 - (int)MathF.Round(screen.Y)} {local.UniqueId} {Colour(local)}"));
        }

        foreach (var city in local.CityState.Cities)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"EXPANDSTATE city {city.Position.Q} {city.Position.R} level {city.Level}"));
        }

        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"EXPANDSTATE food {local.ResourcesState[Resource.Food]} mode {(map.Modes.Expand.InState ? "open" : "closed")} markers {map.Modes.Expand.FlagMarkers.Count + map.Modes.Expand.CityMarkers.Count + map.Modes.Expand.GrowthMarkers.Count}"));
        lines.AddRange(_probes);
        return string.Join(Environment.NewLine, lines);
    }

    protected override async Task DriveAsync(CancellationToken token)
    {
        if (Game is not { } game || Map is not { } map || Pointer is not { } pointer)
        {
            return;
        }

        var controller = game.Controller;
        await WaitForStartAsync(controller, map, token);
        var expand = map.Modes.Expand;
        foreach (var kind in Taps)
        {
            // Checked for each kind, because the mode may have been left since the previous one.
            if (!expand.InState)
            {
                map.Modes.Machine.GoToState(expand);
            }

            // Gives the mode two frames before its markers and their positions are read.
            await Tasks.FramesAsync(2, token);
            if (FindMarker(map, expand, kind) is not { } target)
            {
                Log.Warning($"No affordable {kind} marker in view");
                continue;
            }

            if (kind == "hold")
            {
                // The press lasts twice the hold time before the popup's state is printed, so the
                // threshold is well past. A hold skips the purchase check below.
                pointer.Press(PointerId, target.Screen);
                await Tasks.DelayUnscaledAsync(ExpandIndicator<PlaceFlagIndicator>.HOLD_SECONDS * 2f, token);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"EXPAND held flag at {target.Hex.Q} {target.Hex.R} food {controller.LocalPlayer.ResourcesState[Resource.Food]}: popup {(map.Modes.Popup.IsShown ? "shown" : "hidden")}"));
                continue;
            }

            // Baseline for the purchase check: with 30 food and a price of 10, 20 after the tap
            // prints bought, an unchanged 30 prints refused.
            var food = controller.LocalPlayer.ResourcesState[Resource.Food];
            if (controller.LocalPlayer.CityState.TryGetState(target.Hex, out var city))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"EXPAND city at {target.Hex.Q} {target.Hex.R} level {city.Level} before the tap"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"EXPAND tap {kind} at {target.Hex.Q} {target.Hex.R} price {target.Cost} food {food}"));
            await TapAsync(target.Screen, token);
            var bought = controller.LocalPlayer.ResourcesState[Resource.Food] < food;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"EXPAND {(bought ? "bought" : "refused")} {kind} at {target.Hex.Q} {target.Hex.R}"));
        }
    }

    /// <summary>
    /// Takes the first affordable marker in list order that lies inside the margins, not the
    /// nearest or cheapest. Null means none qualified, and the caller logs a warning and moves on.
    /// </summary>
    private static (Hex Hex, int Cost, Vector2 Screen)? FindMarker(MapViewObjects map, ExpandViewMode expand, string kind)
    {
        IEnumerable<(Hex Hex, int Cost, bool Affordable)> candidates = kind switch
        {
            "flag" or "hold" => expand.FlagMarkers.Select(m => (m.InputHex, m.Cost, m.Buyable)),
            "city" => expand.CityMarkers.Select(m => (m.InputHex, m.Cost, m.Affordable)),
            _ => expand.GrowthMarkers.Select(m => (m.InputHex, m.Cost, m.Affordable)),
        };
        foreach (var (hex, cost, affordable) in candidates)
        {
            // In a view of 1280 by 720, the point must lie strictly between 40 and 1240 across and
            // between 40 and 400 up from the bottom.
            var screen = ScreenPoint(map, map.Input.HexGrid!.GetPosition(hex));
            var rect = map.Camera.PixelRect;
            // Clear of the window's edges, the status line and the price popup at the top.
            if (affordable && screen.X > 40 && screen.Y > 40 && screen.X < rect.Width - 40 && screen.Y < rect.Height - 320)
            {
                return (hex, cost, screen);
            }
        }

        return null;
    }

    protected override int PointerId => 41;

    private static string Colour(Model.Simulation.CivController civ)
    {
        // Alpha is dropped: red 255, green 128, blue 0 gives FF8000.
        var (r, g, b, _) = civ.Trait.Color.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }
}
