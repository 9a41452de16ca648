/*
 * Builds a 31-column table in memory and checks that it comes out as plain Markdown, one line per
 * row, however wide it gets and whatever brackets its cells hold.
 */
namespace HexCrowns.Bench.Tests;

public class MarkdownTableTests
{
    [Fact]
    public void A_table_wider_than_any_terminal_keeps_one_line_per_row_and_its_text_as_given()
    {
        var headings = Enumerable.Range(1, 30).Select(i => $"Figure number {i}: median").ToList();
        var output = new StringWriter();
        new MarkdownTable("Level [x]", headings)
            .Row("two-shores", "[red]1[/]", "50% (1/2)", "37–40")
            .Row("all")
            .WriteTo(output);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Four lines are the headings, the rule and two rows.
        Assert.Equal(4, lines.Length);
        // One label column and 30 headings give 31 cells, closed by 32 bars. The row "all" passes
        // no values, so its empty cells must be filled in.
        Assert.All(lines, l => Assert.Equal(32, l.Count(c => c == '|')));
        Assert.All(lines, l => Assert.True(l.Length > 800 && l[0] == '|' && l[^1] == '|', l));
        Assert.StartsWith("| Level [x]  | Figure number 1: median |", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("| ---------- | ----------------------: |", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("| two-shores |               [red]1[/] |               50% (1/2) |                   37–40 |", lines[2], StringComparison.Ordinal);
        Assert.StartsWith("| all        |                         |", lines[3], StringComparison.Ordinal);
    }
}
