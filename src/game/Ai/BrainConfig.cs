using HexCrowns.Expression;
using HexCrowns.Expression.Syntax;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>A computer player's behaviour as data: the modes it can be in, the terrain weights its
/// expressions read and the command-builder factories it works through, group by group.</summary>
/// <remarks>Read-only during play; only the parse trees of its expressions are filled in on first use.</remarks>
public sealed class BrainConfig
{
    /// <summary>Named rows of per-terrain weights, read by <c>GetTerrainWeight</c>.</summary>
    public TerrainModifier[] TerrainModifiers { get; set; } = [];

    /// <summary>The modes in priority order: the first whose expression holds is the one in force.</summary>
    public BrainMode[] Modes { get; set; } = [];

    /// <summary>The command-builder factories in execution order; a no-action factory closes a group.</summary>
    public CommandBuilderFactory[] Commands { get; set; } = [];

    /// <summary>The first row whose key equals key (ordinal), or none.</summary>
    public TerrainModifier? GetTerrainModifier(string key)
    {
        foreach (var modifier in TerrainModifiers)
        {
            if (string.Equals(modifier.Input, key, StringComparison.Ordinal))
            {
                return modifier;
            }
        }

        return null;
    }
}

/// <summary>One named row of weights, one per terrain and one for cities.</summary>
public sealed class TerrainModifier
{
    /// <summary>The row's key, as expressions name it.</summary>
    public string Input { get; set; } = string.Empty;

    /// <summary>The weight of Sea.</summary>
    public float Sea { get; set; }

    /// <summary>The weight of Grassland.</summary>
    public float Grassland { get; set; }

    /// <summary>The weight of Islands.</summary>
    public float Islands { get; set; }

    /// <summary>The weight of River.</summary>
    public float River { get; set; }

    /// <summary>The weight of Hills.</summary>
    public float Hills { get; set; }

    /// <summary>The weight of Desert.</summary>
    public float Desert { get; set; }

    /// <summary>The weight of Forest.</summary>
    public float Forest { get; set; }

    /// <summary>The weight of Plains.</summary>
    public float Plains { get; set; }

    /// <summary>The weight of a city.</summary>
    public float City { get; set; }

    /// <summary>The weight of a terrain.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is no terrain.</exception>
    public float GetModifier(HexType hexType) => hexType switch
    {
        HexType.Sea => Sea,
        HexType.Grassland => Grassland,
        HexType.Islands => Islands,
        HexType.River => River,
        HexType.Hills => Hills,
        HexType.Desert => Desert,
        HexType.Forest => Forest,
        HexType.Plains => Plains,
        _ => throw new ArgumentOutOfRangeException("terrain", hexType, "Unknown terrain"),
    };
}

/// <summary>One mode of a brain: when it applies, how boldly the player picks, how it shares its wealth
/// and how it scales each kind of action.</summary>
public sealed class BrainMode
{
    private INode? _expressionNode;

    /// <summary>The mode's key, unique within its brain.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>A boolean expression: the mode applies while it is true.</summary>
    public string Expression { get; set; } = string.Empty;

    /// <summary>The chance, 0 to 1, that a draw takes the candidate it is looking at.</summary>
    public float PickPercentage { get; set; }

    /// <summary>The wealth-exchange shares the mode sets; shares it does not list keep their values.</summary>
    public Distribution[] Distributions { get; set; } = [];

    /// <summary>Named multipliers: a builder's action type, or one of the influence names.</summary>
    public Variable[] Variables { get; set; } = [];

    /// <summary>The parse tree of <see cref="Expression"/>, parsed on first use and kept.</summary>
    /// <exception cref="ExpressionException">The text does not parse.</exception>
    public INode ExpressionNode
    {
        get
        {
            // Players are set up on the worker pool: two threads may both parse, and either tree is the same.
            var node = Volatile.Read(ref _expressionNode);
            if (node is null)
            {
                node = InterpreterHelper.GetNode(Expression);
                Volatile.Write(ref _expressionNode, node);
            }

            return node;
        }
    }

    /// <summary>The first multiplier named name (ordinal): true and its value; otherwise false and 0.</summary>
    public bool TryGetMultiplier(string name, out float multiplier)
    {
        foreach (var variable in Variables)
        {
            if (string.Equals(variable.Name, name, StringComparison.Ordinal))
            {
                multiplier = variable.Multiplier;
                return true;
            }
        }

        multiplier = 0f;
        return false;
    }

    /// <summary>The share of each turn's wealth sent to one exchange target.</summary>
    public sealed class Distribution
    {
        /// <summary>The target: Food, Knowledge or Power.</summary>
        public TechResource Resource { get; set; }

        /// <summary>The share, a fraction of 1.</summary>
        public float Percentage { get; set; }
    }

    /// <summary>A named multiplier of the mode.</summary>
    public sealed class Variable
    {
        /// <summary>An action type of a builder, or an influence name.</summary>
        public string Name { get; set; } = string.Empty;

        /// <summary>The multiplier.</summary>
        public float Multiplier { get; set; }
    }
}
