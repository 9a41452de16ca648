namespace HexCrowns.Platform.UI;

/// <summary>The look a selectable shows.</summary>
public enum SelectionState
{
    /// <summary>Idle.</summary>
    Normal,

    /// <summary>A pointer is over it.</summary>
    Highlighted,

    /// <summary>A pointer pressed it and is still over it.</summary>
    Pressed,

    /// <summary>Not interactable (its own flag or a canvas group above).</summary>
    Disabled,
}
