/*
 * Checks the grammar by parsing texts with InterpreterHelper.GetNode and printing the tree with
 * full parentheses, so that grouping shows in a plain string. Printed and ParseError carry the two
 * kinds of outcome, a tree or the message of an ExpressionParseException. Further tests pin the
 * layout of error messages, the depth limits, and the parts and guards of the nodes.
 */
using HexCrowns.Expression.Syntax;
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression.Tests;

public class ParserTests
{
    private static readonly string NL = Environment.NewLine;

    /// <summary>
    /// Print needs the very text that was parsed, because tokens hold positions into it and not
    /// their own characters.
    /// </summary>
    private static string Printed(string text) => InterpreterHelper.GetNode(text).Print(text);

    /// <summary>
    /// Assert.Throws wants the exact exception type, so a tokenizer error fails the test.
    /// </summary>
    private static string ParseError(string text) => Assert.Throws<ExpressionParseException>(() => InterpreterHelper.GetNode(text)).Message;

    /// <summary>
    /// Grouping differs from C#: comparisons, &amp;&amp; and || bind tighter than + and -, so a + b
    /// &gt; c becomes (a+(b&gt;c)). Operators of equal rank group to the left, and redundant
    /// parentheses leave no trace in the tree.
    /// </summary>
    [Theory]
    [InlineData("1 + 2 * 3", "(1+(2*3))")]
    [InlineData("a - b - c", "((a-b)-c)")]
    [InlineData("a + b > c", "(a+(b>c))")]
    [InlineData("(a + b) > c", "((a+b)>c)")]
    [InlineData("a || b && c", "(a||(b&&c))")]
    [InlineData("a == b && c != d", "((a==b)&&(c!=d))")]
    [InlineData("a < b < c", "((a<b)<c)")]
    [InlineData("a && b + c || d", "((a&&b)+(c||d))")]
    [InlineData("a * b % c / d", "(((a*b)%c)/d)")]
    [InlineData("a >= b == c <= d", "((a>=b)==(c<=d))")]
    [InlineData("-a * b", "((-a)*b)")]
    [InlineData("-f(x)", "(-f(x))")]
    [InlineData("a - -b", "(a-(-b))")]
    [InlineData("-(-1)", "(-(-1))")]
    [InlineData("f()", "f()")]
    [InlineData("f(1, 2)", "f(1, 2)")]
    [InlineData("f(g(x), -1 + 2)", "f(g(x), ((-1)+2))")]
    [InlineData("(f)(2)", "f(2)")]
    [InlineData("((a))", "a")]
    [InlineData("\"hello world\" == s", "(\"hello world\"==s)")]
    [InlineData("1.5 /* c */ + .5 // tail", "(1.5+.5)")]
    public void Texts_parse_with_the_precedence_of_the_language(string text, string printed) =>
        Assert.Equal(printed, Printed(text));

    /// <summary>
    /// A term takes one prefix minus, so --a fails while -(-1) parses. Several rows consist of
    /// valid tokens, such as '=', ';' and braces, for which the grammar has no place.
    /// </summary>
    [Theory]
    [InlineData("--a")]
    [InlineData("f(1)(2)")]
    [InlineData("1(2)")]
    [InlineData("\"s\"(2)")]
    [InlineData("(f(1))(2)")]
    [InlineData("(-f)(2)")]
    [InlineData("(a + b)(2)")]
    [InlineData("f(1,)")]
    [InlineData("f(")]
    [InlineData("a b")]
    [InlineData("a = b")]
    [InlineData("a;")]
    [InlineData("{a}")]
    [InlineData("(a")]
    [InlineData("a)")]
    [InlineData("* a")]
    [InlineData("a +")]
    [InlineData("f(,)")]
    public void Malformed_texts_fail_as_parse_errors(string text) => ParseError(text);

    [Fact]
    public void A_second_name_is_reported_as_unexpected()
    {
        // The message opens with a line break because no explanatory line precedes it. Just the
        // start is compared, leaving the list of expected kinds free to change.
        Assert.StartsWith(NL + "    unexpected Identifier 'b'" + NL + "    expected ", ParseError("a b"));
    }

    /// <summary>
    /// Comments and white space are dropped before parsing, so the parser sees the end token alone
    /// in each row.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("// only a comment")]
    [InlineData("/* only a comment */")]
    public void An_empty_text_fails_with_an_unexpected_end(string text) =>
        Assert.Equal(NL + "    unexpected EOF" + NL + "    expected Expression", ParseError(text));

    /// <summary>
    /// An explanation comes first, followed by a blank line and the usual two lines. The token
    /// blamed is the parenthesis, not the number before it.
    /// </summary>
    [Fact]
    public void A_call_suffix_after_a_term_that_is_no_name_carries_a_message()
    {
        Assert.Equal(
            "    Only a name can be called" + NL + NL + "    unexpected OpenParan '('" + NL + "    expected Expression",
            ParseError("1(2)"));
    }

    [Fact]
    public void Errors_list_the_expected_kinds_in_quotes_and_hold_no_position()
    {
        var message = ParseError("a b");
        Assert.Contains("\"EOF\"", message);
        // These are plain substring searches without case, so an expected kind such as Semicolon,
        // which contains "col", would also trip them.
        Assert.DoesNotContain("line", message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("col", message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Expected_items_are_joined_with_commas_and_a_final_or()
    {
        static string Join(params Pidgin.Expected<TokenData>[] items)
        {
            var builder = new System.Text.StringBuilder();
            ErrorFormatter.AppendExpectedString(items, builder);
            return builder.ToString();
        }

        var label = new Pidgin.Expected<TokenData>("Identifier");
        var kinds = new Pidgin.Expected<TokenData>([new TokenData(Token.Plus, 0, 0), new TokenData(Token.Minus, 0, 0)]);
        // An Expected built without arguments stands for the end of input, unlike a label or a
        // sequence of tokens.
        var end = new Pidgin.Expected<TokenData>();
        Assert.Equal("Identifier", Join(label));
        Assert.Equal("Identifier, or \"Plus, Minus\"", Join(label, kinds));
        Assert.Equal("Identifier, \"Plus, Minus\", or end of input", Join(label, kinds, end));
    }

    /// <summary>
    /// A depth limit is needed because a stack overflow cannot be caught. It applies with or
    /// without closing parentheses, and exactly MAX_PARENTHESES_DEPTH pairs still parse, printing 1
    /// since parentheses add no nodes.
    /// </summary>
    [Fact]
    public void Deep_parentheses_fail_as_a_parse_error_instead_of_exhausting_the_stack()
    {
        var deep = new string('(', 10_000) + "1" + new string(')', 10_000);
        Assert.StartsWith("    Expression is nested too deeply", ParseError(deep));
        Assert.StartsWith("    Expression is nested too deeply", ParseError(new string('(', 10_000)));

        var allowed = new string('(', InterpreterHelper.MAX_PARENTHESES_DEPTH) + "1" + new string(')', InterpreterHelper.MAX_PARENTHESES_DEPTH);
        Assert.Equal("1", Printed(allowed));
    }

    /// <summary>
    /// A chain without parentheses also grows deep: 1+1+1 becomes ((1+1)+1), one level more for
    /// each operator. The accepted chain has MAX_TREE_DEPTH - 1 operands.
    /// </summary>
    [Fact]
    public void Long_operator_chains_fail_beyond_the_tree_depth()
    {
        var chain = string.Join("+", Enumerable.Repeat("1", 100_000));
        Assert.StartsWith("    Expression is nested too deeply", ParseError(chain));

        var allowed = string.Join("+", Enumerable.Repeat("1", InterpreterHelper.MAX_TREE_DEPTH - 1));
        Assert.NotNull(InterpreterHelper.GetNode(allowed));
    }

    [Fact]
    public void Nodes_expose_their_parts_and_guard_their_tokens()
    {
        const string text = "f(\"ab\", 2) + x";
        var root = Assert.IsType<BinaryExpressionNode>(InterpreterHelper.GetNode(text));
        var call = Assert.IsType<InvocationExpressionNode>(root.Left);
        Assert.Equal("f", call.IdentifierName.TokenData.GetText(text));
        // GetStringValue strips the quotes, which remain part of the token's own text.
        Assert.Equal("ab", Assert.IsType<StringLiteralNode>(call.Arguments[0]).GetStringValue(text));
        Assert.Equal(Token.Plus, root.C.Token);

        var name = new IdentifierNode(new TokenData(Token.Identifier, 0, 1));
        Assert.Equal("left", Assert.Throws<ArgumentNullException>(() => new BinaryExpressionNode(null!, default, name)).ParamName);
        Assert.Equal("right", Assert.Throws<ArgumentNullException>(() => new BinaryExpressionNode(name, default, null!)).ParamName);
        var wrongNumber = Assert.Throws<ArgumentException>(() => new NumericLiteralNode(new TokenData(Token.Identifier, 0, 1)));
        // ArgumentException appends the parameter name to its message, so the start is compared
        // and ParamName is checked separately.
        Assert.StartsWith("TokenData must be of type NumericLiteral", wrongNumber.Message);
        Assert.Equal("tokenData", wrongNumber.ParamName);
        var wrongString = Assert.Throws<ArgumentException>(() => new StringLiteralNode(new TokenData(Token.Identifier, 0, 1)));
        Assert.StartsWith("TokenData must be of type StringLiteral", wrongString.Message);
    }

    /// <summary>
    /// GetNode keeps no cache; reusing a tree is the job of ParsedText.
    /// </summary>
    [Fact]
    public void Parsing_the_same_text_twice_gives_two_trees()
    {
        Assert.NotSame(InterpreterHelper.GetNode("a + 1"), InterpreterHelper.GetNode("a + 1"));
    }
}
