using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.Ai;

/// <summary>Flags.</summary>
public sealed class PlaceFlagCommandBuilderFactory : CommandBuilderFactory
{
    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new PlaceFlagCommandBuilder(civilisation), converters);
}
