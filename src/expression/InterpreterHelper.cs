using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using HexCrowns.Expression.Tokens;
using Pidgin;

namespace HexCrowns.Expression;

/// <summary>The door through which hosts use the expression language: a text becomes a syntax tree, or a
/// bound evaluator of an expected type. Nothing is kept between calls.</summary>
/// <remarks>Safe to call from the main thread and a worker at once: each call borrows its own token list.</remarks>
public static class InterpreterHelper
{
    /// <summary>The deepest nesting of parentheses that a text may have.</summary>
    /// <remarks>The parser descends once per parenthesis; a bound keeps any text from exhausting the
    /// thread's stack, which would end the process.</remarks>
    public const int MAX_PARENTHESES_DEPTH = 64;

    /// <summary>The deepest syntax tree that a text may produce (a long chain of operators nests too).</summary>
    /// <remarks>Binding and evaluation descend once per level of the tree.</remarks>
    public const int MAX_TREE_DEPTH = 256;

    /// <summary>The text of the parse error for a text nested deeper than the bounds.</summary>
    public const string TOO_DEEP_MESSAGE = "Expression is nested too deeply";

    private static readonly Parser<TokenData, INode> WholeText = Syntax.Parser.Expression.Before(Syntax.Parser.Tok(Token.EOF));

    /// <summary>The pool of token lists used by <see cref="GetNode"/>.</summary>
    public static TokenListPool TokenLists { get; } = new();

    /// <summary>The identifiers of a text (the names of its functions, variables, constants and enumeration
    /// members; not its strings), each once, in text order; a null text counts as empty.</summary>
    /// <exception cref="TokenizationException">A character starts no token, or a string is not closed.</exception>
    public static IReadOnlyList<string> Names(string? expression)
    {
        var text = expression ?? string.Empty;
        var tokens = TokenLists.Rent();
        try
        {
            TokenizerHelper.GetTokens(text, tokens);
            var names = new List<string>();
            foreach (var token in tokens)
            {
                if (token.Token == Token.Identifier && token.GetText(text) is var name && !names.Contains(name, StringComparer.Ordinal))
                {
                    names.Add(name);
                }
            }

            return names;
        }
        finally
        {
            TokenLists.Return(tokens);
        }
    }

    /// <summary>The syntax tree of one expression text; a null text counts as empty.</summary>
    /// <exception cref="TokenizationException">A character starts no token, or a string is not closed.</exception>
    /// <exception cref="ExpressionParseException">The tokens are no single expression.</exception>
    public static INode GetNode(string? expression)
    {
        var text = expression ?? string.Empty;
        var tokens = TokenLists.Rent();
        try
        {
            TokenizerHelper.GetTokens(text, tokens);
            var span = CollectionsMarshal.AsSpan(tokens);
            CheckParentheses(span, text);
            var result = WholeText.Parse(span);
            if (!result.Success)
            {
                throw new ExpressionParseException(ErrorFormatter.GetErrorMessage(result.Error!, text));
            }

            CheckDepth(result.Value);
            return result.Value;
        }
        finally
        {
            TokenLists.Return(tokens);
        }
    }

    /// <summary>Parses and binds a text with T as the expected type.</summary>
    /// <returns>The evaluator, or null when the text binds to an evaluator of another type or to an action.</returns>
    /// <exception cref="ExpressionException">"Failed to convert expression " and the text when nothing binds,
    /// and every tokenizing, parse and binding error.</exception>
    public static IFuncNode<T>? GetNodeEvaluator<T>(string? expression, IReadOnlyList<INodeConverter> converters)
    {
        ArgumentNullException.ThrowIfNull(converters);
        var node = GetNode(expression);
        var result = NodeConverter.Convert(node, converters, expression, typeof(T))
            ?? throw new ExpressionException("Failed to convert expression " + expression);
        return result as IFuncNode<T>;
    }

    /// <summary>Compiles a bound root now instead of after its first evaluations, so a host that binds on a
    /// worker thread can pay for compiling there rather than on the thread that evaluates.</summary>
    /// <returns>True when the evaluator now runs compiled; false for an evaluator that is no root this
    /// library bound, that cannot be compiled, or where the runtime cannot compile code.</returns>
    /// <remarks>The compiled form gives the same values as the tree. Call it before the root is evaluated
    /// on another thread, or from that thread.</remarks>
    public static bool Compile(object? evaluator)
    {
        if (evaluator is not ICompilableRoot root || !RuntimeFeature.IsDynamicCodeCompiled)
        {
            return false;
        }

        if (!root.IsCompiled)
        {
            root.Compile();
        }

        return root.IsCompiled;
    }

    private static void CheckParentheses(ReadOnlySpan<TokenData> tokens, string text)
    {
        var depth = 0;
        foreach (var token in tokens)
        {
            if (token.Token == Token.OpenParan && ++depth > MAX_PARENTHESES_DEPTH)
            {
                throw new ExpressionParseException(ErrorFormatter.GetErrorMessage(TOO_DEEP_MESSAGE, token, text));
            }

            if (token.Token == Token.CloseParan && depth > 0)
            {
                depth--;
            }
        }
    }

    // Walks the tree with an explicit stack, since recursion is what the bound protects.
    private static void CheckDepth(INode root)
    {
        var pending = new Stack<(INode Node, int Depth)>();
        pending.Push((root, 1));
        while (pending.Count > 0)
        {
            var (node, depth) = pending.Pop();
            if (depth > MAX_TREE_DEPTH)
            {
                throw new ExpressionParseException(ErrorFormatter.GetErrorMessage(TOO_DEEP_MESSAGE + " (more than " + MAX_TREE_DEPTH.ToString(CultureInfo.InvariantCulture) + " levels)", null, default));
            }

            switch (node)
            {
                case BinaryExpressionNode binary:
                    pending.Push((binary.Left, depth + 1));
                    pending.Push((binary.Right, depth + 1));
                    break;
                case UnaryExpressionNode unary:
                    pending.Push((unary.Operand, depth + 1));
                    break;
                case InvocationExpressionNode call:
                    foreach (var argument in call.Arguments)
                    {
                        pending.Push((argument, depth + 1));
                    }

                    break;
            }
        }
    }
}
