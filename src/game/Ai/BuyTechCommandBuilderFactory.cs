using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Buying a level of one technology line.</summary>
public sealed class BuyTechCommandBuilderFactory : CommandBuilderFactory
{
    /// <summary>The line.</summary>
    public TechId TechId { get; set; }

    /// <summary>The level bought; −1 for whatever level is next.</summary>
    public int Level { get; set; } = -1;

    /// <summary>The name of the mode multiplier that scales this purchase.</summary>
    public string ActionType { get; set; } = string.Empty;

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new BuyTechCommandBuilder(civilisation, TechId, Level, ActionType), converters);
}
