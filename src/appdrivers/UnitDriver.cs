using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.App.Drivers;

/// <summary>Once the game has started and the start zoom is over, buys an army as the A key does, places it
/// with a synthetic tap on the first city, picks it up with a tap on its marker and moves it two taps later to
/// an owned hex in view; then prints what the game state holds and where the unit shows. <see cref="ScriptedDriver.Done"/>
/// tells when.</summary>
internal sealed class UnitDriver : MapDriver
{
    /// <summary>A PNG taken while the path waits for its confirming tap, or null.</summary>
    public string? PathScreenshot { get; set; }

    /// <summary>The lines telling where the local player's units show in the last frame (image rows from the top).</summary>
    public string Describe(int screenHeight)
    {
        if (Game is not { } game || Map is not { Units: { } units } map)
        {
            return string.Empty;
        }

        var lines = new List<string>();
        var local = game.Controller.LocalPlayer;
        foreach (var (id, hex) in local.UnitState.Units)
        {
            var marker = units.Markers.MarkerOf(local, id);
            var screen = marker is null ? Vector3.Zero : map.Camera.WorldToScreenPoint(marker.Transform.Position);
            var (r, g, b, _) = local.Trait.Color.ToBytes();
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"UNITPROBE {id} {hex.Q} {hex.R} marker {(marker is null ? "none" : $"{marker.Hex.Q} {marker.Hex.R}")} {(int)MathF.Round(screen.X)} {screenHeight - 1 - (int)MathF.Round(screen.Y)} {r:X2}{g:X2}{b:X2}"));
        }

        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"UNITSTATE food {local.ResourcesState[Resource.Food]} wealth {local.ResourcesState[Resource.Wealth]} mode {(units.Mode.InState ? "open" : "closed")}"));
        return string.Join(Environment.NewLine, lines);
    }

    protected override async Task DriveAsync(CancellationToken token)
    {
        if (Game is not { } game || Map is not { Units: { } units } map || Pointer is null)
        {
            return;
        }

        var controller = game.Controller;
        await WaitForStartAsync(controller, map, token);
        var local = controller.LocalPlayer;
        var price = local.UnitSystem.GetPrice(UnitType.Army);
        if (local.ResourcesState[Resource.Wealth] < price)
        {
            // The purchase rows that would make the Wealth are missing; the drive is about the map.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UNIT granted {price - local.ResourcesState[Resource.Wealth]} Wealth"));
            local.ResourcesState.State[Resource.Wealth] = price;
        }

        var placing = units.Mode.PlaceAsync(UnitType.Army, token);
        await Tasks.FramesAsync(2, token);
        var city = local.CityState.Cities[0].Position;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UNIT place army at {city.Q} {city.R} price {price}"));
        await TapAsync(map, city, token);
        if (!placing.IsCompletedSuccessfully || !placing.Result)
        {
            Log.Warning("The army was not placed");
            return;
        }

        var id = local.UnitState.Units.First(u => u.Value == city).Key;
        await Tasks.FramesAsync(3, token);
        if (FindTarget(map, local, city) is not { } target)
        {
            Log.Warning("No owned hex in view to move the army to");
            return;
        }

        var food = local.ResourcesState[Resource.Food];
        await TapAsync(map, city, token);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UNIT pick up {id} mode {(units.Mode.InState ? "open" : "closed")}"));
        await TapAsync(map, target.Hex, token);
        var ring = map.Camera.WorldToScreenPoint(map.Input.HexGrid!.GetPosition(target.Hex));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"UNIT path to {target.Hex.Q} {target.Hex.R} cost {units.Mode.Drawing?.Cost ?? -1} food {food} ring {(int)MathF.Round(ring.X)} {map.Camera.PixelRect.Height - 1 - (int)MathF.Round(ring.Y)}"));
        if (PathScreenshot is { } file && Loop.Services.TryGet<Platform.Rendering.ScreenCapture>(out var capture))
        {
            await capture.RequestAsync(file);
        }

        await TapAsync(map, target.Hex, token);
        await Tasks.DelayUnscaledAsync(1f, token);
        var at = local.UnitState.Units[id];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UNIT {(at == target.Hex ? "moved" : "stayed")} {id} to {at.Q} {at.R} food {local.ResourcesState[Resource.Food]}"));
    }

    protected override int PointerId => 43;

    // An owned land hex two steps from the city, in view, whose path the Food pays.
    private static (Hex Hex, int Cost)? FindTarget(MapViewObjects map, Model.Simulation.CivController civ, Hex city)
    {
        var costs = civ.UnitSystem.GetNavigationCosts(UnitType.Army);
        var search = new AStarSearch();
        var rect = map.Camera.PixelRect;
        foreach (var hex in civ.UnitSystem.GetValidHexes(UnitType.Army).OrderByDescending(h => Hex.Distance(h, city) == 2).ToList())
        {
            if (civ.CityState.AnyAt(hex) || civ.UnitState.AnyAt(hex) || !search.Search(city, hex, costs, null, out var cost) || cost > civ.ResourcesState[Resource.Food])
            {
                continue;
            }

            var world = map.Camera.WorldToScreenPoint(map.Input.HexGrid!.GetPosition(hex));
            if (world.X > 60 && world.Y > 100 && world.X < rect.Width - 60 && world.Y < rect.Height - 120)
            {
                return (hex, cost);
            }
        }

        return null;
    }
}
