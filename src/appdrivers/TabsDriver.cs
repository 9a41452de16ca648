/*
 * Plays a fixed sequence of taps on the HUD's two resource tabs and prints state lines starting
 * with TABS around them, so a test can compare what was tapped with what the game holds.
 * DriveAsync runs the sequence in order: wait for the start, find the HUD's parts, buy a tech,
 * capture the panel, then raise the Knowledge share. ScriptedRun sets Game, Map, Pointer and
 * Screenshot when it creates the driver, and quits once the flow has ended and its settling frames
 * have passed.
 */
using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Model.State;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Purchase;
using HexCrowns.Screens.Hud.Spending;
using HexCrowns.Screens.Hud.Tabs;

namespace HexCrowns.App.Drivers;

/// <summary>Once the game has started and the start zoom is over, taps with a synthetic pointer the upgrade tab
/// and the first affordable tech price in its panel, takes a picture of the panel, then taps the wealth tab and
/// the button that raises the Knowledge share, printing what the game state holds before and after each tap.
/// <see cref="ScriptedDriver.Done"/> tells when.</summary>
internal sealed class TabsDriver : MapDriver
{
    /// <summary>
    /// Unscaled seconds between tapping a tab and reading its panel, so the panel has time to move
    /// before its state and cells are used.
    /// </summary>
    private const float PANEL_SECONDS = 1f;

    /// <summary>The final picture's path; the upgrade panel's picture goes beside it.</summary>
    public string? Screenshot { get; set; }

    protected override async Task DriveAsync(CancellationToken token)
    {
        // Returning early still ends the flow, so the run can quit instead of waiting for taps
        // that never come.
        if (Game is not { } game || Map is not { } map || Pointer is null)
        {
            return;
        }

        var controller = game.Controller;
        await WaitForStartAsync(controller, map, token);
        var tabs = Loop.Scenes.FindAll<ResourceTabForPanel>().ToList();
        var rows = Loop.Scenes.FindFirst<UpgradeRowsBuilder>();
        var spending = Loop.Scenes.FindFirst<DisplaySpendingInfos>();
        if (tabs.Count < 2 || rows is null || spending is null)
        {
            Log.Warning("The HUD has no resource tabs");
            return;
        }

        // The tabs are told apart by their owners' names alone; First throws if neither name
        // matches, so renaming the objects breaks the flow here.
        var upgradeTab = tabs.First(t => t.Owner.Name == "Upgrade tab");
        var wealthTab = tabs.First(t => t.Owner.Name == "Wealth tab");
        var local = controller.LocalPlayer;

        await TapAsync(upgradeTab.Owner.GetComponent<RectTransform>()!, token);
        await Tasks.DelayUnscaledAsync(PANEL_SECONDS, token);
        Console.WriteLine($"TABS upgrade panel {(upgradeTab.IsOut ? "out" : "in")}");
        // Takes the first match in row order, then cell order. With no match the tuple is default
        // and its Row is null, which the next check relies on.
        var target = rows.TechRows
            .SelectMany(r => r.Cells.Select(c => (Row: r, Cell: c)))
            .FirstOrDefault(p => p.Cell.Interactable && !p.Cell.Filled);
        if (target.Row is { } row)
        {
            var id = row.TechId;
            // Level, price and stock are read before the tap, since the purchase changes them; the
            // line after it reads the same tech and resource again.
            var level = local.UpgradeSystem.GetLevel(id);
            local.UpgradeSystem.TryGetPrice(id, level, out var price, out var resource);
            Console.WriteLine(Line($"TABS tap tech {id} level {level} price {price} {resource} {local.ResourcesState[resource]}"));
            await TapAsync(target.Cell.Owner.GetComponent<RectTransform>()!, token);
            Console.WriteLine(Line($"TABS after tech {id} level {local.UpgradeSystem.GetLevel(id)} {resource} {local.ResourcesState[resource]} cell {(target.Cell.Filled ? "filled" : "open")}"));
        }
        else
        {
            Log.Warning("No affordable tech price in the upgrade panel");
        }

        await CaptureAsync("-upgrades", token);

        await TapAsync(wealthTab.Owner.GetComponent<RectTransform>()!, token);
        await Tasks.DelayUnscaledAsync(PANEL_SECONDS, token);
        Console.WriteLine($"TABS spending panel {(wealthTab.IsOut ? "out" : "in")} upgrade panel {(upgradeTab.IsOut ? "out" : "in")}");
        var knowledge = spending.Modules.First(m => m.Resource == Resource.Knowledge);
        var before = local.ExchangeState[Resource.Knowledge];
        Console.WriteLine(Line($"TABS share Knowledge before {Percent(before)}"));
        await TapAsync(knowledge.Percentage!.NextButton!.Owner.GetComponent<RectTransform>()!, token);
        // Lets two frames pass so the HUD's texts can follow the new share before they are printed
        // beside the state.
        await Tasks.FramesAsync(2, token);
        var wealth = local.ResourcesState[Resource.Wealth];
        Console.WriteLine(Line($"TABS share Knowledge after {Percent(local.ExchangeState[Resource.Knowledge])} shown {knowledge.Percentage.DisplayText?.Text} wealth {wealth} gain {local.WealthExchangeSystem.Exchange(Resource.Knowledge, wealth, out _)} label {knowledge.Sum?.Text}"));
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Halves round to the even number: 0.125 gives 12.5 and prints as 12.
    /// </summary>
    private static int Percent(float share) => (int)MathF.Round(share * 100f);

    protected override int PointerId => 42;

    private async Task CaptureAsync(string suffix, CancellationToken token)
    {
        // Without a path or a capture service the picture is skipped and the taps go on.
        if (Screenshot is not { } path || !Loop.Services.TryGet<ScreenCapture>(out var capture))
        {
            return;
        }

        token.ThrowIfCancellationRequested();
        // For "out/run.png" and "-upgrades" this gives "run-upgrades.png" in the folder "out".
        var file = Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + suffix + ".png");
        await capture.RequestAsync(file);
    }
}
