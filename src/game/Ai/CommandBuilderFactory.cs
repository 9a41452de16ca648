using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Syntax;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Content.Json;

namespace HexCrowns.Game.Ai;

/// <summary>One entry of a brain's command list: a kind of action with its weight expression, made into one
/// builder per computer civilisation.</summary>
public abstract class CommandBuilderFactory
{
    private INode? _node;

    /// <summary>A label for the people who write brains.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The float expression that weighs each candidate.</summary>
    public string Expression { get; set; } = string.Empty;

    /// <summary>The parse tree of <see cref="Expression"/>, parsed on first use and kept.</summary>
    /// <exception cref="ExpressionException">The text does not parse.</exception>
    public INode Node
    {
        get
        {
            // Set up on the worker pool: two threads may both parse, and either tree is the same.
            var node = Volatile.Read(ref _node);
            if (node is null)
            {
                node = InterpreterHelper.GetNode(Expression);
                Volatile.Write(ref _node, node);
            }

            return node;
        }
    }

    /// <summary>The kinds a brain file may list under "Kind".</summary>
    public static KindTable<CommandBuilderFactory> CreateKindTable() => new KindTable<CommandBuilderFactory>()
        .Add<PlaceFlagCommandBuilderFactory>("PlaceFlag")
        .Add<BuildCityCommandBuilderFactory>("BuildCity")
        .Add<GrowCityCommandBuilderFactory>("GrowCity")
        .Add<BuyMilitaryUnitCommandBuilderFactory>("BuyMilitaryUnit")
        .Add<PlaceMilitaryUnitCommandBuilderFactory>("PlaceMilitaryUnit")
        .Add<MoveMilitaryUnitCommandBuilderFactory>("MoveMilitaryUnit")
        .Add<BuyTechCommandBuilderFactory>("BuyTech")
        .Add<NoActionCommandFactory>("NoAction");

    /// <summary>The builder of this entry for one civilisation, its expression bound against converters.</summary>
    /// <exception cref="ExpressionException">The expression does not parse or bind.</exception>
    /// <exception cref="InvalidCastException">The expression is no float expression.</exception>
    public abstract ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters);

    /// <summary>Binds a new builder's expression and hands it back.</summary>
    protected ICommandBuilder Bind(CommandBuilder builder, IReadOnlyList<INodeConverter> converters)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Initialize(converters, Node, Expression);
        return builder;
    }
}
