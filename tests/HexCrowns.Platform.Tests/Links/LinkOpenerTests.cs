/*
 * Checks which texts count as web links and what happens when one is opened. DesktopLinkOpener
 * takes its start function as an argument, so the tests pass a lambda that records or throws, and
 * no program runs. Open calls it once the link has passed the check and reports the outcome as a
 * bool. Refusals and failed starts are found through LogCapture, which has to begin before Open is
 * called.
 */
using System.Diagnostics;
using HexCrowns.Platform.Links;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests.Links;

public class LinkOpenerTests
{
    /// <summary>
    /// The case of the scheme does not matter, but a scheme other than http or https, a missing
    /// host or raw white space inside the text makes the parse fail.
    /// </summary>
    [Theory]
    [InlineData("https://www.raylib.com", true)]
    [InlineData("http://example.org/a?b=c&d=e#f", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("--help", false)]
    [InlineData("-x https://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/true", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_links_pass(string? text, bool accepted) => Assert.Equal(accepted, WebLinks.TryParse(text, out _));

    [Fact]
    public void The_opener_is_started_without_a_shell_with_the_link_as_its_one_argument()
    {
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopLinkOpener(info =>
        {
            started.Add(info);
            return true;
        });

        // A shell would act on the semicolon and the $(...); here they must arrive unchanged.
        Assert.True(opener.Open("https://example.org/page?x=1;y=$(whoami)"));

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(DesktopLinkOpener.OpenerProgram, info.FileName);
        Assert.Equal(["https://example.org/page?x=1;y=$(whoami)"], info.ArgumentList);
        // Process.Start refuses a start info with both Arguments and ArgumentList filled, so the
        // string form has to stay empty.
        Assert.Equal(string.Empty, info.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--version")]
    [InlineData("")]
    public void A_link_that_is_no_web_address_is_logged_and_never_handed_on(string text)
    {
        using var log = LogCapture.Begin();
        var started = 0;
        var opener = new DesktopLinkOpener(_ =>
        {
            started++;
            return true;
        });

        Assert.False(opener.Open(text));

        Assert.Equal(0, started);
        Assert.Single(log.Failures);
    }

    [Fact]
    public void A_failing_start_is_logged_and_reported()
    {
        using var log = LogCapture.Begin();
        // Process.Start throws this type when a program cannot be started; Open must turn it into
        // false.
        var opener = new DesktopLinkOpener(_ => throw new System.ComponentModel.Win32Exception(2, "no such program"));

        Assert.False(opener.Open("https://example.org"));
        Assert.Single(log.Failures);
    }
}
