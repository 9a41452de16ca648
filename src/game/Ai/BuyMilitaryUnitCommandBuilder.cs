using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes buying the unit of a type that brings the civilisation's count of that type to the
/// factory's level, when a city can take it and the Wealth is there; the bought unit waits unplaced.</summary>
public sealed class BuyMilitaryUnitCommandBuilder : CommandBuilder<int>
{
    /// <summary>The action type of buying a fleet.</summary>
    public const string BUY_FLEET = "BuyFleet";

    /// <summary>The action type of buying an army.</summary>
    public const string BUY_ARMY = "BuyArmy";

    private readonly UnitType _type;
    private readonly int _level;

    /// <summary>A builder of the type's purchase at level (the count of the type once bought).</summary>
    public BuyMilitaryUnitCommandBuilder(CivController civilisation, UnitType type, int level)
        : base(civilisation)
    {
        _type = type;
        _level = level;
    }

    /// <summary>The player's own functions, which keep the count of its units between two changes of them;
    /// without them the units are counted at every ask.</summary>
    public PlayerFunctions? Functions { get; set; }

    /// <inheritdoc />
    /// <exception cref="ArgumentOutOfRangeException">The type is neither Fleet nor Army.</exception>
    public override string ActionType => _type switch
    {
        UnitType.Fleet => BUY_FLEET,
        UnitType.Army => BUY_ARMY,
        _ => throw new ArgumentOutOfRangeException("type", _type, "Unknown unit type"),
    };

    /// <inheritdoc />
    /// <remarks>Only the builder of the level the next unit brings the count to may propose: the brains list
    /// every level of a type, and their purchases are asked after every command of their group.</remarks>
    public override bool MayPropose() => UnitCount() + 1 == _level;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var units = civ.UnitState;
        var count = UnitCount();
        if (count + 1 != _level || !AnyCityTakes(civ, _type))
        {
            return;
        }

        var price = civ.UnitSystem.GetPrice(_type, count, units.Units.Count);
        if (civ.ResourcesState[Resource.Wealth] < price)
        {
            return;
        }

        ActionCost = price;
        Propose(list, price);
    }

    /// <inheritdoc />
    protected override void Carry(int candidate)
    {
        Civilisation.ResourcesState.Spend(Resource.Wealth, candidate);
        Civilisation.UnitSystem.AddUnplaced(_type);
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods) => RegisterCost(methods);

    private int UnitCount() => Functions is { } functions ? functions.UnitCount(_type) : Civilisation.UnitState.Count(_type);

    private static bool AnyCityTakes(CivController civ, UnitType type)
    {
        foreach (var city in civ.CityState.Cities)
        {
            if (civ.UnitSystem.CanPlace(city.Position, type))
            {
                return true;
            }
        }

        return false;
    }
}
