using Spectre.Console;
using Spectre.Console.Rendering;

namespace HexCrowns.Bench;

/// <summary>A result table of the bench, drawn by Spectre.Console with Markdown borders so that it pastes into
/// bench/README.md as it stands: the first column left-aligned, the figures right-aligned.</summary>
internal sealed class MarkdownTable
{
    private readonly Table _table = new Table().Border(TableBorder.Markdown);

    /// <param name="first">The heading of the first column, the row names.</param>
    /// <param name="figures">The headings of the figures' columns.</param>
    public MarkdownTable(string first, params IEnumerable<string> figures)
    {
        _table.AddColumn(new TableColumn(new Text(first)));
        foreach (var heading in figures)
        {
            _table.AddColumn(new TableColumn(new Text(heading)).RightAligned());
        }
    }

    /// <summary>The rows added so far.</summary>
    public int Rows => _table.Rows.Count;

    /// <summary>Adds a row; the cells are plain text (no markup), missing cells stay empty.</summary>
    public MarkdownTable Row(params IEnumerable<string> cells)
    {
        var texts = cells.Select(c => (IRenderable)new Text(c)).ToList();
        while (texts.Count < _table.Columns.Count)
        {
            texts.Add(new Text(string.Empty));
        }

        _table.AddRow(texts);
        return this;
    }

    /// <summary>Writes the table, one line per row, however wide: a table squeezed to a terminal's width would
    /// wrap its cells and no longer read as Markdown. No colours, no escape codes.</summary>
    public void WriteTo(TextWriter output)
    {
        var text = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(text),
        });
        console.Profile.Width = int.MaxValue;
        console.Write(_table);

        // The border's top and bottom lines are blank in Markdown.
        foreach (var line in text.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0))
        {
            output.WriteLine(line);
        }
    }
}
