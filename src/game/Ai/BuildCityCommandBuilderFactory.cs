using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.Ai;

/// <summary>New cities.</summary>
public sealed class BuildCityCommandBuilderFactory : CommandBuilderFactory
{
    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new BuildCityCommandBuilder(civilisation), converters);
}
