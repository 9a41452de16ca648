/*
 * Cuts texts into tokens and checks their kinds, their positions and the errors raised. Most tests
 * go through TokenizerHelper.GetTokens, which fills a list supplied by the caller, leaves out
 * white space and comments, and closes with an EOF token. One test drives the Tokenizer directly
 * to see the tokens that GetTokens drops.
 */
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression.Tests;

public class TokenizerTests
{
    private static List<TokenData> Tokens(string? text)
    {
        var list = new List<TokenData>();
        TokenizerHelper.GetTokens(text, list);
        return list;
    }

    private static string Kinds(string? text) => string.Join(" ", Tokens(text).Select(t => t.Token));

    /// <summary>
    /// Two-character operators win over single ones, so &gt;== is BiggerEqual then Equal, while
    /// =&gt; has no kind of its own and splits. The tokenizer does not judge numbers, as 1.2.3
    /// stays one literal, and it has no keywords, so true is an Identifier.
    /// </summary>
    [Theory]
    [InlineData("", "EOF")]
    [InlineData("a //", "Identifier EOF")]
    [InlineData("//", "EOF")]
    [InlineData("a/**/b", "Identifier Identifier EOF")]
    [InlineData("/* x */", "EOF")]
    [InlineData("1.2.3", "NumericLiteral EOF")]
    [InlineData("1..2", "NumericLiteral NumericLiteral EOF")]
    [InlineData(".5", "NumericLiteral EOF")]
    [InlineData("5.", "NumericLiteral EOF")]
    [InlineData("-1", "Minus NumericLiteral EOF")]
    [InlineData("==", "EqualEqual EOF")]
    [InlineData("=>", "Equal Bigger EOF")]
    [InlineData(">==", "BiggerEqual Equal EOF")]
    [InlineData("<=<", "LessEqual Smaller EOF")]
    [InlineData("a/b", "Identifier Divide Identifier EOF")]
    [InlineData("1abc", "NumericLiteral Identifier EOF")]
    [InlineData("_a1", "Identifier EOF")]
    [InlineData("true", "Identifier EOF")]
    [InlineData("a // note\r\nb", "Identifier Identifier EOF")]
    [InlineData("a // note\nb", "Identifier Identifier EOF")]
    [InlineData("\"\"", "StringLiteral EOF")]
    [InlineData("\"a\nb\" c", "StringLiteral Identifier EOF")]
    [InlineData("+-*/%(),;{}!=&&||", "Plus Minus Multiply Divide Modulo OpenParan CloseParan Comma Semicolon OpenBracket CloseBracket NotEqual And Or EOF")]
    [InlineData("Größe_2 ٣", "Identifier NumericLiteral EOF")]
    [InlineData("a\u00A0\u2028b\tc", "Identifier Identifier Identifier EOF")]
    public void Texts_cut_into_the_expected_kinds(string text, string kinds) => Assert.Equal(kinds, Kinds(text));

    [Fact]
    public void Empty_and_null_texts_give_one_end_token_at_zero()
    {
        Assert.Equal([new TokenData(Token.EOF, 0, 0)], Tokens(null));
        Assert.Equal([new TokenData(Token.EOF, 0, 0)], Tokens(""));
    }

    /// <summary>
    /// Positions are a start and a length: the string starts at 6 and spans 5 characters, quotes
    /// included. The trailing comment yields no token, yet EOF sits at 16, the full length.
    /// </summary>
    [Fact]
    public void Tokens_record_their_slice_and_the_end_token_sits_at_the_length()
    {
        const string text = "ab >= \"x y\" // c";
        var tokens = Tokens(text);
        Assert.Equal(
            [new TokenData(Token.Identifier, 0, 2), new TokenData(Token.BiggerEqual, 3, 2), new TokenData(Token.StringLiteral, 6, 5), new TokenData(Token.EOF, text.Length, 0)],
            tokens);
        Assert.Equal("\"x y\"", tokens[2].GetText(text));
        Assert.Equal("StringLiteral", tokens[2].ToString());
    }

    /// <summary>
    /// Guards the boundary where the closing pair ends the text: nothing of the comment may leak
    /// out as a Multiply or Divide token.
    /// </summary>
    [Fact]
    public void A_block_comment_closed_by_the_last_two_characters_is_followed_by_the_end()
    {
        const string text = "a /* b */";
        Assert.Equal([new TokenData(Token.Identifier, 0, 1), new TokenData(Token.EOF, text.Length, 0)], Tokens(text));
    }

    [Theory]
    [InlineData("a /* never closed")]
    [InlineData("a /* never closed *")]
    [InlineData("a /*/")]
    public void An_unclosed_block_comment_runs_to_the_end_of_the_text(string text) =>
        Assert.Equal([new TokenData(Token.Identifier, 0, 1), new TokenData(Token.EOF, text.Length, 0)], Tokens(text));

    /// <summary>
    /// '!', '&amp;' and '|' exist just as parts of !=, &amp;&amp; and ||, so alone they fail like
    /// an unknown character.
    /// </summary>
    [Theory]
    [InlineData("a ! b", "Invalid token !")]
    [InlineData("a & b", "Invalid token &")]
    [InlineData("a | b", "Invalid token |")]
    [InlineData("#", "Invalid token #")]
    public void A_character_that_starts_no_token_fails_with_it(string text, string message)
    {
        var error = Assert.Throws<TokenizationException>(() => Tokens(text));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void An_unclosed_string_fails_without_reading_past_the_text()
    {
        Assert.Throws<TokenizationException>(() => Tokens("a \"open"));
        // The opening quote is also the last character here, and it must not count as its own
        // closing quote.
        Assert.Throws<TokenizationException>(() => Tokens("\""));
    }

    [Fact]
    public void The_scanner_delivers_comments_and_white_space_and_stops_after_the_end()
    {
        var tokenizer = new Tokenizer(" //x");
        var kinds = new List<Token>();
        while (tokenizer.AdvanceToken(out var data))
        {
            kinds.Add(data.Token);
        }

        Assert.Equal([Token.WhiteSpace, Token.Comment, Token.EOF], kinds);
        // EOF is delivered once with a true result; after it the scanner reports false, which ends
        // loops like the one above.
        Assert.False(tokenizer.AdvanceToken(out _));
    }

    [Fact]
    public void The_operator_table_has_the_twenty_operators_in_kind_order()
    {
        var entries = TokenizerHelper.Entries;
        Assert.Equal(20, entries.Count);
        // Entry i must carry the Token of value i + 6, so entry 11 is value 17, EqualEqual.
        // Inserting a Token member before or among the operators breaks this match.
        Assert.Equal(Enumerable.Range(6, 20).Select(i => (Token)i), entries.Select(e => e.Token));
        Assert.Equal(new TokenizerEntry(Token.EqualEqual, "=="), entries[11]);
    }

    [Fact]
    public void Token_text_outside_its_source_is_refused()
    {
        // The slice runs from 3 to 7, beyond the three characters of abc, so GetText must refuse
        // it instead of returning a shortened text.
        var token = new TokenData(Token.Identifier, 3, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => token.GetText("abc"));
        Assert.Equal(new TokenData(Token.Identifier, 3, 4), token);
        Assert.NotEqual(new TokenData(Token.Identifier, 3, 5), token);
        Assert.False(new TokenData(Token.Unknown, 0, 1).IsValid);
    }
}
