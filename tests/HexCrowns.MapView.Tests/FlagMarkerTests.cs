/*
 * Checks that a flag marker made from a template with 4 variants logs one error, while one with 6
 * logs none; the log capture opens first so that it sees the making.
 */
using HexCrowns.MapView.Markers;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Platform.Logging;

namespace HexCrowns.MapView.Tests;

public sealed class FlagMarkerTests
{
    [Theory]
    [InlineData(6, false)]
    [InlineData(4, true)]
    public void A_flag_marker_without_a_variant_for_each_count_says_so_when_it_is_made(int variants, bool complains)
    {
        using var log = LogCapture.Begin();
        using var art = new MarkerArt();
        PlacedFlagIndicator? marker = null;

        // The marker is set inside the stage's callback, so null afterwards means the template
        // gave no indicator.
        using (new SceneStage((scene, _) => marker = scene.CreateObject("Flags").Instantiate(PlacedFlagIndicator.CreateTemplate(art.Flag, 0, variants)).GetComponent<PlacedFlagIndicator>()))
        {
            Assert.NotNull(marker);
        }

        var errors = log.Failures.Select(e => e.Message).ToList();
        if (complains)
        {
            Assert.Equal(["PlacedFlagIndicator should have 6 children"], errors);
        }
        else
        {
            Assert.Empty(errors);
        }
    }
}
