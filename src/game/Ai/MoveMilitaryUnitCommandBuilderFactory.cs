using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Moving units of a type within the territory.</summary>
public sealed class MoveMilitaryUnitCommandBuilderFactory : CommandBuilderFactory
{
    /// <summary>Army or fleet.</summary>
    public UnitType Type { get; set; }

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new MoveMilitaryUnitCommandBuilder(civilisation, Type), converters);
}
