using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Relays;

/// <summary>The tags of a scene object, and searches for tagged objects up and down the object tree.</summary>
public sealed class TagsBehaviour : Component
{
    /// <summary>The tags.</summary>
    public List<ScriptableTag> Tags { get; set; } = [];

    /// <summary>True when one of the tags is <paramref name="key"/>.</summary>
    public bool HaveTag(ScriptableTag? key) => key is not null && Tags.Any(t => ReferenceEquals(t, key));

    /// <summary>True when the object has a <see cref="TagsBehaviour"/> with the tag; a null key is false.</summary>
    public static bool IsTagged(SceneObject? item, ScriptableTag? key) =>
        key is not null && item?.GetComponent<TagsBehaviour>() is { } tags && tags.HaveTag(key);

    /// <summary>The object itself when tagged, else the first tagged descendant, depth first (an object
    /// before its descendants, children in order).</summary>
    public static bool TryGetChildWithTag(SceneObject? item, ScriptableTag? key, out SceneObject? found)
    {
        found = null;
        if (key is null || item is null)
        {
            return false;
        }

        // An explicit stack in the same pre-order: deep trees must not overflow the call stack.
        var stack = new Stack<SceneObject>();
        stack.Push(item);
        while (stack.Count > 0)
        {
            var current = stack.Pop();
            if (IsTagged(current, key))
            {
                found = current;
                return true;
            }

            for (var i = current.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(current.Children[i]);
            }
        }

        return false;
    }

    /// <summary>The object itself when tagged, else the nearest tagged parent.</summary>
    public static bool TryGetParentWithTag(SceneObject? item, ScriptableTag? key, out SceneObject? found)
    {
        found = null;
        if (key is null)
        {
            return false;
        }

        for (var current = item; current is not null; current = current.Parent)
        {
            if (IsTagged(current, key))
            {
                found = current;
                return true;
            }
        }

        return false;
    }
}
