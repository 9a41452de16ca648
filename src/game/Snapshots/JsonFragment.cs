using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Snapshots;

/// <summary>One JSON value kept as its compact UTF-8 text: a record of a civilisation in a turn snapshot,
/// the card state, a flag. Immutable, so turns whose record did not change share one fragment.</summary>
/// <remarks>Kept as text rather than as a document because a document costs some twenty times the text in
/// memory, and a save writes the text as it is.</remarks>
public sealed class JsonFragment
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ReadOnlyMemory<byte> _utf8;

    private JsonFragment(ReadOnlyMemory<byte> utf8) => _utf8 = utf8;

    /// <summary>The fragment of true.</summary>
    public static JsonFragment True { get; } = new("true"u8.ToArray());

    /// <summary>The fragment of false.</summary>
    public static JsonFragment False { get; } = new("false"u8.ToArray());

    /// <summary>The compact text in UTF-8.</summary>
    public ReadOnlySpan<byte> Utf8Text => _utf8.Span;

    /// <summary>The length of the text in bytes.</summary>
    public int Length => _utf8.Length;

    /// <summary>The compact text.</summary>
    public string Text => Utf8.GetString(_utf8.Span);

    /// <summary>A fragment of compact UTF-8 JSON text; the bytes are copied.</summary>
    /// <remarks>The text is taken as it is: a caller that did not write it checks it first.</remarks>
    public static JsonFragment FromUtf8(ReadOnlySpan<byte> compact) => Own(compact.ToArray());

    /// <summary>A fragment that keeps the memory it is given, which nobody may change afterwards.</summary>
    internal static JsonFragment Own(ReadOnlyMemory<byte> compact) =>
        compact.Span.SequenceEqual("true"u8) ? True : compact.Span.SequenceEqual("false"u8) ? False : new JsonFragment(compact);

    /// <summary>The fragment of a document value.</summary>
    public static JsonFragment FromToken(JToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        if (token.Type == JTokenType.Boolean)
        {
            return token.Value<bool>() ? True : False;
        }

        return new JsonFragment(Utf8.GetBytes(token.ToString(Formatting.None)));
    }

    /// <summary>The fragment of text, or the given one when the text is the same, so unchanged values share.</summary>
    public static JsonFragment Share(ReadOnlySpan<byte> compact, JsonFragment? same) =>
        same is not null && compact.SequenceEqual(same._utf8.Span) ? same : FromUtf8(compact);

    /// <summary>A new document of the value; dates stay text, a repeated key fails.</summary>
    /// <exception cref="JsonException">The text is no JSON value.</exception>
    public JToken ToToken() => SaveHelper.ParseToken(_utf8.Span);

    /// <summary>Whether both hold the same text.</summary>
    public bool ContentEquals(JsonFragment? other) =>
        other is not null && (ReferenceEquals(this, other) || _utf8.Span.SequenceEqual(other._utf8.Span));

    /// <inheritdoc />
    public override string ToString() => Text;
}
