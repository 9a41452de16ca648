namespace HexCrowns.Platform.Tweens;

/// <summary>Holds the running tweens and advances them once per frame.</summary>
/// <remarks>
/// A tween added to the runner takes its first step in the next <see cref="Update"/>; tweens added from a
/// callback during an update wait for the following one, so one frame never steps a tween twice. Killing
/// and completing are allowed at any time, also from callbacks. Main thread only.
/// </remarks>
public sealed class TweenRunner
{
    /// <summary>The ease of a tween that was given none.</summary>
    public const Ease DEFAULT_EASE = Ease.OutQuad;

    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];

    /// <summary>The number of tweens that are still active (added and not yet ended).</summary>
    public int ActiveCount => _running.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    /// <summary>Takes a new tween in; it starts in the next update.</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is not null)
        {
            throw new InvalidOperationException("The tween already belongs to a runner");
        }

        tween.Runner = this;
        _added.Add(tween);
        return tween;
    }

    /// <summary>Advances every active tween: scaled ones by deltaTime, unscaled ones by unscaledDeltaTime.</summary>
    /// <remarks>Negative or non-finite times count as 0.</remarks>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        var scaled = Sanitise(deltaTime);
        var unscaled = Sanitise(unscaledDeltaTime);
        _running.AddRange(_added);
        _added.Clear();

        // Counted once: tweens added by callbacks land in _added and wait for the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _running[i];
            tween.Step(tween.UsesUnscaledTime ? unscaled : scaled);
        }

        _running.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Ends every active tween of target (with or without completing them); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(t => ReferenceEquals(t.Target, target), complete);
    }

    /// <summary>Ends every active tween; returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(_ => true, complete);

    /// <summary>Whether target has an active tween.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweensOf(target).Any();
    }

    /// <summary>The active tweens of target, in the order they were added.</summary>
    public IEnumerable<Tween> TweensOf(object target) =>
        _running.Concat(_added).Where(t => t.IsActive && ReferenceEquals(t.Target, target));

    private static float Sanitise(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private int KillWhere(Func<Tween, bool> match, bool complete)
    {
        // A snapshot: a kill callback may add or kill further tweens.
        var victims = _running.Concat(_added).Where(t => t.IsActive && match(t)).ToList();
        foreach (var tween in victims)
        {
            tween.Kill(complete);
        }

        return victims.Count;
    }
}
