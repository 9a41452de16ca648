using HexCrowns.Foundation;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.Model.State;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.Hud.Purchase;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>The view mode of a HUD side panel: current while the panel is out, it dims the map and lights the
/// inspected civilisation's land; a tap on the bare map closes it. While it is open for another civilisation
/// than the player's, its panel is read-only: every purchase row in it is disabled and its inspection keys
/// are locked. It also runs the free-upgrade flows of the card rewards: the panel opens with the offered
/// rows free and every other row disabled until the player takes one.</summary>
public class HudPanelViewMode : PanelViewMode
{
    private readonly DisposablesList _list = new();
    private DisposablesList? _active;

    /// <summary>The lock controller; the scene's "Gameplay" one, found when the mode is created, when none is set.</summary>
    public InteractionController? InteractionController { get; set; }

    /// <summary>Locked while a free-upgrade flow waits.</summary>
    public IReadOnlyList<InteractionKey> DisabledInteractions { get; set; } = [];

    /// <summary>Locked while the mode is current and another civilisation is inspected.</summary>
    public IReadOnlyList<InteractionKey> InspectDisabledInteractions { get; set; } = [];

    /// <summary>The dimming of the map.</summary>
    public HighlightController? HighlightController { get; set; }

    /// <summary>The spotlight masks that light the territory.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The side panel; its purchase rows are the ones made read-only.</summary>
    public SceneObject? Panel { get; set; }

    /// <summary>Whether the display is up (dimming, lit land and what the mode adds).</summary>
    public bool IsShowing => _active is not null;

    /// <summary>Whether a free-upgrade flow waits for the player.</summary>
    public bool IsWaitingForFreeUpgrade { get; private set; }

    /// <summary>Whether the lighting follows a change of the inspected civilisation while the mode is current;
    /// when false it stays on the civilisation the mode was entered with.</summary>
    protected virtual bool RelightsOnInspect => true;

    /// <inheritdoc />
    public override void Initialize(GameController gameController, CivController inspectedCiv)
    {
        base.Initialize(gameController, inspectedCiv);
        // The rows forced and the lock taken by the last call come back first.
        _list.Dispose();
        if (InState && RelightsOnInspect)
        {
            OnExit();
            OnEnter();
        }

        if (!InState || gameController.IsInspectingLocalPlayer)
        {
            return;
        }

        foreach (var row in RowsInPanel())
        {
            _list.Add(row.Force(DisplayViewMode.ForceDisable));
        }

        if (InteractionController is { } interactions)
        {
            _list.Add(interactions.GetDisableHandle(InspectDisabledInteractions));
        }
    }

    /// <summary>Opens the panel with the tech rows of the lines free and every other row disabled, and completes
    /// when one of them has been bought. False, at once and with every lock released, when nothing could be given:
    /// no line, or no row of them in the HUD.</summary>
    /// <exception cref="OperationCanceledException">The token fired or the mode was destroyed first.</exception>
    public Task<bool> WaitFreeResourceUpgradeAsync(List<TechId> techs, CancellationToken token) =>
        WaitFreeRowsAsync<DisplayUpgrade>(techs, static r => r.TechId, "No upgrades to upgrade!", token);

    /// <summary>Opens the panel with the decay rows of the lines free and every other row (the unit rows among
    /// them) disabled, and completes when one of them has been bought; false at once when nothing could be given.</summary>
    /// <exception cref="OperationCanceledException">The token fired or the mode was destroyed first.</exception>
    public Task<bool> WaitFreeDecayUpgrade(List<TechId> techs, CancellationToken token) =>
        WaitFreeRowsAsync<DisplayWaste>(techs, static r => r.TechId, "No waste to upgrade!", token);

    /// <summary>Developer hook: offers the four decay lines free and logs the outcome.</summary>
    public void TestFreeDecay()
    {
        TechId[] lines = [new(TechResource.Power, TechType.Decay), new(Resource.Food, TechType.Decay), new(Resource.Knowledge, TechType.Decay), new(Resource.Wealth, TechType.Decay)];
        StartFlow(async token =>
        {
            try
            {
                Log.Info(await WaitFreeDecayUpgrade([.. lines], CancellationToken.None) ? "Free decay taken" : "No free decay given");
            }
            catch (Exception e)
            {
                Log.Exception(e, "The free decay test failed");
            }
        });
    }

    /// <summary>Adds what the mode shows beside the dimming and the lit land; held until the mode is left.</summary>
    /// <param name="display">The list of the display's handles, released in order when the mode is left.</param>
    /// <param name="civ">The civilisation shown.</param>
    protected virtual void AddToDisplay(DisposablesList display, CivController civ)
    {
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        InteractionController ??= InteractionController.Find(Loop.Scenes, InteractionController.GAMEPLAY_ID);
    }

    /// <inheritdoc />
    protected override void OnEnter()
    {
        base.OnEnter();
        _active?.Dispose();
        var display = new DisposablesList();
        if (InspectedCiv is { } civ)
        {
            // Released in the order added: what the mode adds, then the dimming, then the lit land.
            AddToDisplay(display, civ);
            if (HighlightController is { } highlight)
            {
                display.Add(highlight.GetHandle());
            }

            if (MaskSystem is { } masks)
            {
                display.Add(masks.CreateTempMasks(civ.HexState.OwnedHexes, MaskSystem.MaskType.Fade));
            }
        }

        _active = display;
    }

    /// <inheritdoc />
    protected override void OnExit()
    {
        base.OnExit();
        var active = _active;
        _active = null;
        active?.Dispose();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _active?.Dispose();
        _active = null;
        _list.Dispose();
    }

    private IEnumerable<PurchaseRow> RowsInPanel()
    {
        if (Panel is not { } panel)
        {
            return [];
        }

        return PurchaseRows.InScene<PurchaseRow>(Owner.Scene).Where(r => IsUnder(r.Owner, panel));
    }

    private static bool IsUnder(SceneObject node, SceneObject ancestor)
    {
        for (var at = node; at is not null; at = at.Parent)
        {
            if (ReferenceEquals(at, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private async Task<bool> WaitFreeRowsAsync<TRow>(List<TechId> techs, Func<TRow, TechId> techOf, string noRow, CancellationToken token)
        where TRow : PurchaseRow
    {
        if (techs is not { Count: > 0 })
        {
            Log.Error("No techs to upgrade!");
            return false;
        }

        CanExit = false;
        GoToThisState();
        IsWaitingForFreeUpgrade = true;
        var locked = InteractionController?.GetDisableHandle(DisabledInteractions);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
        var forced = new DisposablesList();
        var subscriptions = new DisposablesList();
        try
        {
            var source = new TaskCompletionSource<TRow>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var registration = linked.Token.Register(() => source.TrySetCanceled(linked.Token));
            var free = 0;
            foreach (var row in PurchaseRows.InScene<PurchaseRow>(Owner.Scene))
            {
                if (row is TRow offered && techs.Contains(techOf(offered)))
                {
                    forced.Add(row.Force(DisplayViewMode.ForceFree));
                    subscriptions.Add(CompleteOnUpgrade(offered, source));
                    free++;
                }
                else
                {
                    forced.Add(row.Force(DisplayViewMode.ForceDisable));
                }
            }

            if (free == 0)
            {
                Log.Error(noRow);
                return false;
            }

            await source.Task;
            return true;
        }
        finally
        {
            // In this order: the purchase subscriptions, the rows back to normal, the token, the lock, then the
            // panel may close again.
            subscriptions.Dispose();
            forced.Dispose();
            linked.Dispose();
            locked?.Dispose();
            IsWaitingForFreeUpgrade = false;
            CanExit = true;
        }
    }

    // The row's purchase (made free by its mode) completes the wait; the handle removes the subscription.
    private static IDisposable CompleteOnUpgrade<TRow>(TRow row, TaskCompletionSource<TRow> source)
        where TRow : PurchaseRow
    {
        switch (row)
        {
            case DisplayUpgrade tech:
                void OnTech(DisplayUpgrade r) => source.TrySetResult(row);
                tech.Upgraded += OnTech;
                return new Handle(() => tech.Upgraded -= OnTech);
            case DisplayWaste decay:
                void OnDecay(DisplayWaste r) => source.TrySetResult(row);
                decay.Upgraded += OnDecay;
                return new Handle(() => decay.Upgraded -= OnDecay);
            default:
                return Handle.None;
        }
    }
}
