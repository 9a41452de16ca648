namespace HexCrowns.Platform.UI;

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    /// <summary>It does not.</summary>
    None,

    /// <summary>It tints its target graphic.</summary>
    ColorTint,

    /// <summary>It swaps its target image's sprite.</summary>
    SpriteSwap,
}
