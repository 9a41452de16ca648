using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.Ai;

/// <summary>City growth.</summary>
public sealed class GrowCityCommandBuilderFactory : CommandBuilderFactory
{
    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new GrowCityCommandBuilder(civilisation), converters);
}
