using System.Numerics;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.MapView.Units;

/// <summary>The units of a gameplay scene's map view.</summary>
/// <param name="Mode">The unit mode among the view modes.</param>
/// <param name="Markers">The markers of every placed unit.</param>
/// <param name="Destroyed">The markers of destroyed units.</param>
/// <param name="Prompt">The prompt shown while placing.</param>
/// <param name="Shortcuts">The keyboard entry, none without a keyboard.</param>
public sealed record UnitObjects(UnitViewMode Mode, DisplayUnitsSystem Markers, AnimateUnitDestroy Destroyed, PromptDisplay Prompt, UnitShortcuts? Shortcuts);

/// <summary>Builds the unit mode, the unit markers and the destroyed-unit markers into a map view.</summary>
public static class UnitsScene
{
    /// <summary>Adds the units under the map view's root; the mode joins the view modes' machine.</summary>
    public static UnitObjects Build(Scene scene, SceneObject root, GameController controller, HexGridComponent grid, MaskSystem masks, HexGridInput input,
        ViewModeStateMachine machine, TweenRunner? tweens, IShortcutInput? shortcuts, ILocalizedTextSource? texts = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(machine);
        var art = new UnitArt();
        var layer = root.CreateChild("Units");
        layer.AddComponent<ArtOwner>(a => a.Art = art);
        var prompt = CreatePrompt(scene);
        var mode = machine.Owner.CreateChild("Unit mode").AddComponent<UnitViewMode>(m =>
        {
            m.MaskSystem = masks;
            m.HexGrid = grid;
            m.Input = input;
            m.Layer = layer.CreateChild("Unit mode markers");
            m.PathLayer = layer.CreateChild("Unit paths");
            m.CircleSprite = art.Circle;
            m.PlateSprite = art.Plate;
            m.PromptDisplay = prompt;
            m.ConfirmationPopup = PopupConfirmUnitBuy.Create(scene, texts);
            m.TextSource = texts;
        });
        // The map dims around the lit hexes while a unit is placed or moved; the dimming lives with the map's root.
        root.AddComponent<StateHighlight>(h => h.State = mode);
        var markers = layer.AddComponent<DisplayUnitsSystem>(d =>
        {
            d.GameController = controller;
            d.HexGrid = grid;
            d.Layer = layer.CreateChild("Unit markers");
            d.UnitIndicator = UnitIndicator.CreateTemplate(art, input, tweens);
            d.ViewModeStateMachine = machine;
        });
        var destroyed = layer.AddComponent<AnimateUnitDestroy>(a =>
        {
            a.GameController = controller;
            a.HexGrid = grid;
            a.Layer = layer.CreateChild("Destroyed units");
            a.Sprite = art.Destroyed;
            a.Tweens = tweens;
        });
        UnitShortcuts? keys = null;
        if (shortcuts is not null)
        {
            keys = layer.AddComponent<UnitShortcuts>(k =>
            {
                k.GameController = controller;
                k.Mode = mode;
                k.Markers = markers;
                k.Input = shortcuts;
            });
        }

        return new UnitObjects(mode, markers, destroyed, prompt, keys);
    }

    private static PromptDisplay CreatePrompt(Scene scene)
    {
        var canvas = Canvas.Create(scene, "Unit prompt", 15);
        var panel = canvas.Owner.CreateUiChild("Prompt", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(520f, 44f), new Vector2(0.5f, 0f));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = Rgba.FromBytes(40, 32, 24, 220);
            i.CornerRadius = 10f;
            i.RaycastTarget = false;
        });
        var label = UiBuilder.Caption(panel.Owner, "Text", new LabelStyle(20f, Rgba.FromBytes(246, 238, 222)));
        var display = canvas.Owner.AddComponent<PromptDisplay>(p => p.Text = label);
        canvas.Owner.AddComponent<PromptBanner>(b =>
        {
            b.Display = display;
            b.Banner = panel.Owner;
        });
        return display;
    }

    /// <summary>Shows the banner while a prompt is shown.</summary>
    private sealed class PromptBanner : Component
    {
        public PromptDisplay? Display { get; set; }

        public SceneObject? Banner { get; set; }

        protected override void OnCreate()
        {
            Banner?.SetActive(false);
            if (Display is { } display)
            {
                display.ShowEvent += Show;
                display.HideEvent += Hide;
            }
        }

        protected override void OnDestroy()
        {
            if (Display is { } display)
            {
                display.ShowEvent -= Show;
                display.HideEvent -= Hide;
            }
        }

        private void Show() => Banner?.SetActive(true);

        private void Hide() => Banner?.SetActive(false);
    }

    /// <summary>Unloads the unit pictures with the scene.</summary>
    private sealed class ArtOwner : Component
    {
        public UnitArt? Art { get; set; }

        protected override void OnDestroy() => Art?.Dispose();
    }
}
