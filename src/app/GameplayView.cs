using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.MapView;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Hud.Purchase;
using HexCrowns.Screens.Settings;

namespace HexCrowns.App;

/// <summary>What the gameplay view links into the game and the HUD: the relays of the map's lights and prompts,
/// where the quit button leads and the HUD's sounds.</summary>
/// <param name="Lights">Lights the map for the game control once the map view exists.</param>
/// <param name="Prompts">Shows the game's prompts in the map view's banner once it exists.</param>
/// <param name="Quit">Where the quit button leads; none builds no quit button (a game started without the menus).</param>
/// <param name="Sounds">The HUD's sounds; none plays nothing.</param>
/// <param name="Choices">Hands the cards' choices to the map pickers and the HUD's panels once they exist.</param>
/// <param name="Audio">The sound system of the tutorial panel's sounds and the scene's banks; none plays nothing.</param>
/// <param name="SoundsFolder">The folder of the sound recipes, for a run that opens the gameplay scene first.</param>
/// <param name="SoundBanks">The sound banks the scene makes sure of.</param>
internal sealed record GameplayViewLinks(MapLightsRelay Lights, GamePromptsRelay Prompts, GameQuitSetup? Quit, HudSounds? Sounds, RewardChoicesRelay Choices,
    AudioSystem? Audio = null, string? SoundsFolder = null, IReadOnlyList<SoundBankSource>? SoundBanks = null)
{
    /// <summary>The event system the map's input and panels raycast through.</summary>
    public EventSystem? Events { get; init; }

    /// <summary>The input whose presses close the civilisation choice when they land outside it.</summary>
    public InputSystem? Input { get; init; }

    /// <summary>The settings the end of turn's speed is read from.</summary>
    public SettingsStore? Settings { get; init; }

    /// <summary>The map's pictures painted while the loading cover fades in, for the map view to take.</summary>
    public MapView.Pictures.MapPicturesAhead? PicturesAhead { get; init; }
}

/// <summary>The gameplay scene's view in the window: the map view over the game, the HUD over the map, the end
/// screen, the tutorial panel and a line of key hints in the bottom-right corner.</summary>
internal static class GameplayView
{
    /// <summary>Adds the map view, the HUD, the card screens and the key hints to a built gameplay scene.</summary>
    public static MapViewObjects Attach(Scene scene, GameplaySceneObjects game, GameplayViewLinks links, TweenRunner tweens, ILocalizedTextSource texts, out OpportunitiesUiObjects cards,
        out HudObjects hud, IShortcutInput? shortcuts = null)
    {
        AudioBankStarter.AddTo(scene, links.Audio, links.SoundsFolder, links.SoundBanks ?? []);
        var map = MapViewScene.Build(scene, game, tweens, shortcuts: shortcuts, texts: texts, events: links.Events, audio: links.Audio, settings: links.Settings,
            picturesAhead: links.PicturesAhead);
        links.Lights.Target = map.Masks;
        links.Prompts.Target = map.Units?.Prompt;
        var built = HudScene.Build(scene, game, map, texts, units: map.Units is { } units ? new MapUnitPlacement(units.Mode) : null, quit: links.Quit, sounds: links.Sounds, tweens: tweens);
        HudInterfaceSounds.Attach(built, map, links.Sounds);
        cards = OpportunitiesUiScene.Build(scene, game, map.Modes.Machine, () =>
        {
            built.Shaker.StopAnimation();
            built.Shaker.StartAnimation();
        }, disableHudRows: () => PurchaseRows.ForceDisableAll(scene), texts: texts, tweens: tweens, audio: links.Audio);
        HudCards.Link(cards, game.Controller, tweens);
        // The cards' choices are made on the map and in the HUD's panels, never by taking the first candidate.
        links.Choices.Target = built.Tabs is { } tabs ? MapRewardChoices.Create(scene, game, map, tabs) : null;
        var end = EndGameScene.Build(scene, game, texts, banners: built.Banners, mapClicks: map.Clicks, menu: links.Quit is { } quit ? (quit.Loader, quit.MainMenu) : null,
            tweens: tweens, audio: links.Audio);
        SoundButton.AddToButtons(end.Owner, links.Sounds?.Click);
        var offer = cards.Controller;
        Screens.Tutorial.TutorialScene.Build(scene, game, built, end, texts, audio: links.Audio, offerOpen: () => offer.IsShowing);
        hud = built;
        // Scaled with the window as the HUD is, in the HUD's space for them: along the bottom between the
        // territory panel and the turn controls.
        var canvas = Canvas.Create(scene, "Key hints", 10);
        canvas.ReferenceResolution = HudScene.ReferenceResolution;
        CanvasFit.On(canvas);
        var rect = canvas.Owner.CreateUiChild("Key hints", new Vector2(0, 0), new Vector2(1, 0), new Vector2((HudLayout.MIDDLE_LEFT - HudLayout.HINTS_RIGHT) / 2f, 8),
            new Vector2(-(HudLayout.MIDDLE_LEFT + HudLayout.HINTS_RIGHT), 44), new Vector2(0.5f, 0));
        HudPart.Mark(rect.Owner);
        var label = UiBuilder.Label(rect, new LabelStyle(15, Rgba.FromBytes(50, 40, 30)) { Alignment = TextAnchor.LowerCenter, Wrap = true });
        scene.CreateObject("Key hint text").AddComponent<KeyHints>(s =>
        {
            s.Game = game;
            s.Label = label;
            s.Texts = texts;
            s.HasMenuButton = links.Quit is not null;
        });
        return map;
    }

    /// <summary>Tells the keyboard's shortcuts beside the HUD's buttons, and how the game stands when it is over
    /// for the player.</summary>
    private sealed class KeyHints : Component
    {
        private const string TABLE = "Game";

        public GameplaySceneObjects? Game { get; set; }

        public Label? Label { get; set; }

        public ILocalizedTextSource? Texts { get; set; }

        // A game started from the menus has the HUD's Menu button to leave by; one started at once does not.
        public bool HasMenuButton { get; set; }

        // The turn's end is over only after its last event, so the line follows the game frame by frame; the
        // text is set only when it changes.
        protected override void OnUpdate() => Refresh();

        private void Refresh()
        {
            if (Game is not { } game || Label is null || Texts is null || !game.Controller.Started)
            {
                return;
            }

            var controller = game.Controller;
            var local = controller.LocalPlayer;
            // Read every frame from the tables, which keep them: a change of language shows at once.
            var entry = local.State.Defeated ? (HasMenuButton ? "KeyHints_DefeatedMenu" : "KeyHints_Defeated")
                : game.EndGame.Finished ? "KeyHints_GameOver"
                : controller.AdvancingRound ? "KeyHints_TurnEnding"
                : "KeyHints_Keys";
            var text = Texts.GetString(TABLE, entry);
            if (Label.Text != text)
            {
                Label.Text = text;
            }
        }
    }
}
