using HexCrowns.Foundation;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.MapView.Modes;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Lockers;

/// <summary>The interaction keys the game phases lock; interface elements listen for them through
/// interaction agents.</summary>
public static class PhaseKeys
{
    /// <summary>Ending the turn and skipping turns.</summary>
    public static readonly InteractionKey EndTurn = new("EndTurn");

    /// <summary>Buying and placing: the view modes, purchase rows and spending panel.</summary>
    public static readonly InteractionKey Purchases = new("Purchases");

    /// <summary>The keys closed while the player may not act at all: before the start, during the end of
    /// turn and once defeated.</summary>
    public static InteractionKey[] PlayerActions => [EndTurn, Purchases, GameplayScene.UndoKey];

    /// <summary>The keys closed while another civilisation is inspected: its records are shown, so nothing
    /// may be bought or undone for the player from them.</summary>
    public static InteractionKey[] InspectActions => [Purchases, GameplayScene.UndoKey];
}

/// <summary>Holds at most one lock on a list of keys of an interaction controller (by default the scene's
/// "Gameplay" one, found when the locker is created).</summary>
public abstract class PhaseLocker : Component
{
    private IDisposable? _handle;
    private readonly DisposablesList _subscriptions = new();

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The controller locked on; the scene's "Gameplay" one, found at creation, when none is set.</summary>
    public InteractionController? InteractionController { get; set; }

    /// <summary>True while the locker holds its keys.</summary>
    public bool IsHolding => _handle is not null;

    /// <summary>The game the locker follows, from <see cref="Follow"/> to the locker's end.</summary>
    protected GameController? Followed { get; private set; }

    /// <summary>Finds the gameplay controller when none was set.</summary>
    protected void FindController() =>
        InteractionController ??= InteractionController.Find(Loop.Scenes, InteractionController.GAMEPLAY_ID);

    /// <summary>Takes the lock on the keys unless one is held.</summary>
    protected void Take(IEnumerable<InteractionKey?> keys) => _handle ??= InteractionController?.GetDisableHandle(keys);

    /// <summary>Subscribes to one of the game's phase events when there is a game; the locker lets go of that
    /// same game at its end.</summary>
    protected void Follow(Action<GameController> subscribe, Action<GameController> unsubscribe)
    {
        Followed ??= GameController;
        _subscriptions.Add(Subscription.To(Followed, subscribe, unsubscribe));
    }

    /// <summary>A lock left at the locker's end would close its keys for good.</summary>
    protected override void OnDestroy()
    {
        Release();
        _subscriptions.Dispose();
        Followed = null;
    }

    /// <summary>Releases the lock held, if any.</summary>
    protected void Release()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }
}

/// <summary>Keeps its keys locked until the game has started (nothing when it had started already).</summary>
public sealed class PreGameDisableInteraction : PhaseLocker
{
    /// <summary>The keys locked.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        FindController();
        if (GameController is not { } game || game.Started)
        {
            return;
        }

        Follow(g => g.GameStarted += Release, g => g.GameStarted -= Release);
        Take(Keys);
    }
}

/// <summary>Keeps its keys locked from the start of each end of turn to its end; never more than one lock.</summary>
public sealed class ETSDisableInteraction : PhaseLocker
{
    /// <summary>The keys locked.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        FindController();
        Follow(g => g.BegunETS += OnBegun, g => g.BegunETS -= OnBegun);
        Follow(g => g.EndedETS += Release, g => g.EndedETS -= Release);
    }

    private void OnBegun()
    {
        Release();
        Take(Keys);
    }
}

/// <summary>Keeps its keys locked while a civilisation other than the local player is inspected.</summary>
public sealed class CivInspectDisableInteraction : PhaseLocker
{
    /// <summary>The keys locked.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        FindController();
        Follow(g => g.InspectedCivilisationChanged += OnInspected, g => g.InspectedCivilisationChanged -= OnInspected);
    }

    private void OnInspected()
    {
        if (Followed is not { } game)
        {
            return;
        }

        if (game.IsInspectingLocalPlayer)
        {
            Release();
        }
        else
        {
            Take(Keys);
        }
    }
}

/// <summary>Keeps its keys locked, checked every frame once the game has started, while the local player is
/// defeated.</summary>
public sealed class AdvanceDisabler : PhaseLocker
{
    /// <summary>The keys locked.</summary>
    public InteractionKey?[] DisabledInteractions { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate() => FindController();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GameController is not { Started: true } game)
        {
            return;
        }

        if (game.LocalPlayer.State.Defeated)
        {
            Take(DisabledInteractions);
        }
        else
        {
            Release();
        }
    }
}

/// <summary>Adds the four phase lockers of the gameplay scene and ties the turn shortcuts to the end-turn key.</summary>
public static class PhaseLockerSet
{
    /// <summary>The lockers under the object, on the scene's gameplay controller.</summary>
    public static void AddTo(SceneObject root, GameplaySceneObjects game)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(game);
        var controller = game.Controller;
        var interactions = game.Interactions;
        var lockers = root.CreateChild("Phase lockers");
        lockers.AddComponent<PreGameDisableInteraction>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.Keys = PhaseKeys.PlayerActions;
        });
        lockers.AddComponent<ETSDisableInteraction>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.Keys = PhaseKeys.PlayerActions;
        });
        lockers.AddComponent<CivInspectDisableInteraction>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.Keys = PhaseKeys.InspectActions;
        });
        lockers.AddComponent<AdvanceDisabler>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.DisabledInteractions = PhaseKeys.PlayerActions;
        });

        // The keyboard's Enter and Control+Z follow the end-turn key as the HUD's buttons do.
        if (game.EndTurn.Owner.GetComponent<TurnShortcuts>() is { } shortcuts)
        {
            lockers.AddComponent<InteractionAgentEnabler>(a =>
            {
                a.Key = PhaseKeys.EndTurn;
                a.Behaviour = shortcuts;
            });
        }
    }
}

/// <summary>Makes the expansion modes' purchase markers inert while its key (the purchases key) is locked.</summary>
public sealed class PurchaseMarkersAgent : InteractionAgent
{
    /// <summary>The modes whose markers it switches.</summary>
    public IReadOnlyList<ExpandViewMode> Targets { get; set; } = [];

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        foreach (var mode in Targets)
        {
            mode.PurchasesLocked = !enabled;
        }
    }
}
