namespace HexCrowns.Screens;

/// <summary>Texts of the content written for rich text, made plain for the game's labels.</summary>
public static class RichText
{
    /// <summary>The line-break tag that joins the lines of a trait's description.</summary>
    public const string LINE_BREAK = "<br>";

    /// <summary>The text with each line-break tag made a new line.</summary>
    public static string LineBreaks(string? text) => (text ?? string.Empty).Replace(LINE_BREAK, "\n", StringComparison.OrdinalIgnoreCase);
}
