using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Animation;

/// <summary>Runs an animator on a scene object every frame on the scaled clock. When the object is
/// deactivated (or the component disabled) the animator goes back to its default state
/// (<see cref="Animator.Reset"/>), unless <see cref="KeepStateOnDisable"/> says to keep where it was.</summary>
public sealed class AnimatorBehaviour : Component
{
    /// <summary>The animator run.</summary>
    public Animator? Animator { get; set; }

    /// <summary>True to keep the animator's state, parameters and clip time across a deactivation.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <inheritdoc />
    protected override void OnUpdate() => Animator?.Update(Clock.DeltaTime);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (!KeepStateOnDisable)
        {
            Animator?.Reset();
        }
    }
}
