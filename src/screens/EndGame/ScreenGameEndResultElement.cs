using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.EndGame;

/// <summary>One row of the results: rank, name, crowns and who played it; pressing it shows the civilisation's
/// progress on the wonders beside the row (none for a defeated civilisation or a game to the death).</summary>
public sealed class ScreenGameEndResultElement : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float PANEL_GAP = 20f;

    /// <summary>The panel shown while pressed.</summary>
    public WinInfoPanel? Panel { get; private set; }

    /// <summary>The civilisation of the row.</summary>
    public CivController? Civilisation { get; private set; }

    /// <summary>The scene's game, for its wonders.</summary>
    public GameController? GameController { get; private set; }

    /// <summary>Binds the row.</summary>
    public void Init(WinInfoPanel? panel, GameController controller, CivController civilisation)
    {
        Panel = panel;
        GameController = controller;
        Civilisation = civilisation;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData data)
    {
        if (Panel is not { } panel || Civilisation is not { } civ || civ.State.Defeated || GameController?.WinConfig is not { } config)
        {
            return;
        }

        panel.Show(civ, config);
        if (panel.Panel?.Rect() is { } rect && rect.ParentRect is { } parent)
        {
            // Beside the row, half its width plus a gap to the right of its middle.
            var row = Owner.Rect().WorldRect;
            var scale = parent.WorldRect.Width / MathF.Max(1f, parent.Size.X);
            var local = (row.Center - parent.WorldRect.Center) / scale;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
            rect.AnchoredPosition = local + new Vector2((Owner.Rect().Size.X / 2f) + PANEL_GAP + (rect.Size.X * rect.Pivot.X), 0f);
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData data) => Panel?.Hide();
}
