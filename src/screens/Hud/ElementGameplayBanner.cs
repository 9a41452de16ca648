using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>One civilisation's banner in the row: its colours, emblem and crowns; it grows while its
/// civilisation is inspected, darkens while others act, and inspects its civilisation while pressed.</summary>
public sealed class ElementGameplayBanner : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds of the grow and shrink.</summary>
    public const float SCALE_DURATION = 0.2f;

    /// <summary>What red, green and blue are multiplied by while darkened.</summary>
    public const float DARKEN = 0.6f;

    private GameController? _gameController;
    private PopupGameplayBannerInfo? _popup;
    private CivController? _controller;
    private Handle? _resetColor;
    private IDisposable? _disposable;

    /// <summary>The horizontal offset of the info popup from the banner.</summary>
    public int ContentOffset { get; set; } = -50;

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The scale of the inspected civilisation's banner.</summary>
    public float SelectedScale { get; set; } = 1.3f;

    /// <summary>The map dimming taken while pressed.</summary>
    public HighlightController? HighlightController { get; set; }

    /// <summary>The map lights taken for the pressed civilisation's land.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The banner's parts.</summary>
    public Entry? Current { get; set; }

    /// <summary>The part that slides when the row is re-ranked.</summary>
    public RectTransform? VisualRoot { get; set; }

    /// <summary>The texts' source; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The civilisation shown, none while the banner is idle in its pool.</summary>
    public CivController? Civilisation => _controller;

    /// <summary>True while darkened.</summary>
    public bool IsDarkened => _resetColor is not null;

    /// <summary>True while pressed.</summary>
    public bool IsPressed => _disposable is not null;

    /// <summary>The round emblem.</summary>
    public Image? Shape => Current?.Shape;

    /// <summary>The emblem's letters.</summary>
    public Label? Icon => Current?.Icon;

    /// <summary>Shows a civilisation; crowns of none hide the crown row.</summary>
    public void Init(GameController gameController, PopupGameplayBannerInfo? popup, CivController controller, int? crowns)
    {
        ArgumentNullException.ThrowIfNull(gameController);
        ArgumentNullException.ThrowIfNull(controller);
        Uninit();
        _gameController = gameController;
        _popup = popup;
        _controller = controller;
        if (Current is { } entry)
        {
            var colour = controller.Trait.Color;
            if (entry.Banner is { } banner)
            {
                banner.Color = colour;
            }

            if (entry.Shape is { } shape)
            {
                shape.Color = Rgba.Lerp(colour, Rgba.White, 0.75f);
            }

            if (entry.Icon is { } icon)
            {
                icon.Text = HudTexts.Initials(HudTexts.CivName(Texts, controller));
                icon.Color = Rgba.Lerp(colour, Rgba.Black, 0.35f);
            }

            entry.SetCrowns(crowns);
            if (entry.Owner is { } owner)
            {
                var tweens = Tweens;
                tweens?.Kill(owner);
                owner.Alpha = 0f;
                if (tweens is not null)
                {
                    tweens.Alpha(owner, 1f, 0f);
                }
                else
                {
                    owner.Alpha = 1f;
                }
            }
        }

        gameController.InspectedCivilisationChanged += InspectedCivilisationChanged;
        gameController.BegunETS += OnBegunETS;
        gameController.EndedETS += OnEndedETS;
        InspectedCivilisationChanged();
    }

    /// <summary>Lets go of the game: the events, a press, the darkening and the banner's tweens.</summary>
    public void Uninit()
    {
        _disposable?.Dispose();
        _disposable = null;
        Restore();
        if (_gameController is { } game)
        {
            game.InspectedCivilisationChanged -= InspectedCivilisationChanged;
            game.BegunETS -= OnBegunETS;
            game.EndedETS -= OnEndedETS;
        }

        _gameController = null;
        _controller = null;
        // At the scene's end the rectangle may be gone before the banner.
        if (Tweens is { } tweens && GetComponent<RectTransform>() is { } rect)
        {
            tweens.Kill(rect);
            if (VisualRoot is { } visual)
            {
                tweens.Kill(visual);
            }
        }
    }

    /// <summary>Shows the crowns held; none hides the row.</summary>
    public void UpdateCrowns(int? crowns) => Current?.SetCrowns(crowns);

    /// <summary>Puts the banner at its place in the row.</summary>
    public void SetOrder(int index) => Owner.SiblingIndex = index;

    /// <summary>True when the banner lies on the right half of its row (of the screen, outside a row).</summary>
    public bool AlignRight()
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Owner.Rect().GetWorldCorners(corners);
        var middle = Loop.Screen.Width / 2f;
        if (Owner.Parent?.GetComponent<Platform.UI.RectTransform>() is { } row)
        {
            // The row stands off the screen's middle, between the stocks and the menu button.
            middle = row.WorldRect.Center.X;
        }

        return (corners[0].X + corners[2].X) / 2f > middle;
    }

    /// <summary>Darkens every graphic of the banner, remembering its colour; nothing when already dark.</summary>
    public void Darken()
    {
        if (_resetColor is not null)
        {
            return;
        }

        var stored = new List<(Graphic Graphic, Rgba Color)>();
        foreach (var graphic in Owner.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var c = graphic.Color;
            stored.Add((graphic, c));
            graphic.Color = new Rgba(c.R * DARKEN, c.G * DARKEN, c.B * DARKEN, c.A);
        }

        _resetColor = new Handle(() =>
        {
            foreach (var (graphic, color) in stored)
            {
                graphic.Color = color;
            }
        });
    }

    /// <summary>Gives the darkened graphics their colours back.</summary>
    public void Restore()
    {
        _resetColor?.Dispose();
        _resetColor = null;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData data)
    {
        if (_gameController is not { } game || _controller is not { } civ || _disposable is not null)
        {
            return;
        }

        game.InspectedCivilisation = civ;
        _popup?.Show(civ, Owner.Rect().AnchoredPosition.X + ContentOffset, AlignRight());
        var dimming = HighlightController?.GetHandle();
        IDisposable? masks = MaskSystem?.CreateTempMasks(civ.HexState.OwnedHexes, MaskSystem.MaskType.Fade);
        var popup = _popup;
        _disposable = new Handle(() =>
        {
            try
            {
                if (game.Started && !game.IsDestroyed)
                {
                    game.InspectedCivilisation = game.LocalPlayer;
                }

                popup?.Hide();
            }
            finally
            {
                dimming?.Dispose();
                masks?.Dispose();
            }
        });
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData data)
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Uninit();

    private void InspectedCivilisationChanged()
    {
        if (_gameController is not { } game || _controller is not { } civ)
        {
            return;
        }

        var inspected = ReferenceEquals(game.InspectedCivilisation, civ);
        var target = inspected ? SelectedScale : 1f;
        var rect = Owner.Rect();
        if (Tweens is { } tweens)
        {
            tweens.Kill(rect);
            tweens.Scale(rect, target, SCALE_DURATION).SetEase(Ease.OutBack);
        }
        else
        {
            rect.LocalScale = new Vector3(target, target, 1f);
        }

        if (game.AdvancingRound)
        {
            if (game.TakingAIActions && !inspected)
            {
                Darken();
            }
            else
            {
                Restore();
            }
        }
    }

    private void OnBegunETS()
    {
        if (_gameController is { } game && _controller is { } civ && !ReferenceEquals(game.InspectedCivilisation, civ))
        {
            Darken();
        }
    }

    private void OnEndedETS() => Restore();

    /// <summary>The parts of a banner.</summary>
    public sealed class Entry
    {
        /// <summary>The banner's opacity.</summary>
        public CanvasGroup? Owner { get; set; }

        /// <summary>The banner cloth in the civilisation's colour.</summary>
        public Image? Banner { get; set; }

        /// <summary>The emblem's letters.</summary>
        public Label? Icon { get; set; }

        /// <summary>The round emblem.</summary>
        public Image? Shape { get; set; }

        /// <summary>The crowns' container.</summary>
        public SceneObject? CrownsParent { get; set; }

        /// <summary>The crown objects, made as needed.</summary>
        public List<SceneObject> Crowns { get; } = [];

        /// <summary>Makes a crown object under the container when more are needed than exist.</summary>
        public Func<SceneObject, SceneObject>? CreateCrown { get; set; }

        /// <summary>Shows the row when crowns has a value, and lights that many crowns.</summary>
        public void SetCrowns(int? crowns)
        {
            CrownsParent?.SetActive(crowns.HasValue);
            if (crowns is { } count && CrownsParent is { } parent && CreateCrown is { } create)
            {
                while (Crowns.Count < count)
                {
                    Crowns.Add(create(parent));
                }
            }

            for (var i = 0; i < Crowns.Count; i++)
            {
                Crowns[i].SetActive(crowns is { } n && i < n);
            }
        }
    }
}
