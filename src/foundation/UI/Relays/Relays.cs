using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Relays;

/// <summary>Turns its own lifecycle callbacks into scene-wired callbacks.</summary>
public sealed class LifecycleEvents : Component
{
    /// <summary>Raised when the component starts.</summary>
    public event Action? OnStarted;

    /// <summary>Raised when the component is destroyed.</summary>
    public event Action? OnDestroyed;

    /// <summary>Raised when the component is enabled.</summary>
    public event Action? OnEnabled;

    /// <summary>Raised when the component is disabled.</summary>
    public event Action? OnDisabled;

    /// <summary>Raised with true after <see cref="OnEnabled"/> and with false after <see cref="OnDisabled"/>.</summary>
    public event Action<bool>? OnEnabledChanged;

    /// <inheritdoc />
    protected override void OnStart() => OnStarted.SafeInvoke();

    /// <inheritdoc />
    protected override void OnDestroy() => OnDestroyed.SafeInvoke();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        OnEnabled.SafeInvoke();
        OnEnabledChanged.SafeInvoke(true);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        OnDisabled.SafeInvoke();
        OnEnabledChanged.SafeInvoke(false);
    }
}

/// <summary>Turns the start and end of a drag on its UI element into scene-wired callbacks.</summary>
/// <remarks>It takes the drag itself (a drag is delivered to the nearest element that handles dragging),
/// so it does not pass drags on to a scroll view around it.</remarks>
public sealed class UIDragEvents : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Raised when a drag starts on the element.</summary>
    public event Action? DragStart;

    /// <summary>Raised when that drag ends.</summary>
    public event Action? DragEnd;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData data) => DragStart.SafeInvoke();

    /// <inheritdoc />
    public void OnDrag(PointerEventData data)
    {
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData data) => DragEnd.SafeInvoke();
}

/// <summary>Turns pointer down and up on its UI element into scene-wired callbacks.</summary>
public sealed class UIPointerEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Raised when a pointer goes down on the element.</summary>
    public event Action? PointerDown;

    /// <summary>Raised when that pointer goes up.</summary>
    public event Action? PointerUp;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData data) => PointerDown.SafeInvoke();

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData data) => PointerUp.SafeInvoke();
}

/// <summary>Marks scene objects by identity; the name only serves log lines.</summary>
public sealed class ScriptableTag(string name = "")
{
    /// <summary>The tag's name for log lines.</summary>
    public string Name { get; } = name ?? string.Empty;

    /// <inheritdoc />
    public override string ToString() => string.IsNullOrEmpty(Name) ? nameof(ScriptableTag) : Name;
}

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
