using HexCrowns.Platform.Assets;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Assets;

/// <summary>A component that owns one loaded asset: given a reference it loads the asset (in the
/// background or at once), applies it through <see cref="Set"/> and releases the asset it held before.</summary>
/// <remarks>
/// Only the latest request applies its result: a newer request, the caller's token or the component's
/// destruction cancels an older one, which then releases the asset it loaded itself. A successful request
/// releases exactly the asset held before it, then applies the new one. The held asset is released when
/// the component is destroyed. Main thread only.
/// </remarks>
/// <typeparam name="T">The asset type.</typeparam>
public abstract class AssetHandleBehaviour<T> : Component where T : class
{
    private AssetHandle<T>? _handle;
    private AssetHandle<T>? _inProgress;
    private CancellationTokenSource? _tokenSource;

    /// <summary>Raised with every asset applied, or null when none is.</summary>
    public event Action<T?>? OnSet;

    /// <summary>The loader to load through (set by the scene's builder); a request without one fails.</summary>
    public AssetLoader? Loader { get; set; }

    /// <summary>The asset held and applied, or null.</summary>
    public T? Current => _handle?.Result;

    /// <summary>The reference of the asset held, or the empty reference.</summary>
    public AssetReference HeldReference => _handle?.Reference ?? default;

    /// <summary>True while the latest request's load runs.</summary>
    public bool IsLoading => _inProgress is not null;

    /// <summary>Makes the component hold and apply the asset of <paramref name="reference"/>; an empty or
    /// unknown reference releases the held asset and applies none. With <paramref name="forceSync"/> the
    /// asset is loaded and applied before this returns.</summary>
    /// <returns>Completes when the request has been applied or cancelled; fails (after an exception entry
    /// in the log) when the load or the application failed.</returns>
    public Task SetReference(AssetReference reference, CancellationToken token = default, bool forceSync = false)
    {
        // Begun under the main thread's context, so the request resumes there after its load whoever asked.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        try
        {
            return SetReferenceCore(reference, token, forceSync);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Applies an asset, or none; the base raises <see cref="OnSet"/>. Subclasses call the base
    /// first and then show the asset.</summary>
    public virtual void Set(T? asset) => OnSet?.Invoke(asset);

    /// <summary>Finishes the running load now, if any (its request then applies it as usual).</summary>
    public void SyncLoad()
    {
        if (_inProgress is not { IsDone: false } running)
        {
            return;
        }

        try
        {
            running.WaitForCompletion();
        }
        catch (Exception)
        {
            // The request that started the load reports its failure.
        }
    }

    /// <summary>Releases the held asset and cancels the running request.</summary>
    protected override void OnDestroy()
    {
        ReleaseHeld();
        CancelRequest();
    }

    private async Task SetReferenceCore(AssetReference reference, CancellationToken token, bool forceSync)
    {
        CancelRequest();
        var loader = ResolveLoader();
        if (reference.IsEmpty || !loader.IsValid(reference))
        {
            ReleaseHeld();
            try
            {
                Set(null);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{this} failed to clear its asset");
                throw;
            }

            return;
        }

        var source = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
        _tokenSource = source;
        try
        {
            await LoadAsync(loader, reference, source.Token, forceSync);
        }
        finally
        {
            if (ReferenceEquals(_tokenSource, source))
            {
                _tokenSource = null;
            }

            source.Dispose();
        }
    }

    private async Task LoadAsync(AssetLoader loader, AssetReference reference, CancellationToken token, bool forceSync)
    {
        AssetHandle<T>? own = null;
        try
        {
            own = loader.LoadAsync<T>(reference);
            _inProgress = own;
            var asset = forceSync ? own.WaitForCompletion() : await own.Task;
            if (token.IsCancellationRequested)
            {
                own.Release();
                return;
            }

            ReleaseHeld();
            // Held before it is applied: an application that fails must not leave the new hold unowned.
            _handle = own;
            _inProgress = null;
            Set(asset);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            own?.Release();
        }
        catch (Exception e)
        {
            if (own is not null && !ReferenceEquals(own, _handle))
            {
                own.Release();
            }

            Log.Exception(e, $"{this} failed to load {reference}");
            throw;
        }
        finally
        {
            if (ReferenceEquals(_inProgress, own))
            {
                _inProgress = null;
            }
        }
    }

    private void ReleaseHeld()
    {
        var held = _handle;
        _handle = null;
        held?.Release();
    }

    private void CancelRequest()
    {
        var source = _tokenSource;
        _tokenSource = null;
        source?.Cancel();
    }

    private AssetLoader ResolveLoader() => Loader ?? throw new InvalidOperationException($"{this} has no asset loader");
}
