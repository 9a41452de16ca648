/*
 * Tests the end of a game on two levels. The first tests call the pure calculations of
 * ResultsGraph, ScreenGameEnd and EndGameTexts directly with small numbers. The others build the
 * screen into a harness scene with Build, request a win or defeat, and run frames while clicking
 * from the splash to the summary. A request returns a task that stays open until the player leaves
 * the screen or it is cancelled, so the tests keep the task and do not await it before clicking.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

public sealed class EndGameScreenTests
{
    /// <summary>
    /// In these cases the step is 1, 2 or 5 times a power of ten: 40 turns at step 10 give 4
    /// labels, 15 at step 5 give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(9, 2)]
    [InlineData(12, 2)]
    [InlineData(15, 5)]
    [InlineData(20, 5)]
    [InlineData(40, 10)]
    [InlineData(100, 20)]
    [InlineData(400, 100)]
    [InlineData(5000, 1000)]
    public void The_turn_label_step_gives_about_four_labels(int lastTurn, int step) =>
        Assert.Equal(step, ResultsGraph.GetInterval(lastTurn));

    [Fact]
    public void A_game_of_one_stored_turn_or_none_has_no_turn_labels_and_places_a_single_point_at_the_start()
    {
        Assert.Empty(ResultsGraph.LabelTurns(0));
        Assert.Empty(ResultsGraph.LabelTurns(1));
        // Labels begin at the first step and stop short of the last turn: for 10 the step is 2,
        // and 10 itself gets none.
        Assert.Equal([2, 4, 6, 8], ResultsGraph.LabelTurns(10));
        // One point has no span to divide by, so its x must come out as 0 and not as an undefined
        // number.
        var single = ResultsGraph.NormalizedPoints([0], 2);
        Assert.Equal(0f, single[0].X);
    }

    [Fact]
    public void Four_places_lie_at_falling_heights_with_first_place_highest()
    {
        // The height of place k among n is 1 - k / (n + 1): with four places the first gets 1 -
        // 1/5 = 0.8 and the fourth 1 - 4/5 = 0.2.
        float[] heights = [.. Enumerable.Range(1, 4).Select(k => ResultsGraph.PlaceHeight(k, 4))];
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f], heights, (a, b) => MathF.Abs(a - b) < 1e-5f);
        // Places are zero-based here, unlike in PlaceHeight: 3 is the fourth place at 0.2 and 0
        // the first at 0.8. Three points spread evenly over x from 0 to 1.
        var points = ResultsGraph.NormalizedPoints([3, 0, 1], 4);
        Assert.Equal([0f, 0.5f, 1f], points.Select(p => p.X));
        Assert.Equal(0.2f, points[0].Y, 5);
        Assert.Equal(0.8f, points[1].Y, 5);
    }

    /// <summary>
    /// The spacing falls by 8 for each crown past nine and stops at -20: 11 crowns give 20 - 16 =
    /// 4, 14 give 20 - 40 = -20, and 30 stay there.
    /// </summary>
    [Theory]
    [InlineData(0, 20f)]
    [InlineData(9, 20f)]
    [InlineData(11, 4f)]
    [InlineData(14, -20f)]
    [InlineData(30, -20f)]
    public void The_crown_row_tightens_past_nine_crowns(int crowns, float spacing) =>
        Assert.Equal(spacing, ScreenGameEnd.CrownSpacing(crowns), 4);

    [Fact]
    public void A_rank_without_a_text_falls_back_to_its_number()
    {
        Assert.Equal("1st", EndGameTexts.Rank(HudHarness.Texts, 1));
        Assert.Equal("9", EndGameTexts.Rank(HudHarness.Texts, 9));
    }

    [Fact]
    public async Task A_win_by_crowns_of_the_local_player_shows_the_win_then_the_ranking_and_may_play_on()
    {
        using var h = new HudHarness();
        var screen = Build(h);
        var wins = 0;
        var summaries = 0;
        screen.WinShown += () => wins++;
        screen.ShowSummary += () => summaries++;

        var end = screen.ShowEndAsync(h.Local, [], 3, CancellationToken.None);
        h.Step();
        Assert.True(screen.IsOpen);
        Assert.True(screen.Win);
        Assert.Equal(1, wins);
        // An empty list with a crown count of 3 fills the bottom row with three items; a null list
        // fills it with the beaten rivals instead.
        Assert.Equal(3, screen.BottomList!.Owner.Children.Count);
        Assert.Equal("Victory!", screen.Heading!.Text);

        screen.SummaryButton!.Click();
        h.RunUntil(() => summaries > 0, 60);
        h.Step(3);
        Assert.Equal(1, summaries);
        Assert.True(screen.Summary!.ActiveSelf);
        Assert.False(screen.Splash!.ActiveSelf);
        Assert.Equal(h.Controller.Civilisations.Count, screen.Rows!.Owner.Children.Count);
        Assert.True(screen.KeepPlayingButton!.Owner.ActiveSelf);
        // The app has no menu scene yet: the main-menu button is hidden rather than leading nowhere.
        Assert.False(screen.MainMenuButton!.Owner.ActiveSelf);

        screen.KeepPlayingButton.Click();
        h.RunUntil(() => end.IsCompleted, 60);
        // The result true tells the caller that the player chose to play on.
        Assert.True(await end);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void A_win_by_another_civilisation_is_a_loss_for_the_player_even_while_it_is_inspected()
    {
        using var h = new HudHarness();
        var screen = Build(h);
        var other = h.Others.First();
        // The winner is inspected on purpose: the verdict must depend on the local player, not on
        // whose view is open.
        h.Controller.InspectedCivilisation = other;
        var losses = 0;
        screen.LoseShown += () => losses++;

        _ = screen.ShowEndAsync(other, [], 2, CancellationToken.None);
        h.Step();
        Assert.False(screen.Win);
        Assert.Equal(1, losses);
        Assert.Equal("Defeat", screen.Heading!.Text);
    }

    [Fact]
    public async Task The_player_as_last_civilisation_standing_gets_the_win_with_the_others_gems_and_no_playing_on()
    {
        using var h = new HudHarness();
        var screen = Build(h);
        // Neither playing on nor the menu is offered in this case, so cancelling is how the test
        // ends the request.
        using var cancel = new CancellationTokenSource();

        var end = screen.ShowEndAsync(h.Local, null, 0, cancel.Token);
        h.Step();
        Assert.True(screen.Win);
        Assert.Equal(h.Others.Count(), screen.BottomList!.Owner.Children.Count);
        screen.SummaryButton!.Click();
        h.Step(3);
        Assert.False(screen.KeepPlayingButton!.Owner.ActiveSelf);

        // With no way to the menu the screen stays until the game goes away.
        cancel.Cancel();
        h.RunUntil(() => end.IsCompleted, 60);
        Assert.True(end.IsCanceled);
        // Keeps the async method valid without awaiting end, which would throw because it was
        // cancelled.
        await Task.CompletedTask;
        Assert.True(screen.IsOpen);
    }

    [Fact]
    public async Task A_second_request_waits_until_the_first_screen_is_closed()
    {
        using var h = new HudHarness();
        var screen = Build(h);
        var other = h.Others.First();

        var defeat = screen.ShowDefeatAsync(other, CancellationToken.None);
        // Requested before any frame has run, so the defeat must hold the screen while this one
        // queues.
        var end = screen.ShowEndAsync(h.Local, [], 4, CancellationToken.None);
        h.Step();
        Assert.Empty(screen.BottomList!.Owner.Children);
        Assert.Equal("has been defeated", screen.BottomText!.Text);

        // A computer player's defeat closes after the summary click, then the end opens.
        screen.SummaryButton!.Click();
        h.Step(3);
        h.RunUntil(() => defeat.IsCompleted, 60);
        await defeat;
        // The queued end opens on a later frame; how many depends on when the closed screen's flow ends.
        h.RunUntil(() => screen.IsOpen, 60);
        Assert.False(end.IsCompleted);
        Assert.True(screen.IsOpen);
        Assert.True(screen.Win);
        Assert.Equal("Victory!", screen.Heading!.Text);
    }

    [Fact]
    public void The_graph_ends_on_the_live_ranking_and_the_rows_show_no_crowns_in_a_game_to_the_death()
    {
        using var h = new HudHarness();
        var screen = Build(h);
        var civs = h.Controller.Civilisations;
        var last = civs[^1];
        // Nine crowns lift the last civilisation to the top of the live ranking, so its newest
        // place must be 0, the zero-based first.
        last.State.Crowns = 9;

        var places = ResultsGraph.ExtractTurns(h.Controller);
        Assert.Equal(civs.Count, places.Length);
        // Without any stored turn there is still one point per civilisation, taken from the live
        // state.
        Assert.All(places, p => Assert.Equal(Math.Max(1, h.Controller.TurnStates.Count), p.Length));
        Assert.Equal(0, places[^1][^1]);

        // Null crowns stand for a game without a crown count, which differs from zero crowns; the
        // row must then leave out the crown sign.
        last.State.Crowns = null;
        var text = screen.RowText(last, last.State, 2, local: false);
        Assert.DoesNotContain(Foundation.Collections.TextTag<Foundation.Collections.FontCharacters>.Get(Foundation.Collections.FontCharacters.CrownFilled), text);
        Assert.EndsWith("(AI)", text);
    }

    /// <summary>
    /// Runs one frame after building, then checks that the game hands out this same screen, so the
    /// tests act on the one the game would use.
    /// </summary>
    private static ScreenGameEnd Build(HudHarness h)
    {
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, tweens: h.Tweens);
        h.Step();
        Assert.Same(screen, h.Game.EndGame.Screens);
        return screen;
    }
}
