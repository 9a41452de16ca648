using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Interaction;

/// <summary>How the lockers find their controller when none was set.</summary>
internal static class ControllerLookup
{
    /// <summary>The nearest controller on the object or its parents, else the first in the loaded scenes
    /// (inactive ones included).</summary>
    public static InteractionController? NearestOrFirst(Component component) =>
        component.GetComponentInParent<InteractionController>(includeInactive: true)
        ?? component.Loop.Scenes.FindFirst<InteractionController>(includeInactive: true);
}
