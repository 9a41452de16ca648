using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.UI.Async;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.App.Drivers;

/// <summary>A scene that shows the foundation's components at work (--demo foundation): it is loaded behind
/// the scene-load overlay while a delayer lays out a hex map with the grid's hexagon mesh; then a panel
/// slides in with a stepper, the stepper is clicked twice, a hex is tapped through the grid's ray picking,
/// and a popup dims everything behind its overlay.</summary>
public static class FoundationDemo
{
    /// <summary>The scene's name.</summary>
    public const string SCENE = "FoundationDemo";

    /// <summary>The camera's half-height in world units (72 pixels a unit in a 720-pixel window).</summary>
    public const float CAMERA_SIZE = 5f;

    /// <summary>The hex radius of the grid.</summary>
    public const float GRID_SIZE = 0.85f;

    /// <summary>The radius of the map in hexes around (0, 0, 0).</summary>
    public const int MAP_RADIUS = 2;

    /// <summary>The share of a hex that its tile covers (the rest shows the paper between tiles).</summary>
    public const float TILE_SCALE = 0.92f;

    /// <summary>The synthetic pointer's id.</summary>
    public const int POINTER = 7;

    /// <summary>How long the delayer keeps the overlay up while it lays out the map.</summary>
    public const float PREPARE_SECONDS = 0.6f;

    /// <summary>The line the demo logs when every step has run.</summary>
    public const string DONE = "Foundation demo: every step ran";

    /// <summary>Where the grid sits in the world.</summary>
    public static readonly Vector3 GridPosition = new(-3.4f, -0.3f, 0f);

    /// <summary>Where the demo taps to pick a hex, in screen pixels from the lower-left corner.</summary>
    public static readonly Vector2 PickPoint = new(501, 381);

    /// <summary>The paper behind the map.</summary>
    public static readonly Rgba Paper = new(0.93f, 0.88f, 0.76f);

    /// <summary>The picked hex.</summary>
    public static readonly Rgba Picked = new(0.98f, 0.78f, 0.15f);

    /// <summary>The stepper panel's background.</summary>
    public static readonly Rgba PanelColor = new(0.16f, 0.18f, 0.24f);

    /// <summary>A pip at or below the stepper's value.</summary>
    public static readonly Rgba PipOn = new(0.35f, 0.8f, 0.4f);

    /// <summary>A pip above the stepper's value.</summary>
    public static readonly Rgba PipOff = new(0.4f, 0.42f, 0.48f);

    /// <summary>The popup's panel.</summary>
    public static readonly Rgba PopupColor = new(0.92f, 0.94f, 0.98f);

    /// <summary>The popup's overlay.</summary>
    public static readonly Rgba PopupOverlay = new(0f, 0f, 0f, 0.55f);

    private static readonly Rgba[] Terrain =
    [
        new(0.45f, 0.70f, 0.35f), new(0.22f, 0.48f, 0.28f), new(0.62f, 0.52f, 0.40f), new(0.30f, 0.55f, 0.78f),
    ];

    /// <summary>The tag the demo's scene is loaded by.</summary>
    public static SceneTag Tag { get; } = new(SCENE);

    /// <summary>The colour of a hex's tile.</summary>
    public static Rgba TerrainOf(Hex hex) => Terrain[Utils.Mod(hex.Q - (2 * hex.R), Terrain.Length)];

    /// <summary>Builds the scene: camera, grid (its tiles come from the delayer), stepper panel and popup, animated
    /// by the tween runner; the script waits for the scene loader's overlay before it plays.</summary>
    public static void Build(Scene scene, SyntheticInput pointer, TweenRunner tweens, SceneLoadHelper loader, string? loadingScreenshot)
    {
        var camera = scene.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = CAMERA_SIZE;
            c.BackgroundColor = Paper;
            c.IsMain = true;
        });

        var gridObject = scene.CreateObject("Hex grid");
        gridObject.Transform.LocalPosition = GridPosition;
        var grid = gridObject.AddComponent<HexGridComponent>(g => g.Size = GRID_SIZE);
        var map = gridObject.AddComponent<DemoMapBuilder>(b => (b.Grid, b.LoadingScreenshot) = (grid, loadingScreenshot));
        gridObject.AddComponent<DemoHexPicker>(p => (p.Grid, p.Map) = (grid, map));

        var (panel, tag, next) = BuildStepperPanel(scene, tweens);
        var popup = BuildPopup(scene, tweens);
        scene.CreateObject("Script").AddComponent<DemoScript>(s =>
        {
            s.Pointer = pointer;
            s.Loader = loader;
            s.PanelTag = tag;
            s.Panel = panel;
            s.Next = next;
            s.Popup = popup;
        });
    }

    private static (UIPanel Panel, UITag Tag, Button Next) BuildStepperPanel(Scene scene, TweenRunner tweens)
    {
        var canvas = Canvas.Create(scene, "HUD");
        var manager = canvas.Owner.AddComponent<UIManager>();
        var rect = canvas.Owner.CreateUiChild("Stepper panel", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(420, 0),
            new Vector2(380, 300), new Vector2(1, 0.5f));
        rect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (PanelColor, 18));
        var group = rect.Owner.AddComponent<CanvasGroup>();
        var tag = new UITag("Crowns to win");
        var panel = rect.Owner.AddComponent<UIPanel>(p =>
        {
            p.Tag = tag;
            p.StartState = PanelState.Hide;
            p.ShowAnimators =
            [
                new AnimateAnchoredPosition { RectTransform = rect, TargetPosition = new Vector2(-40, 0), Tweens = tweens },
                new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 1f, Tweens = tweens },
            ];
            p.HideAnimators =
            [
                new AnimateAnchoredPosition { RectTransform = rect, TargetPosition = new Vector2(420, 0), Tweens = tweens },
                new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 0f, Tweens = tweens },
            ];
        });
        manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = panel, SingleView = true });

        UiBuilder.Label(rect.Owner, "Title", Vector2.Zero, new Vector2(20, 230), new Vector2(340, 50), new LabelStyle(30), Vector2.Zero, $"{TextTag<FontCharacters>.Get(FontCharacters.CrownFilled)} Crowns to win");
        var previous = AddButton(rect, "Previous", "<", new Vector2(20, 140));
        var next = AddButton(rect, "Next", ">", new Vector2(290, 140));
        var value = UiBuilder.Label(rect.Owner, "Value", Vector2.Zero, new Vector2(110, 140), new Vector2(160, 70), new LabelStyle(44), Vector2.Zero, "");

        var pips = new ColorChanger[5];
        for (var i = 0; i < pips.Length; i++)
        {
            var pip = rect.Owner.CreateUiChild($"Pip {i + 1}", Vector2.Zero, Vector2.Zero, new Vector2(20 + (72 * i), 50), new Vector2(52, 52), Vector2.Zero);
            var image = pip.Owner.AddComponent<Image>(im => im.CornerRadius = 26);
            pips[i] = pip.Owner.AddComponent<ColorChanger>(c => (c.On, c.Off, c.Graphics) = (PipOn, PipOff, [image]));
        }

        rect.Owner.AddComponent<CyclerForGeneralInt>(c =>
        {
            (c.Min, c.Max, c.VisualAdd) = (0, pips.Length, 1);
            (c.PreviousButton, c.NextButton, c.DisplayText) = (previous, next, value);
            c.OnChanged += current =>
            {
                for (var i = 0; i < pips.Length; i++)
                {
                    pips[i].Set(i <= current);
                }
            };
        });
        return (panel, tag, next);
    }

    private static DemoTurnPopup BuildPopup(Scene scene, TweenRunner tweens)
    {
        var canvas = Canvas.Create(scene, "Popups", sortingOrder: 10);
        var root = canvas.Owner.CreateUiChild("Turn popup");
        root.StretchToParent();
        var overlay = root.Owner.CreateUiChild("Overlay");
        overlay.StretchToParent();
        overlay.Owner.AddComponent<Image>(i => i.Color = PopupOverlay);
        var overlayGroup = overlay.Owner.AddComponent<CanvasGroup>();
        var panel = root.Owner.CreateUiChild("Panel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(440, 90),
            new Vector2(0.5f, 1));
        panel.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (PopupColor, 14));
        var panelGroup = panel.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var label = UiBuilder.Label(panel.Owner, "Text", Vector2.Zero, Vector2.Zero, new Vector2(440, 90), new LabelStyle(30), Vector2.Zero, "Turn 1 \u2014 your move");
        label.Color = new Rgba(0.12f, 0.12f, 0.16f);
        var popup = root.Owner.AddComponent<DemoTurnPopup>(p => (p.Overlay, p.Panel, p.PanelGroup, p.Tweens) = (overlayGroup, panel, panelGroup, tweens));
        root.Owner.SetActive(false);
        return popup;
    }

    private static Button AddButton(RectTransform parent, string name, string text, Vector2 position)
    {
        var button = UiBuilder.Button(parent.Owner, name, Vector2.Zero, position, new Vector2(70, 70), new Rgba(0.3f, 0.45f, 0.85f), 12, Vector2.Zero);
        UiBuilder.Caption(button.Owner, "Label", new LabelStyle(40), text);
        return button;
    }
}

/// <summary>Lays out the map's tiles while the scene-load overlay is up, then lets it go.</summary>
internal sealed class DemoMapBuilder : Component, IDelaySceneLoad
{
    private readonly Dictionary<Hex, MeshRenderer> _tiles = [];

    /// <summary>The grid the tiles sit on.</summary>
    public HexGridComponent Grid { get; set; } = null!;

    /// <summary>Where to save a picture of the overlay while it is up, or null.</summary>
    public string? LoadingScreenshot { get; set; }

    /// <summary>The tile of a hex of the map, or null off the map.</summary>
    public MeshRenderer? TileOf(Hex hex) => _tiles.GetValueOrDefault(hex);

    /// <inheritdoc />
    public async Task WaitAsync()
    {
        var mesh = Grid.GetMesh();
        foreach (var hex in HexUtils.Disc(Hex.Zero, FoundationDemo.MAP_RADIUS))
        {
            var tile = Grid.Owner.CreateChild($"Tile {hex}");
            Grid.PositionTransform(hex, tile.Transform);
            tile.Transform.LocalScale = new Vector3(FoundationDemo.TILE_SCALE);
            _tiles[hex] = tile.AddComponent<MeshRenderer>(r => (r.Mesh, r.Color) = (mesh, FoundationDemo.TerrainOf(hex)));
        }

        if (LoadingScreenshot is { } path && Loop.Services.TryGet<ScreenCapture>(out var capture))
        {
            await capture.RequestAsync(path);
        }

        await Tasks.DelayAsync(FoundationDemo.PREPARE_SECONDS, DestroyCancellationToken);
    }
}

/// <summary>Finds the hex under a pointer through the main camera and the grid's ray picking, and marks the
/// hex that is clicked.</summary>
internal sealed class DemoHexPicker : LoopRaycaster, IPointerClickHandler
{
    /// <summary>The grid picked on.</summary>
    public HexGridComponent Grid { get; set; } = null!;

    /// <summary>The map's tiles.</summary>
    public DemoMapBuilder Map { get; set; } = null!;

    /// <inheritdoc />
    public override Camera? EventCamera => Camera.FindMain(Loop.Scenes);

    /// <inheritdoc />
    public override int RenderOrderPriority => 0;

    /// <inheritdoc />
    public override int SortOrderPriority => 0;

    /// <inheritdoc />
    public override bool IsRaycasting => IsActiveAndEnabled;

    /// <inheritdoc />
    public override void Raycast(PointerEventData pointer, List<RaycastHit> hits)
    {
        if (TryPick(pointer.Position, out _, out var distance, out var point))
        {
            hits.Add(new RaycastHit(Owner, this, distance, hits.Count, 0, 0, 0, point, -Vector3.UnitZ, pointer.Position));
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData data)
    {
        if (TryPick(data.Position, out var hex, out _, out _) && Map.TileOf(hex) is { } tile)
        {
            tile.Color = FoundationDemo.Picked;
            Log.Info($"Foundation demo: picked the hex {hex}");
        }
    }

    private bool TryPick(Vector2 screen, out Hex hex, out float distance, out Vector3 point)
    {
        hex = Hex.Zero;
        point = Vector3.Zero;
        distance = 0;
        if (EventCamera is not { } camera)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screen);
        if (!Grid.Raycast(ray, out var fractional, out distance))
        {
            return false;
        }

        hex = fractional.RoundedHex;
        point = ray.GetPoint(distance);
        return Map.TileOf(hex) is not null;
    }
}

/// <summary>The demo's popup: its panel fades in once the overlay is up.</summary>
internal sealed class DemoTurnPopup : PopupBaseWithOverlay
{
    private Tween? _panelFade;

    /// <summary>The panel's fade group.</summary>
    public CanvasGroup? PanelGroup { get; set; }

    /// <inheritdoc />
    protected override void ShowPanel()
    {
        if (PanelGroup is not null)
        {
            _panelFade = Tweens!.Alpha(PanelGroup, 1f, 0.15f);
        }
    }

    /// <inheritdoc />
    protected override void HidePanel()
    {
        if (PanelGroup is not null)
        {
            PanelGroup.Alpha = 0f;
        }
    }

    /// <inheritdoc />
    protected override void KillPanel() => _panelFade?.Kill();
}

/// <summary>Walks the demo through its steps once the overlay has gone, with a synthetic pointer.</summary>
internal sealed class DemoScript : Component
{
    /// <summary>The pointer the demo clicks with.</summary>
    public SyntheticInput Pointer { get; set; } = null!;

    /// <summary>The stepper panel's tag.</summary>
    public UITag PanelTag { get; set; } = null!;

    /// <summary>The stepper panel.</summary>
    public UIPanel Panel { get; set; } = null!;

    /// <summary>The stepper's next button.</summary>
    public Button Next { get; set; } = null!;

    /// <summary>The popup.</summary>
    public DemoTurnPopup Popup { get; set; } = null!;

    /// <summary>The scene loader whose overlay the script waits out.</summary>
    public SceneLoadHelper? Loader { get; set; }

    /// <inheritdoc />
    protected override void OnStart() => StartFlow(RunAsync);

    private async Task RunAsync(CancellationToken token)
    {
        var loader = Loader!;
        await Tasks.WaitWhileAsync(() => loader.IsLoading, token);

        Loop.Scenes.FindFirst<UIManager>()!.ShowUI(PanelTag);
        await Tasks.WaitUntilAsync(() => Panel.State == VisibilityState.Visible, token);

        var firstClick = Next.WaitClickAsync(token);
        await ClickAsync(Next.Owner.Rect().WorldRect.Center, token);
        await firstClick;
        await ClickAsync(Next.Owner.Rect().WorldRect.Center, token);

        await ClickAsync(FoundationDemo.PickPoint, token);

        Popup.Show();
        await Tasks.DelayAsync(0.5f, token);
        Log.Info(FoundationDemo.DONE);
    }

    private async Task ClickAsync(Vector2 at, CancellationToken token)
    {
        Pointer.Press(FoundationDemo.POINTER, at);
        await Tasks.FramesAsync(2, token);
        Pointer.Release(FoundationDemo.POINTER);
        await Tasks.NextFrameAsync(token);
        Pointer.Remove(FoundationDemo.POINTER);
        await Tasks.NextFrameAsync(token);
    }
}
