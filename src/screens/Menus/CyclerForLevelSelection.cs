using System.Numerics;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Game.DevTools;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>The level carousel: one tile per playable level in list order, slid by one tile width with the
/// previous and next buttons, wrapping from the last level to the first and back; the choice is remembered in
/// the settings store and published as the shared current level.</summary>
/// <remarks>Two extra tiles make the wrap look continuous: a copy of the last level left of the first tile and
/// a copy of the first level right of the last. A wrap first jumps the strip onto the copy, then slides.</remarks>
[ExecutionOrder(-1)]
public sealed class CyclerForLevelSelection : Cycler
{
    /// <summary>The settings key of the chosen tile.</summary>
    public const string SAVE_KEY = "CyclerForLevelSelection";

    private readonly List<ElementLevelSelection> _elements = [];
    private ElementLevelSelection? _tileFirst;
    private ElementLevelSelection? _tileLast;
    private bool _initialized;
    private bool _started;
    private int _lastIndex;
    private Tween? _slide;
    private CancellationTokenSource? _refresh;
    private IDisposable? _handle;

    /// <summary>The book shown while the selection is closed.</summary>
    public ScreenLevelSelection? Screen { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>Every level.</summary>
    public GameConfigsDatabase? Games { get; set; }

    /// <summary>The shared current level.</summary>
    public ScriptableGameConfig? CurrentGame { get; set; }

    /// <summary>The carousel's controls, faded with the selection and while the strip slides.</summary>
    public CanvasGroup? FaderOn { get; set; }

    /// <summary>The sliding strip holding the tiles.</summary>
    public RectTransform? BgParent { get; set; }

    /// <summary>Makes one tile under the strip.</summary>
    public Func<SceneObject, ElementLevelSelection>? Template { get; set; }

    /// <summary>The width of a tile.</summary>
    public float TileWidth { get; set; } = 600f;

    /// <summary>Seconds of a slide.</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>Seconds of the controls' fade after a slide.</summary>
    public float FadeSpeed { get; set; } = 0.3f;

    /// <summary>The slide's ease.</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Seconds of the fade when the selection opens.</summary>
    public float EnterFadeDuration { get; set; } = 0.5f;

    /// <summary>Seconds before the fade when the selection opens.</summary>
    public float EnterFadeDelay { get; set; } = 1f;

    /// <summary>Seconds of the fade when the selection closes.</summary>
    public float ExitFadeDuration { get; set; } = 0.2f;

    /// <summary>Seconds before the fade when the selection closes.</summary>
    public float ExitFadeDelay { get; set; }

    /// <summary>The play button.</summary>
    public LevelSelectButtonPlayGame? PlayButton { get; set; }

    /// <summary>The key locked while the selection is open (the menu's own buttons listen to it).</summary>
    public InteractionKey? HideInteractionKey { get; set; }

    /// <summary>The lock controller; when not set, the nearest one among the parents, found at creation.</summary>
    public InteractionController? InteractionController { get; set; }

    /// <summary>Played when the previous button slides the strip.</summary>
    public ScriptableSound? PreviousSound { get; set; }

    /// <summary>Played when the next button slides the strip.</summary>
    public ScriptableSound? NextSound { get; set; }

    /// <summary>The level chosen when nothing is stored.</summary>
    public GameConfig? DefaultGame { get; set; }

    /// <summary>The scene loader, for the arguments of the menu scene.</summary>
    public SceneLoadHelper? SceneLoader { get; set; }

    /// <summary>The settings store.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The settings key of the chosen tile.</summary>
    public string SaveKey { get; set; } = SAVE_KEY;

    /// <summary>The keyboard, for the developer screenshot key; none for no screenshots.</summary>
    public IShortcutInput? Shortcuts { get; set; }

    /// <summary>Whether the developer tools are on: only then does S take a screenshot.</summary>
    public bool DeveloperTools { get; set; }

    /// <summary>Takes a screenshot into a file; none for no screenshots.</summary>
    public Func<string, bool>? CaptureScreenshot { get; set; }

    /// <summary>The tiles in level order (without the wrap copies).</summary>
    public IReadOnlyList<ElementLevelSelection> Elements => _elements;

    /// <summary>The copy of the first level right of the last tile.</summary>
    public ElementLevelSelection? TileFirst => _tileFirst;

    /// <summary>The copy of the last level left of the first tile.</summary>
    public ElementLevelSelection? TileLast => _tileLast;

    /// <summary>True while the level selection is open.</summary>
    public bool Active { get; private set; }

    /// <summary>The level of the selected tile.</summary>
    public GameConfig? ActiveGame => Current >= 0 && Current < _elements.Count ? _elements[Current].Game : null;

    /// <inheritdoc />
    protected override int MaxValue => _elements.Count;

    /// <summary>The playable levels in carousel order: tutorials left out, by their place in the list (ties in
    /// list order).</summary>
    public static IReadOnlyList<GameConfig> PlayableLevels(GameConfigsDatabase games)
    {
        ArgumentNullException.ThrowIfNull(games);
        return games.GameConfigs.Where(g => g is not TutorialGameConfig).OrderBy(g => g.OrderInList).ToList();
    }

    /// <summary>Whether the selection holds its interaction lock.</summary>
    public bool Locking => _handle is not null;

    /// <inheritdoc />
    public override void Next()
    {
        base.Next();
        NextSound?.Play();
    }

    /// <inheritdoc />
    public override void Previous()
    {
        base.Previous();
        PreviousSound?.Play();
    }

    /// <summary>Opens or closes the level selection; while it is open the menu's own buttons are locked.</summary>
    public void SetSelectionActive(bool active)
    {
        Active = active;
        if (active)
        {
            _handle ??= InteractionController?.GetDisableHandle(HideInteractionKey);
        }
        else
        {
            _handle?.Dispose();
            _handle = null;
        }

        var target = active ? 1f : 0f;
        var delay = !_started ? 0f : active ? EnterFadeDelay : ExitFadeDelay;
        var duration = !_started ? 0f : active ? EnterFadeDuration : ExitFadeDuration;
        if (FaderOn is not null)
        {
            FaderOn.Interactable = active;
            FaderOn.BlocksRaycasts = active;
            Fade(FaderOn, target, delay, duration);
        }

        Screen?.Animate(!active, !_started);
        foreach (var tile in AllTiles())
        {
            if (tile.TiledBg is not null)
            {
                var bg = tile.TiledBg;
                FadeColourAlpha(bg, target, delay, duration);
            }

            // Closing keeps the chosen level in view behind the book.
            if (tile.Content is not null && (active || tile != SelectedTile))
            {
                Fade(tile.Content, target, delay, duration);
            }
        }

        if (active && CurrentGame is not null)
        {
            CurrentGame.Value = ActiveGame;
        }
    }

    /// <inheritdoc />
    protected override void Init()
    {
        InteractionController ??= GetComponentInParent<InteractionController>(includeInactive: true);
        _elements.Clear();
        if (Games is null || BgParent is null || Template is null)
        {
            return;
        }

        var levels = PlayableLevels(Games);
        for (var i = 0; i < levels.Count; i++)
        {
            var tile = CreateTile(levels[i]);
            tile.Owner.Rect().AnchoredPosition = new Vector2(TileWidth * i, 0f);
            _elements.Add(tile);
        }

        if (levels.Count > 0)
        {
            _tileFirst = CreateTile(levels[0]);
            _tileLast = CreateTile(levels[^1]);
            _tileLast.Owner.Rect().AnchoredPosition = new Vector2(-TileWidth, 0f);
            _tileLast.Owner.SiblingIndex = 0;
            _tileFirst.Owner.Rect().AnchoredPosition = new Vector2(TileWidth * levels.Count, 0f);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        if (Settings is not null && Settings.HasKey(SaveKey))
        {
            SetCurrent(Settings.GetInt(SaveKey));
        }
        else if (DefaultGame is not null && _elements.FindIndex(e => e.Game == DefaultGame) is var index and >= 0)
        {
            SetCurrent(index);
        }

        PlayButton?.Refresh(ActiveGame);
        _initialized = true;
        if (SelectedTile?.Content is { } content)
        {
            content.Alpha = 1f;
        }

        if (SceneLoader is not null && SceneLoader.TryGetArgs(Owner.Scene, out var args) && args!.Any(a => a is LevelSelectionMarker))
        {
            SetSelectionActive(true);
        }
    }

    /// <inheritdoc />
    protected override void Set()
    {
        var value = Current;
        var count = _elements.Count;
        if (_initialized)
        {
            Settings?.SetInt(SaveKey, value);
        }

        if (BgParent is not null)
        {
            if (!_initialized)
            {
                BgParent.AnchoredPosition = BgParent.AnchoredPosition with { X = -TileWidth * value };
            }
            else
            {
                Slide(value, count);
            }
        }

        _lastIndex = value;
        if (CurrentGame is not null)
        {
            CurrentGame.Value = ActiveGame;
        }

        // The chosen level and its neighbours (the ones half in view) draw their maps; the others wait.
        foreach (var tile in AllTiles())
        {
            var index = tile.Game is null ? -1 : _elements.FindIndex(e => e.Game == tile.Game);
            if (index >= 0 && count > 0 && (index == value || index == (value + 1) % count || index == (value + count - 1) % count))
            {
                tile.EnsureSpriteLoad();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => _started = true;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!DeveloperTools || Shortcuts is null || CaptureScreenshot is null || CurrentGame?.Value is not { } level || !Shortcuts.WasPressed(ShortcutKey.S))
        {
            return;
        }

        var file = level.UniqueId + ".png";
        if (CaptureScreenshot(file))
        {
            Log.Info("Screenshot saved to " + file);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelRefresh();
        _handle?.Dispose();
        _handle = null;
        Settings?.Flush();
    }

    private ElementLevelSelection? SelectedTile => Current >= 0 && Current < _elements.Count ? _elements[Current] : null;

    private IEnumerable<ElementLevelSelection> AllTiles()
    {
        foreach (var tile in _elements)
        {
            yield return tile;
        }

        if (_tileFirst is not null)
        {
            yield return _tileFirst;
        }

        if (_tileLast is not null)
        {
            yield return _tileLast;
        }
    }

    private ElementLevelSelection CreateTile(GameConfig level)
    {
        var tile = Template!(BgParent!.Owner);
        tile.Owner.Name = "GameConfig :: " + level.UniqueId;
        var rect = tile.Owner.Rect();
        rect.LocalScale = Vector3.One;
        rect.AnchoredPosition = Vector2.Zero;
        tile.Init(level);
        if (tile.TiledBg is not null)
        {
            tile.TiledBg.Color = tile.TiledBg.Color with { A = 0f };
        }

        if (tile.Content is not null)
        {
            tile.Content.Alpha = 0f;
        }

        return tile;
    }

    private void Slide(int value, int count)
    {
        var strip = BgParent!;
        // A wrap: the strip first jumps onto the copy of the level it leaves, then slides one tile.
        if (Math.Abs(value - _lastIndex) > 1 && (value == 0 || value == count - 1))
        {
            strip.AnchoredPosition = strip.AnchoredPosition with { X = value == 0 ? TileWidth : -TileWidth * count };
        }

        var tweens = Tweens;
        if (FaderOn is not null)
        {
            tweens?.Kill(FaderOn);
            FaderOn.Alpha = 0f;
            FaderOn.Interactable = false;
            FaderOn.BlocksRaycasts = false;
        }

        _slide?.Kill();
        var target = -TileWidth * value;
        if (tweens is null)
        {
            strip.AnchoredPosition = strip.AnchoredPosition with { X = target };
            ShowControls(null);
        }
        else
        {
            _slide = tweens.AnchoredPositionX(strip, target, Duration).SetEase(Ease).OnComplete(() => ShowControls(tweens));
        }

        CancelRefresh();
        var source = new CancellationTokenSource();
        _refresh = source;
        StartFlow(
            async token =>
            {
                await Tasks.DelayAsync(Duration * 0.5f, token);
                PlayButton?.Refresh(ActiveGame);
            },
            source.Token);
    }

    private void ShowControls(TweenRunner? tweens)
    {
        if (FaderOn is null)
        {
            return;
        }

        FaderOn.Interactable = Active;
        FaderOn.BlocksRaycasts = Active;
        if (!Active)
        {
            return;
        }

        if (tweens is null)
        {
            FaderOn.Alpha = 1f;
        }
        else
        {
            tweens.Alpha(FaderOn, 1f, FadeSpeed);
        }
    }

    private void CancelRefresh()
    {
        var source = _refresh;
        _refresh = null;
        source?.Cancel();
        source?.Dispose();
    }

    private void Fade(CanvasGroup group, float target, float delay, float duration)
    {
        var tweens = Tweens;
        tweens?.Kill(group);
        if (tweens is null || (delay <= 0f && duration <= 0f))
        {
            group.Alpha = target;
            return;
        }

        tweens.Alpha(group, target, duration).SetDelay(delay);
    }

    private void FadeColourAlpha(Image image, float target, float delay, float duration)
    {
        var tweens = Tweens;
        tweens?.Kill(image);
        if (tweens is null || (delay <= 0f && duration <= 0f))
        {
            image.Color = image.Color with { A = target };
            return;
        }

        tweens.Value(image.Color.A, target, duration, a => image.Color = image.Color with { A = a }, image).SetDelay(delay);
    }
}
