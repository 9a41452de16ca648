using HexCrowns.Expression.Tokens;
using Pidgin;
using Pidgin.Expression;

namespace HexCrowns.Expression.Syntax;

/// <summary>The grammar of the expression language over token lists.</summary>
/// <remarks>Precedence from the tightest: call, prefix minus, "*" "/" "%", comparisons, "==" "!=", "&amp;&amp;",
/// "||", and the loosest "+" "-". Every row is left-associative. The parsers are built once by the type
/// initializer, which the runtime guards against concurrent first use, and are only read afterwards.</remarks>
public static class Parser
{
    private static readonly Parser<TokenData, TokenData> Simple = Tokens(Token.Plus, Token.Minus);
    private static readonly Parser<TokenData, TokenData> Complex = Tokens(Token.Multiply, Token.Divide, Token.Modulo);
    private static readonly Parser<TokenData, TokenData> Complex2 = Tokens(Token.Bigger, Token.Smaller, Token.BiggerEqual, Token.LessEqual);
    private static readonly Parser<TokenData, TokenData> Complex3 = Tokens(Token.EqualEqual, Token.NotEqual);
    private static readonly Parser<TokenData, TokenData> Negation = Tok(Token.Minus);

    /// <summary>A name.</summary>
    public static readonly Parser<TokenData, INode> Identifier =
        Tok(Token.Identifier).Select<INode>(t => new IdentifierNode(t)).Labelled("Identifier");

    /// <summary>A number.</summary>
    public static readonly Parser<TokenData, INode> Literal =
        Tok(Token.NumericLiteral).Select<INode>(t => new NumericLiteralNode(t)).Labelled("Numeric Literal");

    /// <summary>A double-quoted string.</summary>
    public static readonly Parser<TokenData, INode> StringLiteral =
        Tok(Token.StringLiteral).Select<INode>(t => new StringLiteralNode(t)).Labelled("String Literal");

    /// <summary>One whole expression; the host follows it with the end-of-text token.</summary>
    public static readonly Parser<TokenData, INode> Expression =
        ExpressionParser.Build<TokenData, INode>(expression => (Term(expression), OperatorTable(expression))).Labelled("Expression");

    /// <summary>A parser of one token of the given kind.</summary>
    public static Parser<TokenData, TokenData> Tok(Token token) => new TokenKindParser(token);

    /// <summary>A parser of one token of any of the given kinds.</summary>
    public static Parser<TokenData, TokenData> Tokens(params Token[] tokens) => new TokenKindParser(tokens);

    /// <summary>The given parser between parentheses, which leave no node of their own.</summary>
    public static Parser<TokenData, T> Parenthesised<T>(Parser<TokenData, T> parser) =>
        parser.Between(Tok(Token.OpenParan), Tok(Token.CloseParan));

    /// <summary>From an operator-token parser, the builder of a binary node.</summary>
    public static Parser<TokenData, Func<INode, INode, INode>> Binary(Parser<TokenData, TokenData> op) =>
        op.Select<Func<INode, INode, INode>>(token => (left, right) => new BinaryExpressionNode(left, token, right));

    /// <summary>From an operator-token parser, the builder of a prefix node.</summary>
    public static Parser<TokenData, Func<INode, INode>> Unary(Parser<TokenData, TokenData> op) =>
        op.Select<Func<INode, INode>>(token => operand => new UnaryExpressionNode(token, operand));

    /// <summary>The call suffix: arguments in parentheses, separated by commas, possibly none.</summary>
    public static Parser<TokenData, Func<INode, INode>> Call(Parser<TokenData, INode> subExpr) =>
        Parenthesised(subExpr.Separated(Tok(Token.Comma)))
            .Select<Func<INode, INode>>(arguments =>
            {
                var list = arguments.ToList();
                return callee => new InvocationExpressionNode(AsCallee(callee), list);
            })
            .Labelled("Function Call");

    private static Parser<TokenData, INode> Term(Parser<TokenData, INode> expression) =>
        new CalleeGuardParser(Pidgin.Parser.OneOf(
            Identifier,
            Literal,
            StringLiteral,
            Parenthesised(expression).Labelled("Parenthesised expression")));

    private static IEnumerable<OperatorTableRow<TokenData, INode>> OperatorTable(Parser<TokenData, INode> expression) =>
    [
        Operator.Postfix(Call(expression)),
        Operator.Prefix(Unary(Negation)),
        Operator.InfixL(Binary(Complex)),
        Operator.InfixL(Binary(Complex2)),
        Operator.InfixL(Binary(Complex3)),
        Operator.InfixL(Binary(Tok(Token.And))),
        Operator.InfixL(Binary(Tok(Token.Or))),
        Operator.InfixL(Binary(Simple)),
    ];

    // The callee guard lets a call suffix follow names only, so any other node here is a defect of the grammar.
    private static IdentifierNode AsCallee(INode callee) =>
        callee as IdentifierNode ?? throw new InvalidOperationException("A call suffix followed a term that is not a name");
}
