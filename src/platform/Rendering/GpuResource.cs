namespace HexCrowns.Platform.Rendering;

/// <summary>Something the GPU holds a copy of (a texture, a mesh, a shader). The object lives on the CPU side;
/// the render backend uploads it when it is first drawn, again after it changed (unloading the old copy),
/// and unloads it when the object is disposed. Nothing is ever freed by itself: dispose what you made.</summary>
public abstract class GpuResource : IDisposable
{
    private IGpuResourceCache? _cache;

    /// <summary>A name for logs and recordings.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Grows at every change that needs a new upload.</summary>
    public int Version { get; private set; }

    /// <summary>True once disposed; a disposed resource is not drawn.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Unloads the GPU copy; the object cannot be drawn afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        var cache = _cache;
        _cache = null;
        cache?.Release(this);
        GC.SuppressFinalize(this);
    }

    /// <inheritdoc />
    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : $"{GetType().Name} '{Name}'";

    /// <summary>Marks the object changed, so that it is uploaded again before its next draw.</summary>
    protected void MarkChanged() => Version++;

    internal void Attach(IGpuResourceCache cache)
    {
        if (_cache is not null && !ReferenceEquals(_cache, cache))
        {
            // Only one backend runs per process; a second one takes the object over and the first lets go.
            _cache.Release(this);
        }

        _cache = cache;
    }
}

/// <summary>The backend side of uploaded resources: told when one is disposed.</summary>
internal interface IGpuResourceCache
{
    void Release(GpuResource resource);
}
