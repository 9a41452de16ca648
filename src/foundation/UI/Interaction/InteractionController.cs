using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Interaction;

/// <summary>Names one interaction lock; a key is its identity, the name only serves log lines.</summary>
public sealed class InteractionKey(string name = "")
{
    /// <summary>The key's name for log lines.</summary>
    public string Name { get; } = name ?? string.Empty;

    /// <inheritdoc />
    public override string ToString() => string.IsNullOrEmpty(Name) ? nameof(InteractionKey) : Name;
}

/// <summary>Counts the holders of interaction keys and announces when a key becomes locked and when its
/// last holder lets go.</summary>
/// <remarks><see cref="OnStateChanged"/> subscribers run inside the taking and the releasing, so an agent's
/// element has changed before the call returns. Main thread only.</remarks>
public sealed class InteractionController : Component
{
    /// <summary>The id of the gameplay scene's controller, used by agents without a nearer one.</summary>
    public const string GAMEPLAY_ID = "Gameplay";

    // Kept in the order the keys were first locked, so ActiveKeys reads the same way every run.
    private readonly List<KeyValuePair<InteractionKey, int>> _refCounters = [];

    /// <summary>Raised with (controller, key, true) when a key goes from no holder to one, and with false
    /// when its last holder releases it.</summary>
    public event Action<InteractionController, InteractionKey, bool>? OnStateChanged;

    /// <summary>The controller's name for <see cref="Find"/>.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The keys that have a holder now, in the order they were locked.</summary>
    public InteractionKey[] ActiveKeys => [.. _refCounters.Select(p => p.Key)];

    /// <summary>The first controller in the loaded scenes, inactive ones included, whose id is
    /// <paramref name="id"/> (ordinal comparison); null when none is.</summary>
    public static InteractionController? Find(SceneManager scenes, string id)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        return scenes.FindAll<InteractionController>(includeInactive: true).FirstOrDefault(c => string.Equals(c.Id, id, StringComparison.Ordinal));
    }

    /// <summary>Takes one lock on the key until the returned handle is disposed (disposing again does
    /// nothing). A null key logs "Key is null" and gives a handle that does nothing.</summary>
    public IDisposable GetDisableHandle(InteractionKey? key)
    {
        if (key is null)
        {
            Log.Error("Key is null");
            return Handle.None;
        }

        var index = IndexOf(key);
        if (index >= 0)
        {
            _refCounters[index] = new(key, _refCounters[index].Value + 1);
        }
        else
        {
            _refCounters.Add(new(key, 1));
            OnStateChanged?.Invoke(this, key, true);
        }

        return new Handle(() => Release(key));
    }

    /// <summary>Takes one lock on each key in order; the returned handle releases them in the same order.
    /// No keys give a handle that does nothing.</summary>
    public IDisposable GetDisableHandle(IEnumerable<InteractionKey?>? keys)
    {
        var handles = new DisposablesList();
        foreach (var key in keys ?? [])
        {
            handles.Add(GetDisableHandle(key));
        }

        return handles;
    }

    /// <summary>True while the key has a holder; a null key logs "Key is null" and gives false.</summary>
    public bool IsSet(InteractionKey? key)
    {
        if (key is null)
        {
            Log.Error("Key is null");
            return false;
        }

        return IndexOf(key) >= 0;
    }

    private int IndexOf(InteractionKey key) => _refCounters.FindIndex(p => ReferenceEquals(p.Key, key));

    private void Release(InteractionKey key)
    {
        var index = IndexOf(key);
        if (index < 0)
        {
            return;
        }

        var count = _refCounters[index].Value - 1;
        if (count > 0)
        {
            _refCounters[index] = new(key, count);
            return;
        }

        _refCounters.RemoveAt(index);
        OnStateChanged?.Invoke(this, key, false);
    }
}
