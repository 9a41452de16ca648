using HexCrowns.Foundation;
using HexCrowns.Foundation.Pools;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>The row of banners of every civilisation still in the game, in ranking order; after each end of
/// turn the banners slide from their old places to their new ones.</summary>
public sealed class ScreenGameplayBanners : Component
{
    /// <summary>Seconds of the slide to a new place.</summary>
    public const float SLIDE_DURATION = 0.6f;

    private readonly Dictionary<CivController, ElementGameplayBanner> _banners = [];
    private readonly DisposablesList _subscriptions = new();

    /// <summary>The scene's game.</summary>
    public GameController? Controller { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The popup shown while a banner is pressed.</summary>
    public PopupGameplayBannerInfo? Popup { get; set; }

    /// <summary>The pool of banners.</summary>
    public PoolBehaviour? PoolBehaviour { get; set; }

    /// <summary>The layout parent of the banners.</summary>
    public RectTransform? Parent { get; set; }

    /// <summary>The map dimming handed to the banners.</summary>
    public HighlightController? HighlightController { get; set; }

    /// <summary>The map lights handed to the banners.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The banners shown, in their row order.</summary>
    public IReadOnlyList<ElementGameplayBanner> Banners =>
        [.. _banners.Values.OrderBy(b => b.Owner.SiblingIndex)];

    /// <summary>The banner of a civilisation, or none.</summary>
    public ElementGameplayBanner? GetBanner(CivController civ) => _banners.GetValueOrDefault(civ);

    /// <summary>Ranks the civilisations, drops the banners of the defeated, makes the missing ones, orders
    /// the row and, unless this is its first filling, slides every banner from where it was.</summary>
    public void RefreshBanners()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        var before = _banners.Count;
        var moved = new List<(ElementGameplayBanner Banner, float X)>();
        var ranking = CivState.Sort(controller.Civilisations);
        for (var index = 0; index < ranking.Count; index++)
        {
            var (civ, state) = ranking[index];
            if (state.Defeated)
            {
                if (_banners.Remove(civ, out var gone))
                {
                    gone.Uninit();
                    PoolBehaviour?.Return(gone);
                }

                continue;
            }

            if (_banners.TryGetValue(civ, out var banner))
            {
                banner.UpdateCrowns(state.Crowns);
            }
            else
            {
                banner = RentBanner();
                if (banner is null)
                {
                    continue;
                }

                banner.HighlightController = HighlightController;
                banner.MaskSystem = MaskSystem;
                banner.Init(controller, Popup, civ, state.Crowns is 0 ? null : state.Crowns);
                banner.Owner.SetAsLastSibling();
                _banners.Add(civ, banner);
            }

            banner.SetOrder(index);
            if (banner.VisualRoot is { } visual)
            {
                moved.Add((banner, visual.WorldRect.Center.X));
            }
        }

        if (before == 0 || Parent is not { } parent)
        {
            return;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        var tweens = Tweens;
        foreach (var (banner, x) in moved)
        {
            var visual = banner.VisualRoot!;
            var rect = visual.WorldRect;
            var scale = visual.Size.X > 0 ? rect.Width / visual.Size.X : 1f;
            if (scale <= 0)
            {
                continue;
            }

            var position = visual.AnchoredPosition;
            visual.AnchoredPosition = position with { X = position.X + ((x - rect.Center.X) / scale) };
            tweens?.Kill(visual);
            if (tweens is not null)
            {
                tweens.AnchoredPositionX(visual, 0f, SLIDE_DURATION);
            }
            else
            {
                visual.AnchoredPosition = visual.AnchoredPosition with { X = 0f };
            }
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscriptions.Add(Subscription.To(Controller, c => c.EndedETS += RefreshBanners, c => c.EndedETS -= RefreshBanners));
        _subscriptions.Add(Subscription.To(Controller, c => c.WinRulesCleared += RefreshBanners, c => c.WinRulesCleared -= RefreshBanners));
        _subscriptions.Add(GameStart.Follow(Controller, RefreshBanners));
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var banner in Owner.GetComponentsInChildren<ElementGameplayBanner>())
        {
            banner.Uninit();
        }

        _banners.Clear();
        _subscriptions.Dispose();
    }

    private ElementGameplayBanner? RentBanner()
    {
        if (PoolBehaviour?.Rent<ElementGameplayBanner>() is not { } banner)
        {
            return null;
        }

        if (Parent is { } parent && !ReferenceEquals(banner.Owner.Parent, parent.Owner))
        {
            banner.Owner.SetParent(parent.Owner);
        }

        return banner;
    }
}

/// <summary>The popup under a pressed banner: the civilisation's name, its trait and the trait's lines.</summary>
public sealed class PopupGameplayBannerInfo : Component, Game.DevTools.ICivilisationInfoPopup
{
    /// <summary>Raised after every <see cref="Show"/> with the civilisation shown.</summary>
    public event Action<CivController>? OnShow;

    /// <summary>The overlay popup.</summary>
    public PopupBaseWithOverlay? Popup { get; set; }

    /// <summary>The rectangle placed under the pressed banner.</summary>
    public RectTransform? Parent { get; set; }

    /// <summary>The civilisation's name.</summary>
    public Label? Title { get; set; }

    /// <summary>The trait's lines.</summary>
    public Label? Details { get; set; }

    /// <summary>The trait's name.</summary>
    public Label? TraitText { get; set; }

    /// <summary>The background in the trait's colour.</summary>
    public Image? TraitBG { get; set; }

    /// <summary>The texts' source; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The civilisation shown last.</summary>
    public CivController? Shown { get; private set; }

    /// <summary>Shows the civilisation under a banner at the given horizontal position.</summary>
    public void Show(CivController civ, float positionX, bool alignRight)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var trait = civ.Trait;
        if (Title is not null)
        {
            Title.Text = HudTexts.CivName(Texts, civ);
        }

        if (Details is not null)
        {
            // The trait's lines are joined with a markup break; a label breaks at "\n".
            Details.Text = string.Join('\n', trait.Traits.Select(t => HudTexts.Get(Texts, t)));
            Details.Alignment = alignRight ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        }

        if (TraitText is not null)
        {
            TraitText.Text = HudTexts.Get(Texts, trait.LocalizedName);
        }

        if (TraitBG is not null)
        {
            TraitBG.Color = trait.Color;
        }

        Popup?.Show();
        if (Parent is { } parent)
        {
            parent.AnchoredPosition = parent.AnchoredPosition with { X = positionX };
        }

        Shown = civ;
        OnShow?.Invoke(civ);
    }

    /// <summary>Hides the popup.</summary>
    public void Hide() => Popup?.Hide();
}
