using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.MapView.Pies;

/// <summary>The small panel beside a pressed dispute pie: one row per side, saying where its power comes
/// from. The next press anywhere after the one that opened it closes it.</summary>
public sealed class PowerDisputeInfoPanel : Component, IPointerDownHandler
{
    private const float PADDING = 10f;
    private const float WIDTH = 340f;
    private readonly List<PowerDisputeElement> _elements = [];
    private readonly List<PowerDisputeElement> _spare = [];
    private IDisposable? _clickHandle;
    private long _displayFrame = -1;

    /// <summary>The panel shown and hidden.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>The parent of the rows, placed beside the hex.</summary>
    public RectTransform? Parent { get; set; }

    /// <summary>The canvas the panel lies on, whose size places it.</summary>
    public RectTransform? CanvasRect { get; set; }

    /// <summary>The game, whose state the rows read.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The grid whose hex centres the panel opens beside.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The camera the map is seen through (the main camera when none is set).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The event system whose presses close the panel (the loop's when none is set).</summary>
    public EventSystem? Events { get; set; }

    /// <summary>The world radius of a pie, kept clear by the panel's corner.</summary>
    public float PieRadius { get; set; } = 0.5f;

    /// <summary>The rows shown.</summary>
    public IReadOnlyList<PowerDisputeElement> Elements => _elements;

    /// <summary>Whether the panel is open.</summary>
    public bool Shown => _clickHandle is not null;

    /// <summary>The hex whose sides are shown, while open.</summary>
    public Hex? ShownHex { get; private set; }

    /// <summary>Where the rows' texts come from; none shows their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>Builds the panel on its own canvas, hidden.</summary>
    public static PowerDisputeInfoPanel Create(Scene scene, GameController controller, HexGridComponent grid, int canvasOrder = 21, ILocalizedTextSource? texts = null, TweenRunner? tweens = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = Canvas.Create(scene, "Dispute panel", canvasOrder);
        var canvasRect = canvas.Owner.GetComponent<RectTransform>();
        var frame = canvas.Owner.CreateUiChild("Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(WIDTH, 60f), Vector2.Zero);
        frame.Owner.AddComponent<Image>(i =>
        {
            i.Color = Rgba.FromBytes(40, 32, 24, 230);
            i.CornerRadius = 10f;
        });
        var group = frame.Owner.AddComponent<CanvasGroup>();
        var panel = frame.Owner.AddComponent<UIPanel>(p =>
        {
            p.StartState = PanelState.Hide;
            p.ShowAnimators = [new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 1f, Duration = 0.15f, Tweens = tweens }];
            p.HideAnimators = [new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 0f, Duration = 0.15f, Tweens = tweens }];
        });
        frame.Owner.AddComponent<UIPanelDisableObject>();
        return frame.Owner.AddComponent<PowerDisputeInfoPanel>(p =>
        {
            p.Panel = panel;
            p.Parent = frame;
            p.CanvasRect = canvasRect;
            p.GameController = controller;
            p.HexGrid = grid;
            p.Texts = texts;
        });
    }

    /// <summary>Opens the panel beside the hex with one row per side, in order, in place of any rows shown.</summary>
    public void DisplayInfo(Hex hex, IReadOnlyList<CivController> civs)
    {
        ArgumentNullException.ThrowIfNull(civs);
        ReturnRows();
        Panel?.Show();
        Place(hex);
        var owners = GameController?.SimulationEngine?.GetOwnedHexes();
        var top = PADDING;
        foreach (var civ in civs)
        {
            if (owners is null || Parent is null)
            {
                break;
            }

            var row = RentRow();
            row.Init(hex, civ, owners);
            if (row.Owner.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(0f, -top);
                rect.LocalScale = Vector3.One;
            }

            top += row.PreferredHeight;
            _elements.Add(row);
        }

        if (Parent is { } parent)
        {
            parent.SizeDelta = new Vector2(WIDTH, top + PADDING);
        }

        ShownHex = hex;
        _displayFrame = Clock.FrameCount;
        _clickHandle ??= WaitClickAny(Hide);
    }

    /// <summary>Closes the panel and returns its rows; the press that opened it in this frame is ignored.</summary>
    public void Hide()
    {
        if (_displayFrame == Clock.FrameCount)
        {
            return;
        }

        _clickHandle?.Dispose();
        _clickHandle = null;
        Panel?.Hide();
        ReturnRows();
        ShownHex = null;
    }

    /// <summary>Calls clickedOther after every press and tap that the event system delivers, until disposed.</summary>
    public IDisposable WaitClickAny(Action clickedOther)
    {
        ArgumentNullException.ThrowIfNull(clickedOther);
        if (Events is not { } events)
        {
            return new Handle(() => { });
        }

        void Observe(object handler, PointerEventData data) => clickedOther();
        events.PointerDownDelivered += Observe;
        events.PointerClickDelivered += Observe;
        return new Handle(() =>
        {
            events.PointerDownDelivered -= Observe;
            events.PointerClickDelivered -= Observe;
        });
    }

    /// <summary>A press on the panel does nothing itself; it closes the panel like any other press.</summary>
    public void OnPointerDown(PointerEventData data)
    {
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Camera ??= Camera.FindMain(Owner.Scene.Manager);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _clickHandle?.Dispose();
        _clickHandle = null;
    }

    // The panel opens from the hex towards the middle of the screen, so it stays on screen, with its corner
    // moved off the pie so it does not hide the pie it explains.
    private void Place(Hex hex)
    {
        if (Parent is not { } parent || HexGrid is not { } grid || (Camera ?? Camera.FindMain(Owner.Scene.Manager)) is not { } camera)
        {
            return;
        }

        var centre = grid.GetPosition(hex);
        var vp = camera.WorldToViewportPoint(centre);
        var size = CanvasRect?.Size ?? Vector2.Zero;
        var rim = camera.WorldToViewportPoint(centre + new Vector3(PieRadius, 0f, 0f));
        var clearance = MathF.Abs(rim.X - vp.X) * size.X;
        var right = vp.X <= 0.5f;
        var up = vp.Y <= 0.5f;
        parent.Pivot = new Vector2(right ? 0f : 1f, up ? 0f : 1f);
        parent.AnchoredPosition = new Vector2(
            ((vp.X - 0.5f) * size.X) + (right ? clearance : -clearance),
            ((vp.Y - 0.5f) * size.Y) + (up ? clearance : -clearance));
    }

    private PowerDisputeElement RentRow()
    {
        if (_spare.Count > 0)
        {
            var row = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            row.Owner.SetActive(true);
            return row;
        }

        return PowerDisputeElement.Create(Parent!.Owner, Texts);
    }

    private void ReturnRows()
    {
        foreach (var row in _elements)
        {
            if (row.Owner.IsAlive())
            {
                row.Owner.SetActive(false);
                _spare.Add(row);
            }
        }

        _elements.Clear();
    }
}
