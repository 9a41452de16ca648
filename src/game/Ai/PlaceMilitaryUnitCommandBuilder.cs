/*
 * Pairs each unplaced unit of one type with each city hex that passes the placement test, and
 * offers every pair as a weighted command. Collect makes the pairs and sets the tile and unit that
 * the names from RegisterNames stand for; Carry later gives the unit of a pair its hex.
 */
using HexCrowns.Expression.Binding;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes putting each waiting unit of a type into each city that can take it.</summary>
public sealed class PlaceMilitaryUnitCommandBuilder : CommandBuilder<(UnitId Unit, Hex Hex)>
{
    /// <summary>The action type of placing a bought unit.</summary>
    public const string ACTION_TYPE = "PlaceMilitaryUnit";

    private readonly UnitType _type;

    /// <summary>A builder placing units of type.</summary>
    public PlaceMilitaryUnitCommandBuilder(CivController civilisation, UnitType type)
        : base(civilisation) => _type = type;

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var waiting = civ.UnitState.GetUnplacedUnits(_type);
        if (waiting.Count == 0)
        {
            return;
        }

        foreach (var city in civ.CityState.Cities)
        {
            var hex = city.Position;
            // Depends on the city and the type, not on the unit, so one test serves the whole
            // inner loop: two waiting units and three cities, one of them refused, give four
            // proposals.
            if (!civ.UnitSystem.CanPlace(hex, _type))
            {
                continue;
            }

            foreach (var unit in waiting)
            {
                // Tile and unit are set before Propose so that the weight is asked about this
                // pair, not the previous one.
                SetTile(hex);
                UnitId = unit;
                Propose(list, (unit, hex));
            }
        }
    }

    /// <inheritdoc />
    protected override void Carry((UnitId Unit, Hex Hex) candidate)
    {
        // Only the position is written here; CanPlace was asked in Collect.
        Civilisation.UnitState.Units[candidate.Unit] = candidate.Hex;
        Log.Info($"Placed unit {candidate.Unit} at {candidate.Hex}");
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterUnit(variables);
    }
}
