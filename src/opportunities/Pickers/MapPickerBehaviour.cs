using HexCrowns.Foundation;
using HexCrowns.Foundation.Pools;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Opportunities.Pickers;

/// <summary>The base of the map pickers, which turn the map into a one-shot choice for a card: the current view
/// mode is left, the rest of the interface locked, the map dimmed with the player's land lit, a marker stands on
/// every candidate, and the first tap on a marker is the answer.</summary>
/// <remarks>A pick returns none only when there is no candidate, and then at once; otherwise it returns the tapped
/// candidate or ends cancelled (the caller's token, or the picker's end with the scene). Everything a pick takes is
/// released on every way out, in this order: the dimming, the linked token, the pick's list (markers back where they
/// came from, terrain icons, lights, hidden city markers shown again), the interface lock.</remarks>
public abstract class MapPickerBehaviour : Component
{
    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The spotlight masks.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The hex positions.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The dimming of the map.</summary>
    public HighlightController? HighlightController { get; set; }

    /// <summary>Locked while a pick waits.</summary>
    public IReadOnlyList<InteractionKey> DisabledInteractions { get; set; } = [];

    /// <summary>The lock controller; the scene's "Gameplay" one, found when the picker is created, when none is set.</summary>
    public InteractionController? InteractionController { get; set; }

    /// <summary>The view modes, left when a pick starts.</summary>
    public ViewModeStateMachine? StateMachine { get; set; }

    /// <summary>Whether a pick waits for a tap.</summary>
    public bool IsPicking { get; private set; }

    /// <summary>How many markers the pick waiting now shows.</summary>
    public int CandidateCount { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate() =>
        InteractionController ??= InteractionController.Find(Loop.Scenes, InteractionController.GAMEPLAY_ID);

    /// <summary>The pick flow over the candidates.</summary>
    /// <param name="civ">The civilisation that chooses; its land is lit.</param>
    /// <param name="candidates">What may be chosen, in the order the markers are placed.</param>
    /// <param name="place">Places the marker of one candidate: it adds to the pick's list what gives the marker back
    /// and what else it changed, and calls the given completion when the marker is tapped.</param>
    /// <param name="token">Cancels the wait.</param>
    /// <param name="around">Taken right after the mode is left and released last (the unit picker hides the units).</param>
    /// <param name="beforeRelease">Runs first on the way out (the unit picker destroys its markers).</param>
    /// <exception cref="OperationCanceledException">The token fired or the picker was destroyed first.</exception>
    protected async Task<T?> PickAsync<T>(CivController civ, IReadOnlyList<T> candidates, Action<T, DisposablesList, Action> place, CancellationToken token,
        Func<IDisposable>? around = null, Action? beforeRelease = null)
        where T : struct
    {
        var result = await PickCore(civ, candidates, (c, list, done) => place(c, list, () => done(c)), token, around, beforeRelease);
        return result.Found ? result.Value : null;
    }

    /// <summary>As <see cref="PickAsync{T}"/>, for candidates of a class type.</summary>
    protected async Task<T?> PickObjectAsync<T>(CivController civ, IReadOnlyList<T> candidates, Action<T, DisposablesList, Action> place, CancellationToken token)
        where T : class
    {
        var result = await PickCore(civ, candidates, (c, list, done) => place(c, list, () => done(c)), token, null, null);
        return result.Found ? result.Value : null;
    }

    /// <summary>Runs a developer pick for the inspected civilisation and logs what it gave.</summary>
    protected void RunTest<T>(string what, Func<CivController, Task<T>> pick)
    {
        if (GameController is not { Started: true } controller)
        {
            Log.Error($"{what}: no game is running");
            return;
        }

        StartFlow(async _ =>
        {
            try
            {
                Log.Info($"{what}: {(await pick(controller.InspectedCivilisation))?.ToString() ?? "nothing"}");
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{what} failed");
            }
        });
    }

    /// <summary>Takes a marker out of the pool for a candidate and sets it up under the picker; none when the pool
    /// has none to give.</summary>
    protected T? RentMarker<T>(PoolBehaviour? pool, Action<T> initialize)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(initialize);
        if (pool?.Rent<T>() is not { } marker)
        {
            return null;
        }

        marker.Owner.SetParent(Owner);
        initialize(marker);
        return marker;
    }

    /// <summary>Stands a rented marker on a candidate's hex as an answer: a tap on it answers the pick, and the
    /// pick's end puts it back in its pool with its taps forgotten.</summary>
    protected void StandAsAnswer<T>(T marker, PoolBehaviour pool, Hex hex, DisposablesList list, Action tapped)
        where T : ExpandIndicator<T>
    {
        ArgumentNullException.ThrowIfNull(marker);
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentNullException.ThrowIfNull(list);
        HexGrid?.PositionTransform(hex, marker.Transform);
        marker.Clicked += _ => tapped();
        list.Add(new Handle(() =>
        {
            pool.Return(marker);
            marker.ClearEvents();
        }));
    }

    private async Task<(bool Found, T Value)> PickCore<T>(CivController civ, IReadOnlyList<T> candidates, Action<T, DisposablesList, Action<T>> place,
        CancellationToken token, Func<IDisposable>? around, Action? beforeRelease)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(candidates);
        StateMachine?.LeaveState();
        var outer = around?.Invoke();
        var locked = InteractionController?.GetDisableHandle(DisabledInteractions);
        var list = new DisposablesList();
        var linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
        var dimmed = HighlightController?.GetHandle();
        try
        {
            if (MaskSystem is { } masks)
            {
                list.Add(masks.CreateTempMasks(civ.HexState.OwnedHexes, MaskSystem.MaskType.Fade));
            }

            var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var registration = linked.Token.Register(() => source.TrySetCanceled(linked.Token));
            foreach (var candidate in candidates)
            {
                // The first tap decides; a later one, before the markers are gone, changes nothing.
                place(candidate, list, c => source.TrySetResult(c));
            }

            if (candidates.Count == 0)
            {
                return (false, default!);
            }

            CandidateCount = candidates.Count;
            IsPicking = true;
            return (true, await source.Task);
        }
        finally
        {
            IsPicking = false;
            CandidateCount = 0;
            ReleaseAll(beforeRelease, dimmed, linked, list, locked, outer);
        }
    }

    // Every handle is released even when one fails; the first failure is reported after.
    private static void ReleaseAll(Action? first, params IDisposable?[] handles)
    {
        var releases = new DisposablesList();
        if (first is not null)
        {
            releases.Add(new Handle(first));
        }

        foreach (var handle in handles)
        {
            releases.Add(handle);
        }

        releases.Dispose();
    }
}
