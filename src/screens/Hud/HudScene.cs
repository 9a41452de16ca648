using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Model.State;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Visibility;

namespace HexCrowns.Screens.Hud;

/// <summary>Builds the gameplay HUD into a scene over the map: the inspected civilisation's stocks,
/// forecasts, yields and power at the top left, its territory at the bottom left, the ranked banners at the
/// top, and the crown button with the leader's gem at the top right, which opens the wonders panel. Every
/// part is drawn by code; the map's middle stays clear.</summary>
public static class HudScene
{
    /// <summary>The canvas's drawing order, above the map's.</summary>
    public const int SORTING_ORDER = 20;

    /// <summary>The drawing order of the wonders panel: over the cards' canvas (whose strip of active cards lies
    /// under the open panel), under the end screen's.</summary>
    public const int WONDERS_SORTING_ORDER = 40;

    /// <summary>The canvas is laid out for this screen and scaled to others.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>The shake triggers of the crown button.</summary>
    public static readonly string[] ShakeTriggers = ["ShakeLeft", "ShakeRight"];

    /// <summary>The trigger that settles the crown button.</summary>
    public const string SETTLE_TRIGGER = "Settle";

    /// <summary>The order of the resources in the stocks and the territory panels.</summary>
    internal static readonly Resource[] StockOrder = [Resource.Food, Resource.Wealth, Resource.Knowledge];

    /// <summary>Adds the HUD to a built gameplay scene with its map view.</summary>
    /// <param name="scene">The gameplay scene.</param>
    /// <param name="game">The scene's game objects.</param>
    /// <param name="map">The map view, whose dimming and lights the banners take while pressed; none for no lights.</param>
    /// <param name="texts">The source of the HUD's texts; their entry keys when none is given.</param>
    /// <param name="units">Where the unit rows hand a bought unit to the map; a stand-in when none is given.</param>
    /// <param name="quit">Where the quit button leads; none builds no quit button (a game with no menus to go back to).</param>
    /// <param name="sounds">The HUD's sounds; none plays nothing.</param>
    /// <param name="tweens">The tween runner of the HUD's slides, fades and flashes; none jumps them to their ends.</param>
    public static HudObjects Build(Scene scene, GameplaySceneObjects game, MapViewObjects? map, ILocalizedTextSource? texts = null,
        Purchase.IUnitPlacementStarter? units = null, GameQuitSetup? quit = null, HudSounds? sounds = null, TweenRunner? tweens = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var controller = game.Controller;
        var canvas = Canvas.Create(scene, "HUD", SORTING_ORDER);
        canvas.ReferenceResolution = ReferenceResolution;
        CanvasFit.On(canvas);
        var root = canvas.Owner;
        // The price popup of the map's markers opens over the HUD and scales as it does.
        if (map?.Modes.Popup.Owner.Parent?.GetComponent<Canvas>() is { } popupCanvas)
        {
            CanvasFit.On(popupCanvas);
        }

        var switches = new List<HideOnFlag>();
        var (stocksPanel, turnNumber, stocks, forecasts, yields, power, powerForecast, powerBonus) = HudStocksBuilder.Build(root, controller, texts, switches, tweens);
        var (land, owned, population, ownedYields) = HudTerritoryBuilder.Build(root, controller, texts, switches);

        var (banners, info) = HudBannersBuilder.Build(root, controller, map, texts, tweens);
        var (wonders, popup, toggle, shaker, gem) = HudWondersBuilder.Build(root, controller, texts, tweens);
        // The tabs enter the map's view modes: without a map view there are none.
        var flashTargets = stocks.Where(s => s.Value.Text is not null).ToDictionary(s => s.Key, s => (Graphic)s.Value.Text!);
        var tabs = map is null ? null : Tabs.HudTabs.Build(root, game, map, flashTargets, units, texts, sounds, switches, tweens);

        // Ending the turn or undoing closes whatever the HUD has open.
        var closePanels = new ScriptableEvent();
        closePanels.OnInvoked += () =>
        {
            toggle.IsOn = false;
            if (info.Popup is { IsShown: true })
            {
                info.Hide();
            }
        };
        var turnControls = TurnControlsHud.Build(root, game, map?.Modes.Machine, closePanels, quit, texts, tweens);
        var developer = game.DeveloperTools && game.StateSaver.SaveController is { } saves
            ? DeveloperToolsHud.Build(root, controller, saves, info, texts)
            : null;

        // Until a game runs there is nothing to show in these: during the set-up only the way out stays.
        var gameParts = root.AddComponent<ShowByLocalPlayerAvailable>(v =>
        {
            v.GameController = controller;
            v.Objects = [stocksPanel.Owner, land.Owner, toggle.Owner, tabs?.Expansion.Owner.Parent, turnControls.Group, developer?.Root];
        });
        return new HudObjects(canvas, stocks, forecasts, yields, power, powerForecast, powerBonus, owned, population, ownedYields,
            turnNumber, banners, info, wonders, popup, toggle, shaker, gem)
        {
            Tabs = tabs,
            TurnControls = turnControls,
            ClosePanels = closePanels,
            GameParts = gameParts,
            FeatureSwitches = switches,
            DeveloperTools = developer,
        };
    }
}
