using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.Ai;

/// <summary>The end of a command group.</summary>
public sealed class NoActionCommandFactory : CommandBuilderFactory
{
    /// <summary>The name of the mode multiplier that scales this entry.</summary>
    public string ActionType { get; set; } = string.Empty;

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters)
    {
        var builder = new NoActionCommandBuilder(ActionType);
        builder.Initialize(converters, Node, Expression);
        return builder;
    }
}
