using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView.Cameras;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Menus;

namespace HexCrowns.App.Drivers;

/// <summary>Plays to the end screen of a developer start with pointer taps only, as a player would (the window
/// tests use it): the player's banner, the developer strip's Win, End turn; then on the splash the map and the way
/// back, on the summary the map and the way back again, and Keep playing. Each step prints an "ENDSCREEN" line
/// with what the screen holds, and a picture is taken of the map and of each page once it is back.</summary>
internal sealed class EndScreenDriver(FrameLoop loop, SyntheticInput pointer, EventSystem events, string prefix)
    : PointerDriver(loop, pointer, events, prefix, "ENDSCREEN")
{
    private const string VIEW_MAP = MenuScenes.BUTTON_PREFIX + "View map";
    private const string HIDE_MAP = MenuScenes.BUTTON_PREFIX + "Hide map";

    protected override async Task PlayAsync()
    {
        await WaitForGameStartAsync("the game to start", 300f);
        var zoom = Loop.Scenes.FindFirst<ZoomOnStartBehaviour>();
        await WaitAsync(() => zoom is not { IsZooming: true }, "the start zoom");
        var game = Game;
        var end = Loop.Scenes.FindFirst<ScreenGameEnd>() ?? throw new InvalidOperationException("there is no end screen");
        var banners = Loop.Scenes.FindFirst<ScreenGameplayBanners>() ?? throw new InvalidOperationException("there are no banners");
        await WaitAsync(() => banners.GetBanner(game.LocalPlayer) is { Owner.ActiveInHierarchy: true }, "the player's banner");

        // The developer strip acts on the civilisation whose banner was pressed.
        await TapVisibleAsync(banners.GetBanner(game.LocalPlayer)!.Owner.GetComponent<RectTransform>()!);
        await TapButtonAsync("Developer win");
        await TapButtonAsync("End turn button");
        await WaitAsync(() => end.IsOpen && FindButton(MenuScenes.BUTTON_PREFIX + "Summary") is not null, "the end screen", 300f);
        Print($"ENDSCREEN open win {end.Win} turn {game.Turn}");

        await LookAtTheMapAsync(end, "splash");
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Summary");
        await WaitAsync(() => FindButton(MenuScenes.BUTTON_PREFIX + "Keep playing") is not null, "the summary");
        await LookAtTheMapAsync(end, "summary");
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Keep playing");
        await WaitAsync(() => !end.IsOpen, "the end screen to close");
        Print($"ENDSCREEN kept playing open {end.IsOpen} turn {game.Turn}");
    }

    // The map, then the way back to the page the map was opened from, which must come back usable. From the splash
    // the way back is left to hide by itself and brought back with a tap on the map, then pressed and held past the
    // time it would hide (a slow hand or slow frames): the press must still lead back.
    private async Task LookAtTheMapAsync(ScreenGameEnd end, string page)
    {
        await TapButtonAsync(VIEW_MAP);
        await WaitAsync(() => end.ViewingMap && FindButton(HIDE_MAP) is not null, "the map");
        await CaptureAsync("-" + page + "-map");
        var back = Loop.Scenes.FindAll<Button>().First(b => b.Owner.Name == HIDE_MAP);
        var centre = back.Owner.GetComponent<RectTransform>()!.WorldRect.Center;
        Print($"ENDSCREEN {page} map shown; the way back reached {Reaches(centre, back.Owner)} usable {Usable(HIDE_MAP)}");
        if (page == "splash")
        {
            var panel = end.HideMapPanel!;
            await WaitAsync(() => !panel.ActiveSelf, "the way back to hide by itself");
            await CaptureAsync("-" + page + "-hidden");
            await TapAsync(centre);
            await WaitAsync(() => FindButton(HIDE_MAP) is not null, "the way back after a tap on the map");
            Print($"ENDSCREEN {page} the map's tap brought the way back {panel.ActiveSelf} viewing {end.ViewingMap}");
            var due = Loop.Clock.Time + ScreenGameEnd.AUTO_HIDE_SECONDS + 0.5f;
            var stayed = false;
            await HoldAsync(centre, () => (stayed = panel.ActiveSelf) && Loop.Clock.Time > due, "the way back's time to pass under the press");
            Print($"ENDSCREEN {page} held past its time; way back {stayed}");
        }
        else
        {
            // At once, as a player's tap: it shows without a fade, and on slow frames a settling wait could
            // outlast its two seconds.
            await WaitAsync(() => FindButton(HIDE_MAP) is not null, "the way back");
            await TapVisibleAsync(back.Owner.GetComponent<RectTransform>()!);
        }

        await WaitAsync(() => !end.ViewingMap && FindButton(VIEW_MAP) is not null, "the " + page + " back");
        await CaptureAsync("-" + page + "-back");
        Print($"ENDSCREEN {page} back viewing {end.ViewingMap} panel {end.SummaryPanel?.ActiveInHierarchy}");
    }
}
