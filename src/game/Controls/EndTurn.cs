using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.Tweens;
using System.Numerics;

namespace HexCrowns.Game.Controls;

/// <summary>Ends the turn: leaves the map's view mode, closes the panels and starts one round; the button
/// then spins a full turn while it shrinks and grows back, and clicks during that half second are ignored.</summary>
public sealed class EndTurn : GameControl
{
    /// <summary>Seconds the button turns after an accepted click.</summary>
    public const float DURATION_TURN = 0.5f;

    /// <summary>The overshoot of the spin's ease.</summary>
    public const float SPIN_OVERSHOOT = 0.3f;

    /// <summary>The button's scale at the middle of the spin, times its own.</summary>
    public const float SHRINK = 0.7f;

    private float _scale = 1f;
    private float _angle;

    /// <summary>The map's view modes.</summary>
    public StateMachine? ViewModes { get; set; }

    /// <summary>The tween runner of the button's spin (set by the scene's builder); with none the button rests unturned for a spin's length.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>Raised to close the HUD's panels.</summary>
    public ScriptableEvent? ClosePanelsEvent { get; set; }

    /// <summary>Whether the button still turns from the last accepted click.</summary>
    public bool Turning { get; private set; }

    /// <summary>The button's rotation about the view axis, in degrees (beyond −360 while it spins back).</summary>
    public float Angle => _angle;

    /// <inheritdoc />
    public override void Click()
    {
        if (Turning || GameController is not { } controller)
        {
            return;
        }

        ViewModes?.LeaveState();
        ClosePanelsEvent?.Invoke();
        controller.AdvanceRoundAsync(1).Forget("Ending the turn");
        Spin();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        if (Button is { } button)
        {
            _scale = button.Transform.LocalScale.X;
        }
    }

    private void Spin()
    {
        var target = Button?.Transform;
        if (target is null || Tweens is not { } tweens)
        {
            Turning = true;
            // Nothing to animate: the button still rests for the length of a spin.
            StartFlow(async token =>
            {
                try
                {
                    await Tasks.DelayAsync(DURATION_TURN, token);
                }
                finally
                {
                    Turning = false;
                }
            });
            return;
        }

        tweens.Kill(target);
        Turning = true;
        SetAngle(target, 0f);
        target.LocalScale = new Vector3(_scale);
        tweens.To(target, () => _angle, a => SetAngle(target, a), -360f, DURATION_TURN).SetEase(Ease.OutBack, SPIN_OVERSHOOT);
        tweens.To(target, () => target.LocalScale, v => target.LocalScale = v, new Vector3(_scale * SHRINK), DURATION_TURN / 2f)
            .SetLoops(2, LoopType.Yoyo)
            .OnKill(() => Turning = false);
    }

    private void SetAngle(Transform target, float degrees)
    {
        _angle = degrees;
        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
