using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Relays;

/// <summary>Placed on an object with an animator, makes the animator keep its state when the object is
/// deactivated, instead of going back to its default state.</summary>
public sealed class KeepAnimatorState : Component
{
    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (GetComponent<AnimatorBehaviour>() is { } animator)
        {
            animator.KeepStateOnDisable = true;
            return;
        }

        Log.Warning($"{this} has no animator on its object to keep the state of");
    }
}
