using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Ui;

/// <summary>Slides a card widget into view whenever a card's reward is granted or the game cancels a card,
/// marks it completed or cancelled, then slides it back out; several such events play one after another.</summary>
public sealed class ActiveRewardDisplayBehaviour : Component
{
    private readonly Queue<(OpportunitySystem System, OpportunityConfig Card, bool Completed)> _rewardsQueue = new();
    private Vector2 _initialPosition;
    private Task? _activeTask;
    private GameController? _gameController;
    private OpportunitySystem? _cards;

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
        if (_cards is not null)
        {
            _cards.Rewarded -= OnRewarded;
            _cards.OpportunityCanceled -= OnCanceled;
        }

        _cards = cards;
        if (_cards is not null)
        {
            _cards.Rewarded += OnRewarded;
            _cards.OpportunityCanceled += OnCanceled;
        }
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
