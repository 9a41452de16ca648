using HexCrowns.Game;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Ui;

/// <summary>The HUD strip with one card widget per active card, with progress or a collect button; it
/// fades out while another civilisation is inspected.</summary>
/// <remarks>It rebuilds whenever the active cards can have changed (a pick, a completion, a cancellation, a
/// turn refresh, a game start), so undo and loading show the cards of the restored state.</remarks>
public sealed class ActiveOportunitiesDisplay : Component
{
    private readonly List<OpportunityElement> _activeElements = [];
    private GameController? _subscribed;
    private OpportunitySystem? _cards;
    private Tween? _tween;

    public GameController? GameController { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The strip's widgets; there should be at least as many as the cards the player may hold.</summary>
    public IReadOnlyList<OpportunityElement> OpportunityElements { get; set; } = [];

    public CanvasGroup? Group { get; set; }

    /// <summary>Seconds of the fade.</summary>
    public float FadeSpeed { get; set; } = 0.35f;

    /// <summary>The widgets in use, in the order of the active cards.</summary>
    public IReadOnlyList<OpportunityElement> ActiveElements => _activeElements;

    /// <summary>Shows the active cards in the card system's order, as many as there are widgets.</summary>
    public void Rebuild()
    {
        _activeElements.Clear();
        var system = GameController?.OpportunitySystem as OpportunitySystem;
        var active = system?.ActiveOpportunities ?? [];
        var i = 0;
        for (; i < active.Count && i < OpportunityElements.Count; i++)
        {
            var element = OpportunityElements[i];
            element.SetUp(system!, active[i].Card, true);
            _activeElements.Add(element);
            element.Owner.SetActive(true);
        }

        for (; i < OpportunityElements.Count; i++)
        {
            OpportunityElements[i].Recycle();
            OpportunityElements[i].Owner.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        GameController ??= Loop.Scenes.FindFirst<GameController>();
        foreach (var element in OpportunityElements)
        {
            element.Owner.SetActive(false);
        }

        _subscribed = GameController;
        if (_subscribed is not null)
        {
            _subscribed.InspectedCivilisationChanged += OnInspectedChanged;
            _subscribed.TurnRefresh += OnGameChanged;
            _subscribed.GameStarted += OnGameChanged;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (GameController is { Started: true })
        {
            OnGameChanged();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.InspectedCivilisationChanged -= OnInspectedChanged;
            _subscribed.TurnRefresh -= OnGameChanged;
            _subscribed.GameStarted -= OnGameChanged;
            _subscribed = null;
        }

        Follow(null);
        _tween?.Kill();
    }

    private void OnGameChanged()
    {
        // A new game brings a new card system.
        Follow(GameController?.OpportunitySystem as OpportunitySystem);
        Rebuild();
    }

    private void Follow(OpportunitySystem? cards)
    {
        if (ReferenceEquals(cards, _cards))
        {
            return;
        }

        if (_cards is not null)
        {
            _cards.OpportunityPicked -= OnCardChanged;
            _cards.OpportunityCompleted -= OnCardChanged;
            _cards.OpportunityCanceled -= OnCardCanceled;
        }

        _cards = cards;
        if (_cards is not null)
        {
            _cards.OpportunityPicked += OnCardChanged;
            _cards.OpportunityCompleted += OnCardChanged;
            _cards.OpportunityCanceled += OnCardCanceled;
        }
    }

    private void OnCardChanged(OpportunitySystem system, OpportunityConfig card) => Rebuild();

    private void OnCardCanceled(OpportunitySystem system, OpportunityConfig card, bool automatic) => Rebuild();

    private void OnInspectedChanged()
    {
        if (GameController is not { } controller || Group is null)
        {
            return;
        }

        _tween?.Kill();
        var local = ReferenceEquals(controller.InspectedCivilisation, controller.LocalPlayer);
        Group.BlocksRaycasts = local;
        _tween = (Tweens ?? throw new InvalidOperationException("ActiveOportunitiesDisplay was given no tween runner")).Alpha(Group, local ? 1f : 0f, FadeSpeed);
    }
}
