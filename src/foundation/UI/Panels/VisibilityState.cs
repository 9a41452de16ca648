namespace HexCrowns.Foundation.UI.Panels;

/// <summary>Where a panel is on its way between shown and hidden.</summary>
public enum VisibilityState
{
    /// <summary>Neither shown nor hidden yet: the panel was created with no start state.</summary>
    None = 0,

    /// <summary>Shown.</summary>
    Visible = 1,

    /// <summary>On its way to shown.</summary>
    Showing = 2,

    /// <summary>Hidden (also before the panel's creation step ran).</summary>
    Invisible = 3,

    /// <summary>On its way to hidden.</summary>
    Hiding = 4,
}

/// <summary>What a setting asks of a panel: nothing, to show it or to hide it.</summary>
public enum PanelState
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>Show the panel.</summary>
    Show = 1,

    /// <summary>Hide the panel.</summary>
    Hide = 2,
}
