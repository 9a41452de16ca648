using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Scenes;

/// <summary>Objects and tags attached to a scene by its builder.</summary>
public sealed class SceneMetaBehaviour : Component
{
    private List<object> _objects = [];
    private List<string> _tags = [];

    /// <summary>The attached objects.</summary>
    public IReadOnlyList<object> Objects => _objects;

    /// <summary>The tags.</summary>
    public IReadOnlyList<string> Tags => _tags;

    /// <summary>True when the tags hold this exact text (ordinal comparison).</summary>
    public bool HaveTag(string tag) => _tags.Contains(tag, StringComparer.Ordinal);

    /// <summary>Replaces both lists by the lists given (no copies are made).</summary>
    public void Initialize(List<object> objects, List<string> tags)
    {
        _objects = objects ?? throw new ArgumentNullException(nameof(objects));
        _tags = tags ?? throw new ArgumentNullException(nameof(tags));
    }

    /// <summary>Every attached object that is a T, in list order, found as the caller steps.</summary>
    public IEnumerable<T> GetAttachedObjects<T>()
    {
        foreach (var item in _objects)
        {
            if (item is T typed)
            {
                yield return typed;
            }
        }
    }

    /// <summary>The first attached object that is a T; false when there is none.</summary>
    public bool TryGetAttachedObject<T>(out T found)
    {
        foreach (var item in GetAttachedObjects<T>())
        {
            found = item;
            return true;
        }

        found = default!;
        return false;
    }
}
