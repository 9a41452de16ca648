using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Tokens;
using Pidgin;

namespace HexCrowns.Expression.Syntax;

/// <summary>Accepts one token of any of the given kinds; on failure it reports the kinds as one expected item.</summary>
internal sealed class TokenKindParser : Parser<TokenData, TokenData>
{
    private readonly Token[] _kinds;
    private readonly Expected<TokenData> _expected;

    public TokenKindParser(params Token[] kinds)
    {
        _kinds = kinds;

        // Parse errors show the expected kinds by name; a token of the kind at no position stands for each.
        _expected = new Expected<TokenData>(ImmutableArray.CreateRange(kinds.Select(k => new TokenData(k, 0, 0))));
    }

    public override bool TryParse(ref ParseState<TokenData> state, ref PooledList<Expected<TokenData>> expecteds, [MaybeNullWhen(false)] out TokenData result)
    {
        if (!state.HasCurrent)
        {
            state.SetError(Maybe.Nothing<TokenData>(), true, state.Location, null);
            expecteds.Add(_expected);
            result = default;
            return false;
        }

        var current = state.Current;
        if (Array.IndexOf(_kinds, current.Token) < 0)
        {
            state.SetError(Maybe.Just(current), false, state.Location, null);
            expecteds.Add(_expected);
            result = default;
            return false;
        }

        state.Advance();
        result = current;
        return true;
    }
}

/// <summary>Runs a term parser and refuses a call suffix directly after a term that is not a name, so that
/// "1(2)" or "(f(1))(2)" fail as parse errors before the call builder could see a callee that is no name.</summary>
internal sealed class CalleeGuardParser : Parser<TokenData, INode>
{
    public const string MESSAGE = "Only a name can be called";

    private readonly Parser<TokenData, INode> _term;

    public CalleeGuardParser(Parser<TokenData, INode> term) => _term = term;

    public override bool TryParse(ref ParseState<TokenData> state, ref PooledList<Expected<TokenData>> expecteds, [MaybeNullWhen(false)] out INode result)
    {
        if (!_term.TryParse(ref state, ref expecteds, out result))
        {
            return false;
        }

        if (result is IdentifierNode || !state.HasCurrent || state.Current.Token != Token.OpenParan)
        {
            return true;
        }

        state.SetError(Maybe.Just(state.Current), false, state.Location, MESSAGE);
        result = null;
        return false;
    }
}
