using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Placing bought units of a type in cities.</summary>
public sealed class PlaceMilitaryUnitCommandBuilderFactory : CommandBuilderFactory
{
    /// <summary>Army or fleet.</summary>
    public UnitType Type { get; set; }

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new PlaceMilitaryUnitCommandBuilder(civilisation, Type), converters);
}
