using HexCrowns.Foundation;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using System.Numerics;

namespace HexCrowns.Game.Controls;

/// <summary>A HUD control of the game: it acts on <see cref="Click"/>, which its button (when one is set)
/// calls, and which key shortcuts call too.</summary>
public abstract class GameControl : Component
{
    private IDisposable? _click;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The button that clicks the control; none until the HUD places one.</summary>
    public Button? Button { get; set; }

    /// <summary>What a click does.</summary>
    public abstract void Click();

    /// <inheritdoc />
    protected override void OnStart()
    {
        _click = Subscription.To(Button, s => s.Clicked += Click, s => s.Clicked -= Click);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _click?.Dispose();
    }
}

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

/// <summary>The skip stepper: 1 to 98 turns; confirming hides the popup holding it and plays that many
/// rounds, unless the rounds it started last are still running.</summary>
public sealed class SkipTurn : CyclerForGeneralInt
{
    /// <summary>The fewest turns to skip.</summary>
    public const int MIN_TURNS = 1;

    /// <summary>One above the most turns to skip.</summary>
    public const int MAX_TURNS_EXCLUSIVE = 99;

    private IDisposable? _click;
    private Task? _task;

    /// <summary>A stepper over 1 to 98.</summary>
    public SkipTurn()
    {
        Min = MIN_TURNS;
        Max = MAX_TURNS_EXCLUSIVE;
    }

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The confirm button.</summary>
    public Button? ConfirmButton { get; set; }

    /// <summary>Whether the rounds it started are still running.</summary>
    public bool Advancing => _task is { IsCompleted: false };

    /// <summary>Hides the popup holding the stepper and plays the chosen number of rounds.</summary>
    public void Confirm()
    {
        if (Advancing || GameController is not { } controller)
        {
            return;
        }

        GetComponentInParent<PopupBaseWithOverlay>()?.Hide();
        _task = controller.AdvanceRoundAsync(Current);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        _click = Subscription.To(ConfirmButton, s => s.Clicked += Confirm, s => s.Clicked -= Confirm);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        _click?.Dispose();
    }
}

/// <summary>Undo: leaves the map's view mode, reloads the turn's snapshot, closes the panels.</summary>
public sealed class Undo : GameControl
{
    /// <summary>The map's view modes.</summary>
    public StateMachine? ViewModes { get; set; }

    /// <summary>Raised to close the HUD's panels.</summary>
    public ScriptableEvent? ClosePanelsEvent { get; set; }

    /// <inheritdoc />
    public override void Click()
    {
        if (GameController is not { } controller)
        {
            return;
        }

        ViewModes?.LeaveState();
        controller.RevertChanges();
        ClosePanelsEvent?.Invoke();
    }
}

/// <summary>Locks the undo interactions during the first turn while there is nothing to undo: until the
/// player changed something, and again after an undo brought the start back. From the second turn on it
/// never locks them.</summary>
public sealed class RevertDisabler : Component
{
    private readonly StateDigest _digest = new();
    private GameController? _subscribed;
    private IDisposable? _handle;
    private UInt128 _turnHash;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The keys locked while there is nothing to undo.</summary>
    public InteractionKey[] DisabledInteractions { get; set; } = [];

    /// <summary>The lock controller; the scene's "Gameplay" controller when none is set.</summary>
    public InteractionController? InteractionController { get; set; }

    /// <summary>Whether the undo interactions are locked by this component.</summary>
    public bool Locked => _handle is not null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        InteractionController ??= InteractionController.Find(Owner.Scene.Manager, InteractionController.GAMEPLAY_ID);
        _subscribed = GameController;
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.FullStateChanged += OnFullStateChanged;
        _subscribed.TurnRefresh += OnTurnRefresh;
        _subscribed.GameStarted += OnGameStarted;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.FullStateChanged -= OnFullStateChanged;
            _subscribed.TurnRefresh -= OnTurnRefresh;
            _subscribed.GameStarted -= OnGameStarted;
        }

        Release();
    }

    private void OnTurnRefresh()
    {
        if (_subscribed is not { } controller)
        {
            return;
        }

        // From the second turn on nothing is locked, so the digest of the turn's start is never asked: a
        // refresh that brings the first turn back (an undo to it, a new game) works it out then.
        if (controller.Turn > 1)
        {
            Release();
            return;
        }

        _turnHash = StateDigests.Full(controller.LocalPlayer, _digest);
        OnFullStateChanged(controller.LocalPlayer);
    }

    private void OnGameStarted()
    {
        if (_subscribed is { Turn: > 1 })
        {
            _turnHash = UInt128.Zero;
        }
    }

    private void OnFullStateChanged(Model.Simulation.CivController civ)
    {
        if (_subscribed is not { } controller || !ReferenceEquals(civ, controller.LocalPlayer))
        {
            return;
        }

        if (controller.Turn > 1 || StateDigests.Full(civ, _digest) != _turnHash)
        {
            Release();
        }
        else if (_handle is null && InteractionController is { } interactions)
        {
            _handle = interactions.GetDisableHandle(DisabledInteractions);
        }
    }

    private void Release()
    {
        _handle?.Dispose();
        _handle = null;
    }
}

/// <summary>Leaves the game: during play, to the main menu behind the loading overlay; during the set-up of
/// a new game, through the transition scene played backwards.</summary>
public sealed class GameQuitButton : GameControl
{
    /// <summary>The scene loader with its overlay.</summary>
    public SceneLoadHelper? SceneLoadHelper { get; set; }

    /// <summary>The transition scene.</summary>
    public SceneTag? MidScene { get; set; }

    /// <summary>The main menu.</summary>
    public SceneTag? MainMenu { get; set; }

    /// <inheritdoc />
    public override void Click()
    {
        if (SceneLoadHelper is not { } loader || MainMenu is not { } menu)
        {
            Log.Error($"{nameof(GameQuitButton)} has no scene loader or main menu");
            return;
        }

        if (GameController is { Started: true } || MidScene is not { } mid)
        {
            loader.LoadSceneAsync(menu, []).Forget("Leaving the game");
            return;
        }

        StartFlow(async _ =>
        {
            var root = GameController?.Owner is { } owner ? Root(owner) : null;
            var camera = Camera.FindMain(Owner.Scene.Manager);
            await loader.LoadSceneSync(mid, [menu, typeof(GameQuitButton)]);
            root?.SetActive(false);
            if (camera is not null)
            {
                camera.Depth = -10;
            }

            var canvas = GetComponentInParent<Canvas>();
            if (canvas is not null)
            {
                canvas.Enabled = false;
            }
        });
    }

    private static SceneObject Root(SceneObject item)
    {
        while (item.Parent is { } parent)
        {
            item = parent;
        }

        return item;
    }
}

/// <summary>Raises an event once the scene shows the level's map.</summary>
public sealed class GameInitDoAction : Component
{
    private IDisposable? _subscription;

    /// <summary>Raised once the scene is prepared.</summary>
    public event Action? OnGameInitialized;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(GameController, s => s.GameInitialized += Raise, s => s.GameInitialized -= Raise);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
    }

    private void Raise()
    {
        OnGameInitialized.SafeInvoke();
        Log.Info("Game initialized");
    }
}
