using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.Saves;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>The developer buttons of the HUD.</summary>
/// <param name="Root">The strip that holds them.</param>
/// <param name="Kill">Defeats the civilisation of the banner popup last shown.</param>
/// <param name="Switch">Inspects that civilisation.</param>
/// <param name="Win">Makes that civilisation meet every win rule.</param>
/// <param name="Save">Saves the game under its session id.</param>
/// <param name="Bound">Names the civilisation the three buttons act on.</param>
public sealed record DeveloperToolsObjects(
    SceneObject Root,
    ButtonKillCiv Kill,
    ButtonSwitchCiv Switch,
    ButtonWinCiv Win,
    ButtonSaveGame Save,
    Label Bound);

/// <summary>Builds the developer strip over the territory panel: the civilisation last shown by a pressed banner,
/// then the buttons that defeat it, inspect it and let it win, and the save button. The popup shows only while a
/// banner is pressed, so its buttons wait here, bound to the popup's civilisation.</summary>
public static class DeveloperToolsHud
{
    /// <summary>The strip's heading.</summary>
    public const string TITLE = "Hud_Dev_Title";

    /// <summary>Shown before any banner was pressed.</summary>
    public const string UNBOUND = "Hud_Dev_Unbound";

    /// <summary>The label of the kill button.</summary>
    public const string KILL = "Hud_Dev_Kill";

    /// <summary>The label of the switch button.</summary>
    public const string SWITCH = "Hud_Dev_Switch";

    /// <summary>The label of the win button.</summary>
    public const string WIN = "Hud_Dev_Win";

    /// <summary>Adds the strip to the HUD's canvas.</summary>
    public static DeveloperToolsObjects Build(SceneObject root, GameController controller, SaveController saves, PopupGameplayBannerInfo popup,
        ILocalizedTextSource? texts = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(popup);
        // Just above the territory panel.
        var strip = root.CreateUiChild("Developer tools", Vector2.Zero, Vector2.Zero, new Vector2(HudLayout.EDGE, 124), new Vector2(HudLayout.LEFT_PANEL_WIDTH, 76), Vector2.Zero);
        HudPart.Mark(strip.Owner);
        strip.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            i.CornerRadius = 10;
        });
        var bound = UiBuilder.LabelFromTopLeft(strip, "Bound civilisation", new Vector2(10, -4), new Vector2(324, 26), new LabelStyle(15, HudColours.Muted) { Alignment = TextAnchor.MiddleLeft },
            HudTexts.Get(texts, TITLE) + ": " + HudTexts.Get(texts, UNBOUND));
        popup.OnShow += civ => bound.Text = HudTexts.Get(texts, TITLE) + ": " + HudTexts.CivName(texts, civ);

        T Add<T>(string name, int index, string text, float width = 76)
            where T : ButtonBaseWithGameController, new()
        {
            var button = TurnControlsHud.HudButton(strip.Owner, name, new Vector2(0, 1), new Vector2(8 + (index * 82), -34), new Vector2(width, 34), text, 14);
            return button.Owner.AddComponent<T>(b => b.GameController = controller);
        }

        var kill = Add<ButtonKillCiv>("Developer kill", 0, HudTexts.Get(texts, KILL));
        var show = Add<ButtonSwitchCiv>("Developer switch", 1, HudTexts.Get(texts, SWITCH));
        var win = Add<ButtonWinCiv>("Developer win", 2, HudTexts.Get(texts, WIN));
        foreach (var button in new CivilisationButton[] { kill, show, win })
        {
            button.Popup = popup;
        }

        var save = Add<ButtonSaveGame>("Developer save", 3, ButtonSaveGame.READY_TEXT, 86);
        save.SaveController = saves;
        save.Label = save.Owner.GetComponentInChildren<Label>();
        return new DeveloperToolsObjects(strip.Owner, kill, show, win, save, bound);
    }
}
