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
