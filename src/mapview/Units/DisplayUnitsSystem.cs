using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Modes;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Units;

/// <summary>Keeps one marker per placed army and fleet of every civilisation in step with the civilisations'
/// units, following the game's state changes; a tap on one of the local player's units starts its move.</summary>
public sealed class DisplayUnitsSystem : Component
{
    private readonly Dictionary<CivController, List<UnitId>> _flags = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<CivController, Dictionary<UnitId, UnitIndicator>> _indicators = new(ReferenceEqualityComparer.Instance);
    private readonly List<CivController> _civOrder = [];
    private GameController? _subscribed;
    private int _hideCount;

    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The grid that places markers on hex centres.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The marker template.</summary>
    public Template? UnitIndicator { get; set; }

    /// <summary>The parent of every marker.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>The view modes, among which the unit mode is.</summary>
    public ViewModeStateMachine? ViewModeStateMachine { get; set; }

    /// <summary>Whether the markers are hidden by at least one <see cref="TempHide"/> handle.</summary>
    public bool IsHidden => _hideCount > 0;

    /// <summary>The number of markers shown.</summary>
    public int MarkerCount => _indicators.Values.Sum(d => d.Count);

    /// <summary>The marker of a civilisation's unit, if it has one.</summary>
    public UnitIndicator? MarkerOf(CivController civ, UnitId unit) =>
        _indicators.TryGetValue(civ, out var markers) ? markers.GetValueOrDefault(unit) : null;

    /// <summary>Hides every marker until the last handle taken is disposed; each handle counts once.</summary>
    public IDisposable TempHide()
    {
        _hideCount++;
        SetAllActive(false);
        return new Handle(() =>
        {
            _hideCount--;
            if (_hideCount == 0)
            {
                SetAllActive(true);
            }
        });
    }

    /// <summary>Brings a civilisation's markers in step with its units when its unit record changed.</summary>
    public void CivStateChanged(IState state, CivController civ)
    {
        ArgumentNullException.ThrowIfNull(civ);
        if (state is not UnitState units)
        {
            return;
        }

        if (!_flags.TryGetValue(civ, out var shown))
        {
            shown = [];
            _flags[civ] = shown;
            _indicators[civ] = [];
            _civOrder.Add(civ);
        }

        var markers = _indicators[civ];
        var placed = new List<UnitId>();
        foreach (var (id, hex) in units.Units)
        {
            if (hex != UnitState.Unplaced)
            {
                placed.Add(id);
            }
        }

        foreach (var id in shown.ToArray())
        {
            if (!placed.Contains(id))
            {
                shown.Remove(id);
                if (markers.Remove(id, out var gone))
                {
                    gone.Owner.Destroy();
                }
            }
        }

        foreach (var id in shown)
        {
            markers[id].Refresh();
        }

        foreach (var id in placed)
        {
            if (shown.Contains(id) || Create(civ, id) is not { } marker)
            {
                continue;
            }

            shown.Add(id);
            markers[id] = marker;
        }
    }

    /// <summary>Starts the move of a tapped unit of the local player, when the game lets the player act.</summary>
    public void OnUnitIndicatorClicked(UnitIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        // Only the local player's own units answer, and never while the turn is ending.
        if (GameController is not { Started: true, AdvancingRound: false, IsInspectingLocalPlayer: true } controller
            || !ReferenceEquals(marker.Civ, controller.InspectedCivilisation))
        {
            return;
        }

        var mode = ViewModeStateMachine?.States.OfType<UnitViewMode>().FirstOrDefault();
        if (mode is null)
        {
            Log.Error("No unit view mode!");
            return;
        }

        if (ViewModeStateMachine!.GameState is PanelViewMode { CanExit: false } || mode.InState)
        {
            return;
        }

        var hex = marker.Hex;
        var unit = marker.Unit;
        StartFlow(async token =>
        {
            try
            {
                if (await mode.MoveAsync(hex, unit, token))
                {
                    Log.Info($"Moved {unit}");
                }
            }
            catch (OperationCanceledException)
            {
                Log.Info("Move cancelled");
            }
            catch (Exception error)
            {
                Log.Exception(error);
            }
        });
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscribed = GameController;
        if (_subscribed is not { } controller)
        {
            return;
        }

        controller.StateChanged += CivStateChanged;
        if (controller.SimulationEngine is { } engine)
        {
            foreach (var civ in engine.Controllers)
            {
                CivStateChanged(civ.UnitState, civ);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is { } controller)
        {
            controller.StateChanged -= CivStateChanged;
            _subscribed = null;
        }
    }

    private UnitIndicator? Create(CivController civ, UnitId id)
    {
        if (UnitIndicator is not { } template || HexGrid is not { } grid)
        {
            return null;
        }

        var parent = Layer ?? Owner;
        var instance = parent.Instantiate(template);
        var marker = instance.GetComponent<UnitIndicator>();
        if (marker is null)
        {
            Log.Error($"The unit marker template '{instance.Name}' has no UnitIndicator");
            instance.Destroy();
            return null;
        }

        marker.Initialize(id, civ, id.Type, grid);
        marker.Clicked += OnUnitIndicatorClicked;
        return marker;
    }

    private void SetAllActive(bool active)
    {
        foreach (var civ in _civOrder)
        {
            foreach (var marker in _indicators[civ].Values)
            {
                marker.Owner.SetActive(active);
            }
        }
    }
}
