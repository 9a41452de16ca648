using HexCrowns.Game.Saves;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.DevTools;

/// <summary>The developer's keyboard shortcuts in a started game, each with a Control key held: S saves,
/// keypad 9 gives the hovered hex to the inspected civilisation, keypad 8 clears it, T marks an attack on it,
/// B goes back one turn.</summary>
/// <remarks>The scene has this component only with the developer switch on. The shortcuts do nothing
/// while the turn is ending (the records are the sequence's then) or when the pointer is off the map.</remarks>
public sealed class ShortcutBehaviour : Component
{
    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The game's files.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>The keyboard.</summary>
    public IShortcutInput? Input { get; set; }

    /// <summary>The hex under the pointer.</summary>
    public IHoveredHex? HoveredHex { get; set; }

    /// <summary>Clears a hex for every civilisation: its territory, attack and threat marks, its city and
    /// the units standing on it. Flags placed on it this turn stay.</summary>
    public static void ClearHex(SimulationEngine engine, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var civ in engine.Controllers)
        {
            civ.HexState.OwnedHexes.Remove(hex);
            civ.UnitState.Attacked.Remove(hex);
            civ.UnitState.Threatened.Remove(hex);
            while (civ.CityState.TryRemove(hex, out _))
            {
            }

            var standing = new List<UnitId>();
            foreach (var (id, position) in civ.UnitState.Units)
            {
                if (position == hex)
                {
                    standing.Add(id);
                }
            }

            foreach (var id in standing)
            {
                civ.UnitState.Units.Remove(id);
            }
        }
    }

    /// <summary>Marks an attack of the civilisation on a hex another civilisation owns, with the owner's
    /// threat mark, so the next end of turn fights it; false (nothing marked) for a hex nobody else owns.</summary>
    public static bool MarkAttack(SimulationEngine engine, CivController attacker, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(attacker);
        if (!engine.GetOwnedHexes().TryGetValue(hex, out var owner) || ReferenceEquals(owner, attacker))
        {
            return false;
        }

        attacker.UnitState.Attacked.Add(hex);
        owner.UnitState.Threatened.Add(hex);
        return true;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GameController is not { Started: true, AdvancingRound: false } controller || Input is not { IsControlHeld: true } input)
        {
            return;
        }

        var engine = controller.SimulationEngine!;
        if (input.WasPressed(ShortcutKey.S))
        {
            if (SaveController?.Save(controller, controller.SessionId, hidden: false) != true)
            {
                Log.Warning("The developer save did not write the game");
            }
        }

        if (input.WasPressed(ShortcutKey.Keypad9) && TryHovered(out var taken))
        {
            ClearHex(engine, taken);
            controller.InspectedCivilisation.HexState.OwnedHexes.Add(taken);
        }

        if (input.WasPressed(ShortcutKey.Keypad8) && TryHovered(out var cleared))
        {
            ClearHex(engine, cleared);
        }

        if (input.WasPressed(ShortcutKey.T) && TryHovered(out var attacked) && !MarkAttack(engine, controller.InspectedCivilisation, attacked))
        {
            Log.Warning("Only a hex another civilisation owns can be attacked");
        }

        if (input.WasPressed(ShortcutKey.B))
        {
            controller.GoBack();
        }
    }

    private bool TryHovered(out Hex hex)
    {
        hex = default;
        return HoveredHex is { } hovered && hovered.TryGetHoveredHex(out hex);
    }
}
