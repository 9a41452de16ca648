namespace HexCrowns.Platform.Tweens;

/// <summary>A tween of one value of type T, read and written through delegates.</summary>
/// <remarks>The start value is read through the getter when the tween starts (after its delay), unless
/// <see cref="From"/> set it.</remarks>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private bool _hasFrom;

    /// <summary>A tween from the getter's value to end over duration seconds, blended by lerp.</summary>
    public ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        StartValue = default!;
    }

    /// <summary>The value at progress 0 (known once the tween has started or <see cref="From"/> was called).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value at progress 1.</summary>
    public T EndValue { get; }

    /// <summary>Starts from value instead of the current one, and puts the target there at once.</summary>
    public ValueTween<T> From(T value)
    {
        _hasFrom = true;
        StartValue = value;
        _setter(value);
        return this;
    }

    /// <inheritdoc />
    protected override void CaptureStart()
    {
        if (!_hasFrom)
        {
            StartValue = _getter();
        }
    }

    /// <inheritdoc />
    protected override void Apply(float progress) => _setter(_lerp(StartValue, EndValue, progress));
}
