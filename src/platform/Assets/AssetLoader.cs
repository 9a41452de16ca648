using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Platform.Assets;

/// <summary>Loads assets by reference from a source and counts their holders: each successful load is one
/// hold, each release gives one back, and the asset is unloaded from its source when the last hold goes.
/// Loads at once complete before returning; background loads complete in a later frame's continuation
/// stage (or when <see cref="AssetHandle{T}.WaitForCompletion"/> asks for them). Main thread only.</summary>
public sealed class AssetLoader
{
    private readonly IAssetSource _source;
    private readonly FrameTasks _tasks;
    private readonly Dictionary<AssetReference, Entry> _loaded = [];

    /// <summary>A loader over a source; background loads are spread over the frames of the tasks' loop.</summary>
    public AssetLoader(IAssetSource source, FrameTasks tasks)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _tasks = tasks ?? throw new ArgumentNullException(nameof(tasks));
    }

    /// <summary>True when the reference addresses an asset that the source has.</summary>
    public bool IsValid(AssetReference reference) => !reference.IsEmpty && _source.Contains(reference.Kind, reference.Name);

    /// <summary>The number of holds on the asset (0 when it is not loaded).</summary>
    public int GetHoldCount(AssetReference reference) => _loaded.TryGetValue(reference, out var entry) ? entry.Holds : 0;

    /// <summary>Loads the asset now; the handle is done when this returns (failed when the asset is missing
    /// or of another type).</summary>
    public AssetHandle<T> Load<T>(AssetReference reference) where T : class
    {
        var handle = new AssetHandle<T>(this, reference);
        handle.Finish();
        return handle;
    }

    /// <summary>Starts a background load; the handle completes in the next frame's continuation stage.
    /// Releasing the handle before then drops the load without holding the asset.</summary>
    public AssetHandle<T> LoadAsync<T>(AssetReference reference, CancellationToken token = default) where T : class
    {
        var handle = new AssetHandle<T>(this, reference);
        _tasks.NextFrameAsync(token).ContinueWith(
            wait =>
            {
                if (wait.IsCanceled)
                {
                    handle.Cancel(token);
                }
                else
                {
                    handle.Finish();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default).Forget("Completing an asset load failed");
        return handle;
    }

    /// <summary>Takes one hold on the asset, loading it from the source on the first.</summary>
    internal object Hold(AssetReference reference)
    {
        if (reference.IsEmpty)
        {
            throw new ArgumentException("The asset reference is empty", nameof(reference));
        }

        if (!_loaded.TryGetValue(reference, out var entry))
        {
            if (!_source.TryLoad(reference.Kind, reference.Name, out var asset))
            {
                throw new KeyNotFoundException($"There is no asset {reference}");
            }

            entry = new Entry(asset);
            _loaded[reference] = entry;
        }

        entry.Holds++;
        return entry.Asset;
    }

    /// <summary>Gives one hold back, unloading the asset with the last one.</summary>
    internal void Release(AssetReference reference)
    {
        if (!_loaded.TryGetValue(reference, out var entry))
        {
            return;
        }

        if (--entry.Holds > 0)
        {
            return;
        }

        _loaded.Remove(reference);
        try
        {
            _source.Unload(reference.Kind, reference.Name, entry.Asset);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Unloading the asset {reference} failed");
        }
    }

    private sealed class Entry(object asset)
    {
        public object Asset { get; } = asset;

        public int Holds { get; set; }
    }
}

/// <summary>One load of an asset and, once it succeeded, one hold on it until released. Releasing twice
/// gives the hold back once.</summary>
/// <typeparam name="T">The type the asset is used as.</typeparam>
public sealed class AssetHandle<T> : IDisposable where T : class
{
    private readonly AssetLoader _loader;
    // Completed in the continuation stage on the main thread: an awaiting flow goes on there at once.
    private readonly TaskCompletionSource<T> _completion = new();
    private bool _holding;
    private bool _released;

    internal AssetHandle(AssetLoader loader, AssetReference reference)
    {
        _loader = loader;
        Reference = reference;
    }

    /// <summary>The asset asked for.</summary>
    public AssetReference Reference { get; }

    /// <summary>True once the load has ended, in success, failure or cancellation.</summary>
    public bool IsDone => _completion.Task.IsCompleted;

    /// <summary>True while the handle holds its asset.</summary>
    public bool IsHolding => _holding;

    /// <summary>The asset once loaded, otherwise null.</summary>
    public T? Result => _completion.Task.IsCompletedSuccessfully ? _completion.Task.Result : null;

    /// <summary>Completes with the asset; fails when it is missing or of another type; cancelled when the
    /// load's token fired or the handle was released first.</summary>
    public Task<T> Task => _completion.Task;

    /// <summary>Finishes a background load now (a load at once is finished already) and returns the asset;
    /// throws what the load failed with.</summary>
    public T WaitForCompletion()
    {
        Finish();
        return _completion.Task.GetAwaiter().GetResult();
    }

    /// <summary>Gives the hold back (or drops the load that has not finished). Later calls do nothing.</summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        if (_holding)
        {
            _holding = false;
            _loader.Release(Reference);
        }

        _completion.TrySetCanceled();
    }

    /// <inheritdoc />
    public void Dispose() => Release();

    internal void Finish()
    {
        if (IsDone || _released)
        {
            return;
        }

        object asset;
        try
        {
            asset = _loader.Hold(Reference);
        }
        catch (Exception e)
        {
            _completion.TrySetException(e);
            return;
        }

        if (asset is not T typed)
        {
            _loader.Release(Reference);
            _completion.TrySetException(new InvalidCastException($"The asset {Reference} is a {asset.GetType().Name}, not a {typeof(T).Name}"));
            return;
        }

        _holding = true;
        _completion.TrySetResult(typed);
    }

    internal void Cancel(CancellationToken token)
    {
        if (!IsDone)
        {
            _completion.TrySetCanceled(token);
        }
    }
}
