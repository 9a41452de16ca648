using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The event cards in the window: after an end of turn the offer popup shows the two offered cards,
/// a press on one makes it active, and the strip of active cards shows it.</summary>
[Trait("Category", "Window")]
public partial class CardsWindowTests
{
    private static readonly Color Paper = new(245, 235, 209, 255);

    [Fact]
    public void After_an_end_of_turn_the_offer_popup_shows_and_the_picked_card_goes_to_the_strip()
    {
        var popup = Path.Combine(WindowRunner.ScreenshotFolder, "cards-offer-popup.png");
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        File.Delete(popup);
        var result = WindowRunner.Run("cards-picked", "--level", "two-shores", "--dev", "--end-turns", "1", "--pick-card", "2",
            "--card-screenshot", popup, "--frames", "4000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Showing opportunities.", result.Output, StringComparison.Ordinal);
        var offer = OfferLine().Match(result.Output);
        Assert.True(offer.Success, result.Output);
        Assert.Equal("Choose a new card", offer.Groups["title"].Value);
        var offered = offer.Groups["cards"].Value.Split(',');
        Assert.Equal(2, offered.Length);
        Assert.Contains($"CARDS click {offered[1]}", result.Output, StringComparison.Ordinal);

        // The game state: the second card is active, the offer is empty, the strip shows the card.
        var state = StateLine().Match(result.Output);
        Assert.True(state.Success, result.Output);
        Assert.Equal(offered[1], state.Groups["active"].Value);
        Assert.Equal(string.Empty, state.Groups["shown"].Value);
        Assert.StartsWith(offered[1] + ":", state.Groups["strip"].Value, StringComparison.Ordinal);

        // The pictures: both offered cards on the popup, then the picked card on the strip.
        Assert.True(File.Exists(popup), result.Output);
        var cards = ProbeLine().Matches(result.Output).Where(m => m.Groups["kind"].Value == "offered").ToList();
        Assert.Equal(offered, cards.Select(m => m.Groups["name"].Value));
        foreach (var colour in WindowRunner.Sample(popup, out _, out _, [.. cards.Select(Point)]))
        {
            Assert.True(WindowRunner.Distance(colour, Paper) < 40, $"an offered card shows {colour.R},{colour.G},{colour.B} in its middle");
        }

        var strip = ProbeLine().Matches(result.Output).Single(m => m.Groups["kind"].Value == "strip");
        Assert.Equal(offered[1], strip.Groups["name"].Value);
        var shown = WindowRunner.Sample(result.ScreenshotPath, out _, out _, Point(strip))[0];
        Assert.True(WindowRunner.Distance(shown, Paper) < 40, $"the strip's card shows {shown.R},{shown.G},{shown.B}");
    }

    // In the card's margin, left of its texts: an offered card is 200 px wide with texts from 12 px, a strip
    // card 250 px with its colour band up to 8 px and texts from 16 px.
    private static (int, int) Point(Match m) =>
        (int.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture) - (m.Groups["kind"].Value == "offered" ? 94 : 114),
            int.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture));

    [GeneratedRegex(@"CARDS offer (?<cards>\S+) title '(?<title>[^']*)'")]
    private static partial Regex OfferLine();

    [GeneratedRegex(@"CARDS active (?<active>\S*) shown (?<shown>\S*) strip (?<strip>\S*)")]
    private static partial Regex StateLine();

    [GeneratedRegex(@"CARDSPROBE (?<kind>offered|strip) (?<name>\S+) (?<x>\d+) (?<y>\d+)")]
    private static partial Regex ProbeLine();
}
