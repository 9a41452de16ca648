using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Tokens;
using Pidgin;

namespace HexCrowns.Expression.Syntax;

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
