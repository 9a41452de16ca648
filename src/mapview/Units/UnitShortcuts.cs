using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Units;

/// <summary>The keyboard's way to the units while the purchase rows are missing: A buys an army and opens its
/// placement, S a fleet, U picks up the player's next placed unit to move it; only while the player may act
/// and no unit flow runs.</summary>
public sealed class UnitShortcuts : Component
{
    private int _nextUnit;

    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The unit mode.</summary>
    public UnitViewMode? Mode { get; set; }

    /// <summary>The unit markers, whose taps the U key stands in for.</summary>
    public DisplayUnitsSystem? Markers { get; set; }

    /// <summary>The keyboard.</summary>
    public IShortcutInput? Input { get; set; }

    /// <summary>Raised when a unit key asks for a unit the player's Wealth cannot pay; none tells nobody.</summary>
    public ScriptableEvent? NotEnoughWealth { get; set; }

    /// <summary>Starts placing a newly bought unit, when the player can pay for it; false when nothing started.</summary>
    public bool StartPlacing(UnitType type)
    {
        if (!CanAct(out var civ) || Mode is not { } mode)
        {
            return false;
        }

        var price = civ.UnitSystem.GetPrice(type);
        if (civ.ResourcesState[Resource.Wealth] < price)
        {
            Log.Info($"A {type} costs {price} Wealth, {civ} has {civ.ResourcesState[Resource.Wealth]}");
            NotEnoughWealth?.Invoke();
            return false;
        }

        StartFlow(async token =>
        {
            try
            {
                Log.Info(await mode.PlaceAsync(type, token) ? $"Placed a {type}" : $"No {type} placed");
            }
            catch (OperationCanceledException)
            {
                Log.Info("Placing cancelled");
            }
        });
        return true;
    }

    /// <summary>Picks up the player's next placed unit, in turn, as a tap on its marker would; false when there is none.</summary>
    public bool StartMoving()
    {
        if (!CanAct(out var civ) || Markers is not { } markers)
        {
            return false;
        }

        var placed = civ.UnitState.Units.Where(u => u.Value != UnitState.Unplaced).Select(u => u.Key).ToList();
        if (placed.Count == 0)
        {
            return false;
        }

        var unit = placed[_nextUnit++ % placed.Count];
        if (markers.MarkerOf(civ, unit) is not { } marker)
        {
            return false;
        }

        markers.OnUnitIndicatorClicked(marker);
        return true;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Input is not { IsControlHeld: false } input)
        {
            return;
        }

        if (input.WasPressed(ShortcutKey.A))
        {
            StartPlacing(UnitType.Army);
        }
        else if (input.WasPressed(ShortcutKey.S))
        {
            StartPlacing(UnitType.Fleet);
        }
        else if (input.WasPressed(ShortcutKey.U))
        {
            StartMoving();
        }
    }

    private bool CanAct(out Model.Simulation.CivController civ)
    {
        civ = null!;
        if (GameController is not { Started: true, AdvancingRound: false, IsPaused: false, IsRewardingPlayer: false, IsInspectingLocalPlayer: true } controller
            || Mode is not { InState: false })
        {
            return false;
        }

        civ = controller.LocalPlayer;
        return true;
    }
}
