using System.Globalization;
using System.Text;

namespace HexCrowns.Foundation.Collections;

/// <summary>Marks an enumeration member with the icon glyph that stands for it inside texts.</summary>
/// <remarks>The tag is written as escape text (a backslash, u and four hex digits) so the source stays ASCII.</remarks>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextTagAttribute : Attribute
{
    /// <summary>Attaches the tag.</summary>
    public TextTagAttribute(string tag) => Tag = tag;

    /// <summary>The escape text of the glyph.</summary>
    public string Tag { get; }
}

/// <summary>The icon glyphs of an enumeration's members, for use inside texts.</summary>
public static class TextTag<T>
    where T : struct, Enum
{
    private static readonly (T Value, string Text)[] Items =
        EnumHelper<T>.GetAttributes<TextTagAttribute>().Select(p => (p.Value, Unescape(p.Attribute.Tag))).ToArray();

    /// <summary>The glyph of the member; the empty string when it has none.</summary>
    public static string Get(T value)
    {
        foreach (var (member, text) in Items)
        {
            if (EqualityComparer<T>.Default.Equals(member, value))
            {
                return text;
            }
        }

        return string.Empty;
    }

    /// <summary>Turns each backslash-u-four-hex-digits escape into its character.</summary>
    internal static string Unescape(string tag)
    {
        var builder = new StringBuilder(tag.Length);
        for (var i = 0; i < tag.Length; i++)
        {
            if (tag[i] == '\\' && i + 6 <= tag.Length && tag[i + 1] == 'u'
                && ushort.TryParse(tag.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            {
                builder.Append((char)code);
                i += 5;
            }
            else
            {
                builder.Append(tag[i]);
            }
        }

        return builder.ToString();
    }
}
