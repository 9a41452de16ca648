namespace HexCrowns.Foundation.UI.Layout;

/// <summary>What a target tween component does when it starts.</summary>
public enum ToTargetOnStart
{
    /// <summary>Nothing.</summary>
    Nothing = 0,

    /// <summary>Moves to the target.</summary>
    ToTarget = 1,

    /// <summary>Moves back to the origin.</summary>
    ToOrigin = 2,
}
