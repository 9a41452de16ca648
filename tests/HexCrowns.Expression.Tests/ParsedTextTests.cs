/*
 * Parses texts through ParsedText and compares the results with a direct InterpreterHelper call.
 * Node gives the tree, Bind makes an evaluator from it for a list of converters, and CheckKept
 * tells whether a tree is held. With swaps the text without touching the old instance.
 */
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression.Tests;

/// <summary>A text parsed once: the kept tree binds as a fresh parse does, and failures are not kept.</summary>
public sealed class ParsedTextTests
{
    private readonly TestHost _host = new();

    [Theory]
    [InlineData("X + 1", 4)]
    [InlineData("(X * Y) - 2", 10)]
    [InlineData("-X + Y", 1)]
    public void The_kept_tree_binds_to_the_values_of_a_fresh_parse_at_every_use(string text, int expected)
    {
        var parsed = new ParsedText(text);
        var first = Assert.IsAssignableFrom<IFuncNode<int>>(parsed.Bind(_host.Converters, typeof(int)));
        // Changed between the two binds: both evaluators must follow the live X, so X + 1 gives 11
        // from each, and 4 again once X is back at 3.
        _host.X = 10;
        var second = Assert.IsAssignableFrom<IFuncNode<int>>(parsed.Bind(_host.Converters, typeof(int)));
        var fresh = InterpreterHelper.GetNodeEvaluator<int>(text, _host.Converters)!;

        Assert.Same(parsed.Node, parsed.Node);
        Assert.NotSame(first, second);
        Assert.Equal(fresh.GetValue(), first.GetValue());
        Assert.Equal(fresh.GetValue(), second.GetValue());
        _host.X = 3;
        Assert.Equal(expected, second.GetValue());
        Assert.True(parsed.CheckKept());
    }

    [Fact]
    public void A_text_that_fails_keeps_nothing_and_fails_alike_at_every_use()
    {
        var broken = new ParsedText("X +");
        var first = Assert.Throws<ExpressionParseException>(() => broken.Node);
        var second = Assert.Throws<ExpressionParseException>(() => broken.Bind(_host.Converters, typeof(int)));
        Assert.Equal(first.Message, second.Message);
        // Still false after two uses, so the second failure came from a new parse.
        Assert.False(broken.CheckKept());

        var badToken = new ParsedText("!");
        Assert.Equal("Invalid token !", Assert.Throws<TokenizationException>(() => badToken.Node).Message);
        Assert.Throws<ExpressionParseException>(() => ParsedText.Empty.Node);
        // The text parses but binds to nothing; Bind answers null here, where GetNodeEvaluator
        // would throw.
        Assert.Null(new ParsedText("Nobody").Bind(_host.Converters, typeof(int)));
    }

    [Fact]
    public void A_changed_text_is_a_new_one_and_the_same_text_keeps_its_tree()
    {
        var parsed = new ParsedText("X + 1");
        var tree = parsed.Node;

        // An unchanged text returns the same instance and so avoids another parse.
        Assert.Same(parsed, parsed.With("X + 1"));
        var changed = parsed.With("X + 2");
        Assert.NotSame(parsed, changed);
        Assert.Equal("X + 2", changed.Text);
        Assert.Same(tree, parsed.Node);
        Assert.Equal(InterpreterHelper.GetNode("X + 1").Print("X + 1"), tree.Print("X + 1"));
        Assert.Equal(string.Empty, new ParsedText(null).Text);
        Assert.True(new ParsedText(" \t").IsBlank);
        Assert.False(changed.IsBlank);
    }
}
