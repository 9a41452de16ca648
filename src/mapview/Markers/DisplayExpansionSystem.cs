/*
 * Mirrors the flags in each civilisation's HexState as pooled markers, one marker per hex however
 * many civilisations planted there. On start it subscribes to the controller's state changes and
 * then replays the current states through the same handler. The handler compares the new flags
 * with those already shown for that civilisation, takes away the missing ones first and then adds
 * the new ones. The per-civilisation sets and the per-hex markers must change together, since a
 * marker goes back to the pool only when its last civilisation is removed.
 */
using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Markers;

/// <summary>Keeps one flag marker on every hex where civilisations planted flags this turn, in step with
/// each civilisation's placed flags.</summary>
public sealed class DisplayExpansionSystem : Component
{
    private readonly Dictionary<Hex, PlacedFlagIndicator> _indicators = new(HexComparer.Instance);
    /// <summary>
    /// What is already shown for each civilisation, keyed by object identity. It is the base of the
    /// comparison, so a repeated state adds no second flag.
    /// </summary>
    private readonly Dictionary<CivController, HashSet<Hex>> _flags = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list reused by each update; its content means nothing between calls.
    /// </summary>
    private readonly List<Hex> _gone = [];

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The map grid.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The pool of flag markers.</summary>
    public PoolBehaviour? PlacedFlagIndicatorPool { get; set; }

    /// <summary>The marker on a hex, if any.</summary>
    public PlacedFlagIndicator? MarkerAt(Hex hex) => _indicators.GetValueOrDefault(hex);

    /// <summary>The number of hexes with a marker.</summary>
    public int MarkerCount => _indicators.Count;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (GameController is not { } controller)
        {
            return;
        }

        controller.StateChanged += CivStateChanged;
        // The event reports only later changes, so flags planted before the start are read here.
        // Without an engine yet, the markers come from the events alone.
        if (controller.SimulationEngine is { } engine)
        {
            foreach (var civ in engine.Controllers)
            {
                CivStateChanged(civ.HexState, civ);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (GameController is { } controller)
        {
            controller.StateChanged -= CivStateChanged;
        }
    }

    /// <summary>
    /// Example: with hexes 1 and 2 shown and 2 and 3 now placed, hex 1 loses this civilisation's
    /// flag, 2 is left alone and 3 gains one. Other civilisations' flags on these hexes stay.
    /// </summary>
    private void CivStateChanged(IState record, CivController civ)
    {
        if (record is not HexState hexState)
        {
            return;
        }

        if (!_flags.TryGetValue(civ, out var shown))
        {
            shown = new HashSet<Hex>(HexComparer.Instance);
            _flags[civ] = shown;
        }

        // Collects first and removes afterwards, so the set is not changed while it is being
        // walked.
        _gone.Clear();
        foreach (var hex in shown)
        {
            if (!hexState.PlacedFlags.Contains(hex))
            {
                _gone.Add(hex);
            }
        }

        foreach (var hex in _gone)
        {
            shown.Remove(hex);
            if (_indicators.TryGetValue(hex, out var marker))
            {
                marker.Remove(civ);
                // With two civilisations on a hex, the first removal only redraws the marker with
                // one flag; the second empties it. An empty marker does not redraw itself, so it
                // must leave the map here, and its cleared list lets the next user start from zero
                // flags.
                if (marker.Civilisations.Count == 0)
                {
                    _indicators.Remove(hex);
                    PlacedFlagIndicatorPool?.Return(marker.Owner);
                }
            }
        }

        foreach (var hex in hexState.PlacedFlags)
        {
            // Add returns false for a flag already shown, which keeps the civilisation from being
            // listed twice on the marker.
            if (!shown.Add(hex))
            {
                continue;
            }

            if (!_indicators.TryGetValue(hex, out var marker))
            {
                if (PlacedFlagIndicatorPool?.Rent<PlacedFlagIndicator>() is not { } rented)
                {
                    continue;
                }

                marker = rented;
                // A rented marker may have stood on another hex, so it is reparented and
                // positioned before use. A second civilisation on the hex finds it in the
                // dictionary and skips this.
                marker.Owner.SetParent(Owner);
                HexGrid?.PositionTransform(hex, marker.Transform);
                _indicators[hex] = marker;
            }

            // Runs for new and existing markers alike; the marker then switches to the variant for
            // its new count and tints the flags.
            marker.Add(civ);
        }
    }
}
