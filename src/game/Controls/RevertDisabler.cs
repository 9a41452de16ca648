using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.Controls;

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
