namespace HexCrowns.Foundation;

/// <summary>A count of holders: each holder takes a handle and gives it back by disposing it.</summary>
public interface IRefCounter
{
    /// <summary>The number of handles handed out and not yet disposed.</summary>
    uint Count { get; }

    /// <summary>Raised after every change of <see cref="Count"/>, with the counter itself.</summary>
    event Action<IRefCounter>? CountChanged;

    /// <summary>Adds one holder; disposing the returned handle takes it back.</summary>
    IDisposable GetHandle();
}

/// <summary>A condition that lasts while anybody holds one of its handles.</summary>
/// <remarks>Subscribers read <see cref="Count"/> when they are called: it has already changed.</remarks>
public sealed class RefCounter : IRefCounter
{
    private uint _count;

    /// <inheritdoc />
    public uint Count => _count;

    /// <inheritdoc />
    public event Action<IRefCounter>? CountChanged;

    /// <inheritdoc />
    public IDisposable GetHandle()
    {
        var handle = new Handle(Decrement);
        _count++;
        CountChanged?.Invoke(this);
        return handle;
    }

    private void Decrement()
    {
        _count--;
        CountChanged?.Invoke(this);
    }
}
