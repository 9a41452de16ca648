/*
 * Checks a brain's data before it is played and returns the problems as pairs of field path and
 * text, an empty list meaning none was found. Validate passes one list through the structural
 * checks of terrain rows, modes and commands, which append to it. Only when that list is still
 * empty and a level is given does CheckBinding build a player on a throwaway game to see whether
 * the expressions bind. Both the loading of brains and BrainComputerPlayers call it, the first
 * with the first listed level, the second with the level it is handed. The class keeps no state
 * between calls.
 */
using System.Globalization;
using HexCrowns.Expression.Syntax;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;

namespace HexCrowns.Game.Ai;

/// <summary>Checks that a brain can play: its modes and shares, its terrain rows, that every expression binds
/// with the type it must have against a level's vocabulary, and that every command group is closed.</summary>
public static class BrainValidator
{
    // Shares are typed by hand as decimals: 0.3 + 0.3 + 0.4 must not fail on rounding.
    private const float SHARE_TOLERANCE = 0.0001f;

    /// <summary>
    /// Compared character by character with the function name written in an expression, so it must
    /// match the spelling and case that brains use, or their row keys go unchecked.
    /// </summary>
    private const string TERRAIN_WEIGHT_FUNCTION = "GetTerrainWeight";

    /// <summary>The problems that keep brain from playing; each names the field it is about.</summary>
    /// <param name="brain">The brain.</param>
    /// <param name="level">A level whose vocabulary the expressions are bound against; none checks the rest only.</param>
    public static List<(string Field, string Problem)> Validate(BrainConfig brain, GameConfig? level)
    {
        // A null brain is a caller's mistake and throws, whereas faults in the brain's data are
        // returned as problems.
        ArgumentNullException.ThrowIfNull(brain);
        var problems = new List<(string, string)>();
        CheckTerrainRows(brain, problems);
        CheckModes(brain, problems);
        CheckCommands(brain, problems);
        // Binding builds a real player from the brain, so it waits until the structure is sound. A
        // brain with a duplicate mode name, for example, shows its binding problems only once that
        // name is corrected.
        if (level is not null && problems.Count == 0)
        {
            CheckBinding(brain, level, problems);
        }

        return problems;
    }

    private static void CheckTerrainRows(BrainConfig brain, List<(string, string)> problems)
    {
        // The member starts as an empty array, so leaving it out passes; null means the data set
        // it so.
        if (brain.TerrainModifiers is null)
        {
            problems.Add(("TerrainModifiers", "a list of terrain rows, or leave the member out"));
            return;
        }

        // Ordinal comparison matches GetTerrainModifier, which returns the first row with the key:
        // a second row of the same key could never be read, while keys that differ only in case
        // are two rows.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < brain.TerrainModifiers.Length; i++)
        {
            var row = brain.TerrainModifiers[i];
            var field = $"TerrainModifiers[{i}]";
            if (row is null || string.IsNullOrWhiteSpace(row.Input))
            {
                problems.Add((field, "a terrain row needs an Input key"));
            }
            else if (!keys.Add(row.Input))
            {
                problems.Add((field + ".Input", $"the key {row.Input} is used twice"));
            }
        }
    }

    private static void CheckModes(BrainConfig brain, List<(string, string)> problems)
    {
        // The pattern fails on null as well as on an empty array, so the loop below has at least
        // one mode to look at.
        if (brain.Modes is not { Length: > 0 } modes)
        {
            problems.Add(("Modes", "a brain needs at least one mode"));
            return;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < modes.Length; i++)
        {
            var mode = modes[i];
            var field = $"Modes[{i}]";
            if (mode is null)
            {
                problems.Add((field, "missing mode"));
                continue;
            }

            if (string.IsNullOrWhiteSpace(mode.Name))
            {
                problems.Add((field + ".Name", "a mode needs a name"));
            }
            else if (!names.Add(mode.Name))
            {
                problems.Add((field + ".Name", $"the name {mode.Name} is used twice"));
            }

            // Written as a negated range so that NaN, which fails both comparisons, is reported
            // too; 0 and 1 themselves pass.
            if (!(mode.PickPercentage is >= 0f and <= 1f))
            {
                problems.Add((field + ".PickPercentage", Invariant($"{mode.PickPercentage} must lie from 0 to 1")));
            }

            CheckShares(mode, field, problems);
            if (mode.Variables is null)
            {
                problems.Add((field + ".Variables", "a list of multipliers, or leave the member out"));
            }
            else
            {
                for (var v = 0; v < mode.Variables.Length; v++)
                {
                    // One message covers a null entry, a blank name and a NaN or infinite value.
                    // Zero and negative multipliers pass, and repeated names are not looked for
                    // here, though TryGetMultiplier returns the first match.
                    if (mode.Variables[v] is not { } variable || string.IsNullOrWhiteSpace(variable.Name) || !float.IsFinite(variable.Multiplier))
                    {
                        problems.Add(($"{field}.Variables[{v}]", "a multiplier needs a name and a finite value"));
                    }
                }
            }

            CheckTerrainKeys(brain, mode.Expression, field + ".Expression", problems);
        }
    }

    private static void CheckShares(BrainMode mode, string field, List<(string, string)> problems)
    {
        if (mode.Distributions is null)
        {
            problems.Add((field + ".Distributions", "a list of shares, or leave the member out"));
            return;
        }

        // Adds up only the shares that lie in range, so one bad percentage is reported once and
        // does not distort the total as well.
        var sum = 0f;
        var seen = new List<TechResource>();
        for (var d = 0; d < mode.Distributions.Length; d++)
        {
            var share = mode.Distributions[d];
            var shareField = $"{field}.Distributions[{d}]";
            if (share is null)
            {
                problems.Add((shareField, "missing share"));
                continue;
            }

            // A resource that is no target is not added to the seen list, so listing it twice
            // gives this message twice and not the one about sharing. Its percentage is still
            // checked below.
            if (share.Resource != Resource.Food && share.Resource != Resource.Knowledge && share.Resource != TechResource.Power)
            {
                problems.Add((shareField + ".Resource", $"{share.Resource} is no exchange target: it must be 0 (Food), 2 (Knowledge) or 254 (Power)"));
            }
            else if (seen.Contains(share.Resource))
            {
                problems.Add((shareField + ".Resource", $"{share.Resource} is shared twice"));
            }
            else
            {
                seen.Add(share.Resource);
            }

            if (!(share.Percentage is >= 0f and <= 1f))
            {
                problems.Add((shareField + ".Percentage", Invariant($"{share.Percentage} must lie from 0 to 1")));
            }
            else
            {
                sum += share.Percentage;
            }
        }

        // Only too large a total is a problem: 0.5 + 0.3 passes and leaves wealth unshared, while
        // 0.5 + 0.3 + 0.3 makes about 1.1, above the limit of 1.0001, and is reported.
        if (sum > 1f + SHARE_TOLERANCE)
        {
            problems.Add((field + ".Distributions", Invariant($"the shares add up to {sum}; a mode can share out at most all of its wealth (1)")));
        }
    }

    private static void CheckCommands(BrainConfig brain, List<(string, string)> problems)
    {
        if (brain.Commands is not { Length: > 0 } commands)
        {
            problems.Add(("Commands", "a brain needs at least one command group"));
            return;
        }

        for (var i = 0; i < commands.Length; i++)
        {
            var field = $"Commands[{i}]";
            switch (commands[i])
            {
                // Continues the loop rather than leaving the switch, because the expression check
                // after the switch reads the command.
                case null:
                    problems.Add((field, "missing command"));
                    continue;
                case BuyMilitaryUnitCommandBuilderFactory buy:
                    CheckUnitType(buy.Type, field, problems);
                    if (buy.Level < 1)
                    {
                        problems.Add((field + ".Level", Invariant($"{buy.Level} is no unit count: the count once bought starts at 1")));
                    }

                    // The condition is optional, but CheckTerrainKeys reports empty text as a
                    // problem, so it is called only when there is text.
                    if (!string.IsNullOrEmpty(buy.When))
                    {
                        CheckTerrainKeys(brain, buy.When, field + ".When", problems);
                    }

                    break;
                case PlaceMilitaryUnitCommandBuilderFactory place:
                    CheckUnitType(place.Type, field, problems);
                    break;
                case MoveMilitaryUnitCommandBuilderFactory move:
                    CheckUnitType(move.Type, field, problems);
                    break;
                case BuyTechCommandBuilderFactory tech:
                    // Matches everything below -1, and 0; -1 and the levels from 1 up pass.
                    if (tech.Level is < -1 or 0)
                    {
                        problems.Add((field + ".Level", Invariant($"{tech.Level} is no level to buy: use 1 or more, or -1 for the next one")));
                    }

                    if (tech.ActionType is null)
                    {
                        problems.Add((field + ".ActionType", "a name, or leave the member out"));
                    }

                    break;
                case NoActionCommandFactory end when end.ActionType is null:
                    problems.Add((field + ".ActionType", "a name, or leave the member out"));
                    break;
            }

            // Reached by every command that is not null, whatever its kind, so a closing no-action
            // command needs an expression as well.
            CheckTerrainKeys(brain, commands[i].Expression, field + ".Expression", problems);
        }

        // A group runs up to the next no-action command, so only the end of the list can be left
        // open. With a no-action command followed by a purchase, Commands[1] is reported. The
        // index is valid because an empty list returned earlier.
        if (commands[^1] is not NoActionCommandFactory)
        {
            problems.Add(($"Commands[{commands.Length - 1}]", "the last command group is not closed: end it with a NoAction command"));
        }
    }

    private static void CheckUnitType(UnitType type, string field, List<(string, string)> problems)
    {
        // An enum can hold a number that has no name, so the value is tested against the two known
        // types and printed as a number.
        if (type is not (UnitType.Army or UnitType.Fleet))
        {
            problems.Add((field + ".Type", $"{(int)type} is no unit type: it must be 0 (Fleet) or 1 (Army)"));
        }
    }

    // Binds everything for a civilisation of a throwaway game of the level, the way a player is built.
    private static void CheckBinding(BrainConfig brain, GameConfig level, List<(string, string)> problems)
    {
        // Without a civilisation there is no controller to build a player for, so the binding
        // check is left out and no problem is added.
        if (level.Civilisations.Length == 0)
        {
            return;
        }

        var engine = new SimulationEngine(level, new ManualClock(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc)), NoDelay.Instance);
        var failures = new List<(CommandBuilderFactory Factory, Exception Error)>();
        AISystem player;
        try
        {
            // Errors tied to one command arrive through the callback with their factory and are
            // collected, so several commands can be reported from one build. An exception that
            // leaves the constructor has no factory and is put down to the modes below. The player
            // is built but never executed.
            player = new AISystem(engine.Controllers[0], brain, NoDelay.Instance, (factory, e) => failures.Add((factory, e)), compile: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add(("Modes", "a mode's expression does not bind as a condition: " + e.Message));
            return;
        }

        foreach (var (factory, error) in failures)
        {
            var index = Array.IndexOf(brain.Commands, factory);
            // The exception type tells which of a command's two expressions failed: a
            // CommandConditionException points to When, another error to the weight in Expression.
            // The position in the brain's list turns the factory back into a field path.
            problems.Add(error is CommandConditionException
                ? ($"Commands[{index}].When", error.Message)
                : ($"Commands[{index}].Expression", $"the weight does not bind as a number with a fraction: {error.Message}"));
        }

        // A weight in which nothing binds would fail at every ask.
        foreach (var (factory, builder) in player.Builders)
        {
            // A command with a condition is wrapped in a ConditionalCommandBuilder, so the inner
            // builder is taken out first; otherwise its unbound weight would go unnoticed.
            if ((builder is ConditionalCommandBuilder gated ? gated.Inner : builder) is CommandBuilder { IsBound: false } or NoActionCommandBuilder { IsBound: false })
            {
                problems.Add(($"Commands[{Array.IndexOf(brain.Commands, factory)}].Expression", "nothing in the weight expression binds: " + factory.Expression));
            }
        }
    }

    // The keys of GetTerrainWeight("key", …) written as text must name a row of the brain.
    private static void CheckTerrainKeys(BrainConfig brain, string? expression, string field, List<(string, string)> problems)
    {
        // Stops null or empty text here; text of blanks alone goes on to the parser.
        if (string.IsNullOrEmpty(expression))
        {
            problems.Add((field, "an expression is needed"));
            return;
        }

        INode root;
        try
        {
            root = Expression.InterpreterHelper.GetNode(expression);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add((field, "the expression does not parse: " + e.Message));
            return;
        }

        // Walks the tree with an explicit stack. Binary, unary and call nodes put their children
        // on it, and other nodes end their branch. The last node pushed is visited first, so
        // problems on the right of an operator are listed before those on the left.
        var pending = new Stack<INode>();
        pending.Push(root);
        while (pending.TryPop(out var node))
        {
            switch (node)
            {
                case BinaryExpressionNode binary:
                    pending.Push(binary.Left);
                    pending.Push(binary.Right);
                    break;
                case UnaryExpressionNode unary:
                    pending.Push(unary.Operand);
                    break;
                case InvocationExpressionNode call:
                    // The nodes are read against the expression they were parsed from, so the same
                    // text must be passed to them. Only a literal first argument can be checked
                    // here; a key that is computed is passed over.
                    if (call.IdentifierName.TokenData.GetTextSpan(expression).SequenceEqual(TERRAIN_WEIGHT_FUNCTION)
                        && call.Arguments.Count > 0 && call.Arguments[0] is StringLiteralNode key)
                    {
                        var name = key.GetStringValue(expression);
                        if (brain.GetTerrainModifier(name) is null)
                        {
                            problems.Add((field, $"no terrain row is named {name}"));
                        }
                    }

                    // Arguments are searched even after a match, so in GetTerrainWeight("a",
                    // GetTerrainWeight("b", x)) both keys are checked.
                    foreach (var argument in call.Arguments)
                    {
                        pending.Push(argument);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen, so 0.5 reads
    /// the same on a machine that writes decimals with a comma.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
