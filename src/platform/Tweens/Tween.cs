using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tweens;

/// <summary>What a tween does when one pass ends and loops remain.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Passes alternate forwards and backwards (ping-pong).</summary>
    Yoyo,
}

/// <summary>One animation over time, advanced by the <see cref="TweenRunner"/> that holds it.</summary>
/// <remarks>
/// A tween waits out its delay, then takes its start value (so a value changed during the delay is picked
/// up), raises its start callback once and runs its passes. It ends in one of two ways: it completes (it
/// reached the end of its last pass, or <see cref="Complete"/> or <see cref="Kill"/> with completion was
/// called), which leaves the target at the end value and raises the complete callback; or it is killed,
/// which leaves the target where it stands and raises no completion. Either way it is no longer active,
/// its kill callback runs and its waits finish. Everything runs on the thread that steps the runner.
/// </remarks>
public abstract class Tween
{
    private readonly List<(TaskCompletionSource<bool> Source, CancellationTokenRegistration Registration)> _waits = [];
    private EaseFunction _ease = EaseFunction.Of(TweenRunner.DEFAULT_EASE);
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;
    private TaskCompletionSource<bool>? _end;
    private float _elapsed;
    private int _passesDone;
    private bool _ended;

    /// <summary>A tween of the given duration on behalf of target (which may be null).</summary>
    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = ValidTime(duration);
    }

    /// <summary>The object this tween animates, used to kill every tween of one object; may be null.</summary>
    public object? Target { get; }

    /// <summary>Seconds of one pass; speed-based tweens know it only once they have started.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds to wait before the first pass.</summary>
    public float Delay { get; private set; }

    /// <summary>The number of passes; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>What happens between passes.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>Whether the tween runs on unscaled time (it goes on while the game is slowed or paused).</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>The ease in force.</summary>
    public EaseFunction Ease => _ease;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !_ended;

    /// <summary>True once the tween has completed; a killed tween never is.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the delay is over and the start value has been taken.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying => !_ended && !IsPaused;

    /// <summary>True while <see cref="Pause"/> holds the tween.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds the tween has run, delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The passes finished so far.</summary>
    public int CompletedLoops => _passesDone;

    internal TweenRunner? Runner { get; set; }

    /// <summary>Ends the tween. Without completion the target stays where it stands and no completion is
    /// raised; with completion the target jumps to the end value and the completion is raised.</summary>
    /// <remarks>Does nothing when the tween has already ended.</remarks>
    public void Kill(bool complete = false)
    {
        if (_ended)
        {
            return;
        }

        if (!complete)
        {
            End(false);
            return;
        }

        if (!HasStarted && !Begin())
        {
            return;
        }

        var lastPass = Loops < 0 ? _passesDone : Loops - 1;
        ApplyAt(lastPass, 1f);
        if (!_ended)
        {
            Invoke(_onUpdate);
        }

        Finish();
    }

    /// <summary>Jumps to the end value and completes: the same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Lets a paused tween go on.</summary>
    public void Play() => IsPaused = false;

    /// <summary>A task that ends when the tween ends: true when it completed, false when it was killed.</summary>
    /// <remarks>Cancelling the token before the tween ends kills the tween where it stands (no completion)
    /// and ends the task as cancelled. Continuations never run inside the runner's update; they are posted
    /// to the awaiting context.</remarks>
    public Task<bool> WaitAsync(CancellationToken cancellationToken = default)
    {
        if (_ended)
        {
            return Task.FromResult(IsComplete);
        }

        if (cancellationToken.IsCancellationRequested)
        {
            Kill();
            return Task.FromCanceled<bool>(cancellationToken);
        }

        if (!cancellationToken.CanBeCanceled)
        {
            _end ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            return _end.Task;
        }

        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var registration = cancellationToken.Register(() =>
        {
            if (source.TrySetCanceled(cancellationToken))
            {
                Kill();
            }
        });
        _waits.Add((source, registration));
        return source.Task;
    }

    internal void ChangeEase(EaseFunction ease) => _ease = ease;

    internal void ChangeDelay(float seconds) => Delay = ValidTime(seconds);

    internal void ChangeLoops(int loops, LoopType type)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (for ever) or at least 1");
        }

        Loops = loops;
        LoopType = type;
    }

    internal void ChangeClock(bool unscaled) => UsesUnscaledTime = unscaled;

    internal void AddOnStart(Action callback) => _onStart += callback;

    internal void AddOnUpdate(Action callback) => _onUpdate += callback;

    internal void AddOnStepComplete(Action callback) => _onStepComplete += callback;

    internal void AddOnComplete(Action callback) => _onComplete += callback;

    internal void AddOnKill(Action callback) => _onKill += callback;

    /// <summary>Advances the tween by deltaTime seconds of its own clock.</summary>
    internal void Step(float deltaTime)
    {
        if (_ended || IsPaused)
        {
            return;
        }

        _elapsed += deltaTime;
        if (_elapsed < Delay)
        {
            return;
        }

        if (!HasStarted && !Begin())
        {
            return;
        }

        var time = _elapsed - Delay;
        if (Duration <= 0f)
        {
            Kill(complete: true);
            return;
        }

        // Counted in double: a long-running endless loop must not overflow the pass count.
        var passes = (int)Math.Min((double)time / Duration, int.MaxValue - 1);
        if (Loops >= 0 && passes >= Loops)
        {
            ApplyAt(Loops - 1, 1f);
            if (!RaiseUpdate() || !RaiseStepsUntil(Loops - 1))
            {
                return;
            }

            Finish();
            return;
        }

        ApplyAt(passes, (time - (passes * Duration)) / Duration);
        if (RaiseUpdate())
        {
            RaiseStepsUntil(passes);
        }
    }

    /// <summary>Takes the start values, once, when the delay is over.</summary>
    protected abstract void CaptureStart();

    /// <summary>Puts the target at eased progress p (0 = start value, 1 = end value; eases may overshoot).</summary>
    protected abstract void Apply(float progress);

    private static float ValidTime(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private bool Begin()
    {
        HasStarted = true;
        if (!Guard(CaptureStart))
        {
            return false;
        }

        Invoke(_onStart);
        return !_ended;
    }

    private void ApplyAt(int pass, float fraction)
    {
        var forward = LoopType == LoopType.Restart || pass % 2 == 0;
        var progress = forward ? fraction : 1f - fraction;
        Guard(() => Apply(_ease.Evaluate(progress)));
    }

    private bool RaiseUpdate()
    {
        if (_ended)
        {
            return false;
        }

        Invoke(_onUpdate);
        return !_ended;
    }

    private bool RaiseStepsUntil(int passes)
    {
        while (_passesDone < passes && !_ended)
        {
            _passesDone++;
            Invoke(_onStepComplete);
        }

        return !_ended;
    }

    private void Finish()
    {
        if (_ended)
        {
            return;
        }

        if (_passesDone < Loops)
        {
            _passesDone = Loops;
            Invoke(_onStepComplete);
        }

        IsComplete = true;
        _ended = true;
        Invoke(_onComplete);
        Ended(true);
    }

    private void End(bool completed)
    {
        _ended = true;
        Ended(completed);
    }

    private void Ended(bool completed)
    {
        Invoke(_onKill);
        _end?.TrySetResult(completed);
        foreach (var (source, registration) in _waits)
        {
            registration.Dispose();
            source.TrySetResult(completed);
        }

        _waits.Clear();
    }

    // A failing setter (a destroyed target) would fail again every frame: the tween is killed instead.
    private bool Guard(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"A tween of {Target?.GetType().Name ?? "nothing"} failed and was killed");
            if (!_ended)
            {
                End(false);
            }

            return false;
        }
    }

    private void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        foreach (var single in callback.GetInvocationList())
        {
            try
            {
                ((Action)single)();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"A tween callback of {Target?.GetType().Name ?? "nothing"} failed");
            }
        }
    }
}
