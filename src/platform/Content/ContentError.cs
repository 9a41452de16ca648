using System.Text;

namespace HexCrowns.Platform.Content;

/// <summary>One problem found in the content: the file, the field within it and what is wrong.</summary>
/// <param name="File">The file, relative to the content folder (such as "maps/twin-rivers.json").</param>
/// <param name="Field">The JSON path of the field (such as "Hexes[3].Config"); empty for the whole file.</param>
/// <param name="Line">The line in the file, 0 when unknown.</param>
/// <param name="Position">The position in the line, 0 when unknown.</param>
/// <param name="Message">What is wrong.</param>
public sealed record ContentError(string File, string Field, int Line, int Position, string Message)
{
    /// <summary>"file (line L, position P): field: message".</summary>
    public override string ToString()
    {
        var text = new StringBuilder(File);
        if (Line > 0)
        {
            text.Append(" (line ").Append(Line).Append(", position ").Append(Position).Append(')');
        }

        text.Append(": ");
        if (Field.Length > 0)
        {
            text.Append(Field).Append(": ");
        }

        return text.Append(Message).ToString();
    }
}
