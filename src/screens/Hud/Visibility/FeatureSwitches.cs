using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Hud.Visibility;

/// <summary>Which tutorial switch governs which resource's HUD parts, and the way the HUD builders hang a part
/// on its switch.</summary>
public static class FeatureSwitches
{
    /// <summary>The switch that disables a resource's parts: Wealth, Knowledge and power have one.</summary>
    public static ConfigFlags? For(TechResource resource) =>
        resource == Resource.Wealth ? ConfigFlags.DisableWealth
        : resource == Resource.Knowledge ? ConfigFlags.DisableKnowledge
        : resource == TechResource.Power ? ConfigFlags.DisablePower
        : null;

    /// <summary>Whether the level switches the resource's parts off (a tutorial with its switch set).</summary>
    public static bool IsDisabled(GameConfig level, TechResource resource) =>
        level is TutorialGameConfig tutorial && For(resource) is { } flag && (tutorial.Flags & flag) != 0;

    /// <summary>Hides the part in the tutorials that set the switch.</summary>
    public static HideOnFlag HideIn(SceneObject part, ConfigFlags flag, GameController controller, ICollection<HideOnFlag>? made = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        var hide = part.AddComponent<HideOnFlag>(h =>
        {
            h.GameController = controller;
            h.Flags = flag;
            h.State = false;
        });
        made?.Add(hide);
        return hide;
    }
}
