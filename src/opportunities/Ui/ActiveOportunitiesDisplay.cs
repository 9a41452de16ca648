using HexCrowns.Platform.Audio;
using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Platform.Logging;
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
    private readonly DisposablesList _subscriptions = new();
    private readonly DisposablesList _cardSubscriptions = new();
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

        _subscriptions.Add(Subscription.To(GameController, c => c.InspectedCivilisationChanged += OnInspectedChanged, c => c.InspectedCivilisationChanged -= OnInspectedChanged));
        _subscriptions.Add(Subscription.To(GameController, c => c.TurnRefresh += OnGameChanged, c => c.TurnRefresh -= OnGameChanged));
        _subscriptions.Add(Subscription.To(GameController, c => c.GameStarted += OnGameChanged, c => c.GameStarted -= OnGameChanged));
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
        _subscriptions.Dispose();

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

        _cardSubscriptions.Dispose();
        _cards = cards;
        _cardSubscriptions.Add(Subscription.To(cards, c => c.OpportunityPicked += OnCardChanged, c => c.OpportunityPicked -= OnCardChanged));
        _cardSubscriptions.Add(Subscription.To(cards, c => c.OpportunityCompleted += OnCardChanged, c => c.OpportunityCompleted -= OnCardChanged));
        _cardSubscriptions.Add(Subscription.To(cards, c => c.OpportunityCanceled += OnCardCanceled, c => c.OpportunityCanceled -= OnCardCanceled));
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

/// <summary>Slides a card widget into view whenever a card's reward is granted or the game cancels a card,
/// marks it completed or cancelled, then slides it back out; several such events play one after another.</summary>
public sealed class ActiveRewardDisplayBehaviour : Component
{
    private readonly Queue<(OpportunitySystem System, OpportunityConfig Card, bool Completed)> _rewardsQueue = new();
    private Vector2 _initialPosition;
    private Task? _activeTask;
    private GameController? _gameController;
    private readonly DisposablesList _cardSubscriptions = new();

    /// <summary>The widget that slides in.</summary>
    public OpportunityElement? Element { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The widget's anchored position when shown.</summary>
    public Vector2 TargetPosition { get; set; }

    public Ease Ease { get; set; } = Ease.OutBack;

    /// <summary>Seconds per slide.</summary>
    public float AnimationSpeed { get; set; } = 0.4f;

    /// <summary>Seconds the marked widget stays in view.</summary>
    public float HideDelay { get; set; } = 1f;

    /// <summary>The entries waiting to play, oldest first.</summary>
    public int Queued => _rewardsQueue.Count;

    /// <summary>Whether an animation is playing.</summary>
    public bool IsPlaying => _activeTask is { IsCompleted: false };

    private RectTransform ElementTransform => Element!.Owner.Rect();

    /// <summary>Stores the widget's current anchored position as the shown place.</summary>
    public void UpdateTarget() => TargetPosition = ElementTransform.AnchoredPosition;

    /// <summary>One slide in and out with the widget marked completed or cancelled.</summary>
    public async Task DoAnimationAsync(OpportunitySystem system, OpportunityConfig card, bool completed)
    {
        try
        {
            var element = Element!;
            var tweens = (Tweens ?? throw new InvalidOperationException("ActiveRewardDisplayBehaviour was given no tween runner"));
            var token = DestroyCancellationToken;
            element.SetUp(system, card, false);
            element.Owner.SetActive(true);
            await tweens.AnchoredPosition(ElementTransform, TargetPosition, AnimationSpeed).SetEase(Ease).WaitAsync(token);
            if (completed)
            {
                element.SetCompleted(true);
            }
            else
            {
                element.SetCanceled();
            }

            await Tasks.DelayAsync(HideDelay, token);
            await tweens.AnchoredPosition(ElementTransform, _initialPosition, AnimationSpeed).SetEase(Ease).WaitAsync(token);
            element.Recycle();
            element.Owner.SetActive(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, "The card reward display failed");
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Element is not null)
        {
            _initialPosition = ElementTransform.AnchoredPosition;
            Element.Owner.SetActive(false);
        }

        _gameController = Loop.Scenes.FindFirst<GameController>();
        if (_gameController is not null)
        {
            _gameController.GameStarted += OnGameStarted;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Element is null || IsPlaying || _rewardsQueue.Count == 0)
        {
            return;
        }

        var (system, card, completed) = _rewardsQueue.Dequeue();
        _activeTask = DoAnimationAsync(system, card, completed);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_gameController is not null)
        {
            _gameController.GameStarted -= OnGameStarted;
        }

        Follow(null);
    }

    private void OnGameStarted()
    {
        _rewardsQueue.Clear();
        Follow(_gameController?.OpportunitySystem as OpportunitySystem);
    }

    private void Follow(OpportunitySystem? cards)
    {
        _cardSubscriptions.Dispose();
        _cardSubscriptions.Add(Subscription.To(cards, c => c.Rewarded += OnRewarded, c => c.Rewarded -= OnRewarded));
        _cardSubscriptions.Add(Subscription.To(cards, c => c.OpportunityCanceled += OnCanceled, c => c.OpportunityCanceled -= OnCanceled));
    }

    private void OnRewarded(OpportunitySystem system, OpportunityConfig card)
    {
        if (card.Check is not IAction)
        {
            _rewardsQueue.Enqueue((system, card, true));
        }
    }

    private void OnCanceled(OpportunitySystem system, OpportunityConfig card, bool automatic)
    {
        if (card.Check is not IAction && automatic)
        {
            _rewardsQueue.Enqueue((system, card, false));
        }
    }
}

/// <summary>Plays the completion sound whenever a card is completed, from the first turn on.</summary>
public sealed class OpportunitySounds : Component
{
    private OpportunitySystem? _cards;

    public GameController? GameController { get; set; }

    /// <summary>The audio system its sounds play on (set by the scene's builder); with none it is silent.</summary>
    public AudioSystem? Audio { get; set; }

    public string? OpportunityCompletedSound { get; set; } = CardSounds.COMPLETED;

    /// <summary>Plays the sound; also called by the card system's completion event.</summary>
    public void OnCompleted(OpportunitySystem system, OpportunityConfig card) => CardSounds.Play(Audio, OpportunityCompletedSound);

    /// <inheritdoc />
    protected override void OnStart() => StartFlow(async token =>
    {
        await Tasks.WaitUntilAsync(() => GameController?.SimulationEngine is { Turn: > 0 }, token);
        _cards = GameController!.OpportunitySystem as OpportunitySystem;
        if (_cards is not null)
        {
            _cards.OpportunityCompleted += OnCompleted;
        }
    });

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_cards is not null)
        {
            _cards.OpportunityCompleted -= OnCompleted;
            _cards = null;
        }
    }
}

/// <summary>Shakes the crown button when the player picks his first card in the gameplay scene.</summary>
public sealed class ShakeCrownOnOpportunity : Component
{
    private OpportunitySystem? _cards;
    private bool _firstPick;

    public GameController? Controller { get; set; }

    /// <summary>Stops the crown's running shake and starts a new one.</summary>
    public Action? Shake { get; set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Controller is null)
        {
            return;
        }

        if (Controller.Started)
        {
            Subscribe();
        }
        else
        {
            Controller.GameStarted += Subscribe;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Controller is not null)
        {
            Controller.GameStarted -= Subscribe;
        }

        if (_cards is not null)
        {
            _cards.OpportunityPicked -= OnPicked;
            _cards = null;
        }
    }

    private void Subscribe()
    {
        if (_cards is null && Controller?.OpportunitySystem is OpportunitySystem cards)
        {
            _cards = cards;
            _cards.OpportunityPicked += OnPicked;
        }
    }

    private void OnPicked(OpportunitySystem system, OpportunityConfig card)
    {
        if (!_firstPick)
        {
            Shake?.Invoke();
        }

        _firstPick = true;
    }
}
