using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Buying the unit of a type that brings the count of the type to <see cref="Level"/>.</summary>
public sealed class BuyMilitaryUnitCommandBuilderFactory : CommandBuilderFactory
{
    /// <summary>Army or fleet.</summary>
    public UnitType Type { get; set; }

    /// <summary>The count of the type once the unit is bought.</summary>
    public int Level { get; set; }

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new BuyMilitaryUnitCommandBuilder(civilisation, Type, Level), converters);
}
