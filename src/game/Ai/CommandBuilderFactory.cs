using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Syntax;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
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

/// <summary>Flags.</summary>
public sealed class PlaceFlagCommandBuilderFactory : CommandBuilderFactory
{
    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new PlaceFlagCommandBuilder(civilisation), converters);
}

/// <summary>New cities.</summary>
public sealed class BuildCityCommandBuilderFactory : CommandBuilderFactory
{
    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new BuildCityCommandBuilder(civilisation), converters);
}

/// <summary>City growth.</summary>
public sealed class GrowCityCommandBuilderFactory : CommandBuilderFactory
{
    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new GrowCityCommandBuilder(civilisation), converters);
}

/// <summary>Buying the unit of a type that brings the count of the type to <see cref="Level"/>.</summary>
public sealed class BuyMilitaryUnitCommandBuilderFactory : CommandBuilderFactory
{
    private readonly CommandCondition _when = new();

    /// <summary>Army or fleet.</summary>
    public UnitType Type { get; set; }

    /// <summary>The count of the type once the unit is bought.</summary>
    public int Level { get; set; }

    /// <summary>A condition under which the purchase is proposed at all; empty for always.</summary>
    public string When
    {
        get => _when.Text;
        set => _when.Text = value;
    }

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        _when.Gate(Bind(new BuyMilitaryUnitCommandBuilder(civilisation, Type, Level), converters), converters);
}

/// <summary>Placing bought units of a type in cities.</summary>
public sealed class PlaceMilitaryUnitCommandBuilderFactory : CommandBuilderFactory
{
    /// <summary>Army or fleet.</summary>
    public UnitType Type { get; set; }

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new PlaceMilitaryUnitCommandBuilder(civilisation, Type), converters);
}

/// <summary>Moving units of a type within the territory.</summary>
public sealed class MoveMilitaryUnitCommandBuilderFactory : CommandBuilderFactory
{
    /// <summary>Army or fleet.</summary>
    public UnitType Type { get; set; }

    /// <inheritdoc />
    public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
        Bind(new MoveMilitaryUnitCommandBuilder(civilisation, Type), converters);
}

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
