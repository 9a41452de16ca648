/*
 * Drives the end-of-game screen and its graph through a HudHarness whose frames the tests run by
 * hand, then checks the mesh, labels, panels, sounds and map view that result. The graph tests put
 * a bare EndGameGraph on a canvas through BuildGraph, call Generate, and read the labels or the
 * geometry that BuildMesh fills. The other tests build the whole screen with EndGameScene.Build,
 * step a frame, start ShowEndAsync and let Step or Seconds carry it forward. The task is not
 * awaited, because only the test's own steps advance the frames it plays over. Each test makes its
 * own harness, which holds the game, the scene and the log.
 */
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Game.Loaders;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The end screen as it is seen and heard: the graph's lines, the results' wonders panel, the banner's
/// flight and the reveal, the picture, the sounds, and the look at the map.</summary>
public sealed class EndScreenViewTests
{
    [Fact]
    public void Each_segment_of_a_line_is_a_thick_quad_with_its_end_point_and_bends_are_filled()
    {
        using var h = new HudHarness();
        var graph = BuildGraph(h, out _);
        graph.Thickness = 10f;
        // One row per civilisation and one entry per turn, each entry a place counted from 0. The
        // first civilisation goes from first to second place and stays there, the other the
        // reverse, so each line has exactly one bend.
        graph.Generate([[0, 1, 1], [1, 0, 0]], 3, [Rgba.FromBytes(200, 0, 0), Rgba.FromBytes(0, 0, 200)]);
        var geometry = new UiGeometry();

        graph.BuildMesh(geometry);

        // Two lines of two segments: five vertices a segment, two triangles a segment and two for the bend.
        Assert.Equal(20, geometry.Vertices.Count);
        // Each line has 2 segments of 2 triangles and a bend of 2 more, so two lines make 12
        // triangles of 3 indices.
        Assert.Equal(12 * 3, geometry.Indices.Count);
        var v = geometry.Vertices;
        // The first segment of the first line runs from first place (turn 0) down to second place (turn 1).
        Assert.True(Vector3.Distance(new Vector3(graph.GetPoint(0.5f, 1f / 3f), 0f), v[4].Position) < 1e-3f);
        // The first two corners of a segment lie across the line, so their distance is the
        // thickness set above.
        Assert.Equal(10f, Vector3.Distance(v[0].Position, v[1].Position), 3);
        Assert.Equal(Rgba.FromBytes(200, 0, 0), v[0].Color);
        // The first line takes 2 segments of 5 vertices, so vertex 10 is the first one of the
        // second line and must carry its colour.
        Assert.Equal(Rgba.FromBytes(0, 0, 200), v[10].Color);
        // The bend joins the second segment's start (A, B) to the first segment's end (C, D, E).
        Assert.Equal<ushort>([5, 4, 2], geometry.Indices.Skip(12).Take(3));
        // The first line's two segments use indices 0 to 11, so its bend is read from 12 to 17:
        // one triangle on each side, both meeting at vertex 4, the first segment's end point.
        Assert.Equal<ushort>([6, 4, 3], geometry.Indices.Skip(15).Take(3));
    }

    [Fact]
    public void A_single_turn_draws_no_line_and_a_very_long_game_stays_within_the_index_range_and_ends_on_its_last_turn()
    {
        using var h = new HudHarness();
        var graph = BuildGraph(h, out _);
        // One turn has no second point to draw to, so neither geometry nor turn labels may appear.
        graph.Generate([[0], [1]], 1, [Rgba.White, Rgba.White]);
        var geometry = new UiGeometry();
        graph.BuildMesh(geometry);
        Assert.Empty(geometry.Vertices);
        Assert.Empty(graph.HorizontalLabels);

        // At five vertices a segment, 8 lines of 2999 segments would need 119,960 vertices, far
        // more than a ushort index can address. The graph therefore has to draw fewer segments.
        const int turns = 3000;
        // Each civilisation's place changes on every turn and no two share one: civilisation 6 has
        // places 6, 7, 0, 1 and so on. No stretch of a line is flat.
        var places = Enumerable.Range(0, 8).Select(c => Enumerable.Range(0, turns).Select(t => (c + t) % 8).ToArray()).ToArray();
        graph.Generate(places, turns, [.. Enumerable.Repeat(Rgba.White, 8)]);
        geometry.Clear();
        graph.BuildMesh(geometry);

        Assert.InRange(geometry.Vertices.Count, 1, EndGameGraph.MAX_VERTICES);
        var right = graph.GetPoint(1f, 0f).X;
        // Counts the vertices at the right edge with the middle texture coordinate, one for each
        // of the eight lines. If thinning out the turns dropped the last one, a line would stop
        // short and the count would fall.
        Assert.Equal(8, geometry.Vertices.Count(p => MathF.Abs(p.Position.X - right) < 0.01f && p.Uv == new Vector2(0.5f)));
    }

    [Fact]
    public void The_rank_labels_sit_level_with_their_lines_and_the_turn_labels_under_their_turns()
    {
        using var h = new HudHarness();
        var graph = BuildGraph(h, out _);
        // Only two texts for four places, so the third and fourth labels must fall back to plain
        // numbers.
        graph.VerticalLabelsText = ["1st", "2nd"];
        graph.Generate([[0], [1], [2], [3]], 10, [.. Enumerable.Repeat(Rgba.White, 4)]);

        Assert.Equal(["1st", "2nd", "3", "4"], graph.VerticalLabels.Select(l => l.GetComponent<Label>()!.Text));
        // With four places the height is (4 - place) / 5, which leaves a margin above the first
        // and below the last. First place gives 0.8 and fourth 0.2, the same spacing the lines
        // use. The comparer allows for float rounding.
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f], graph.VerticalLabels.Select(l => l.Rect().AnchorMin.Y), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(["2", "4", "6", "8"], graph.HorizontalLabels.Select(l => l.GetComponent<Label>()!.Text));
        // Ten turns, 0 to 9, span nine gaps, so the label for turn 2 stands at 2/9 of the width.
        Assert.Equal(2f / 9f, graph.HorizontalLabels[0].Rect().AnchorMin.X, 5);
    }

    [Fact]
    public void The_summary_names_the_difficulty_and_a_pressed_row_shows_that_civilisations_progress_on_every_wonder()
    {
        // The default win rules give the game a WinConfig, which the panel needs to have wonders
        // to list.
        using var h = new HudHarness(winRules: FixedNewGameChoices.DefaultWinRules);
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, tweens: h.Tweens);
        h.Step();
        _ = screen.ShowEndAsync(h.Local, [], 3, CancellationToken.None);
        h.Step();
        screen.SummaryButton!.Click();
        h.Step(3);

        Assert.Equal("Difficulty: " + HudHarness.Texts.GetString("Game", $"UserDifficulty_{h.Controller.Difficulty}_Name"), screen.DifficultyTitle!.Text);
        var rows = screen.Rows!.Owner.GetComponentsInChildren<ScreenGameEndResultElement>();
        var row = rows.Single(r => ReferenceEquals(r.Civilisation, h.Local));
        var config = h.Controller.WinConfig!.Value;
        h.Press(row.Owner.Rect());
        var panel = screen.WinInfoPanel!;
        Assert.True(panel.Panel!.ActiveInHierarchy);
        Assert.Same(h.Local, panel.Shown);
        // The closing line breaks are trimmed first, since Split would otherwise return an empty
        // last entry and the count would not match the rules.
        var lines = panel.Text!.Text.TrimEnd('\n').Split('\n');
        Assert.Equal(config.WinRules.Count, lines.Length);
        var first = config.WinRules[0];
        Assert.Contains($" {first.Rule.NameText(HudHarness.Texts)} ({first.Rule.GetThreshold(first.ThresholdIndex)} ", lines[0], StringComparison.Ordinal);
        // A line opens with one crown per threshold level up to the rule's own: ThresholdIndex 2
        // means three crowns. Cutting by characters works only while each crown glyph is a single
        // character.
        var crowns = lines[0][..(first.ThresholdIndex + 1)];
        Assert.All(crowns, c => Assert.Contains(c.ToString(), new[] { Glyph(FontCharacters.CrownFilled), Glyph(FontCharacters.CrownOutline) }));
        // Beside the row, to its right.
        Assert.True(panel.Panel.Rect().WorldRect.X > row.Owner.Rect().WorldRect.Center.X);

        // The panel stays only as long as the press does.
        h.Release();
        Assert.False(panel.Panel.ActiveSelf);

        // A defeated civilisation's row shows nothing.
        var other = rows.First(r => !ReferenceEquals(r.Civilisation, h.Local));
        // The row was built while this civilisation was still in play, so the press has to go by
        // its present state.
        other.Civilisation!.ForceDefeated();
        h.Press(other.Owner.Rect());
        Assert.False(panel.Panel.ActiveSelf);
        h.Release();
    }

    [Fact]
    public void In_a_game_to_the_death_a_pressed_row_shows_no_panel()
    {
        // A rule function that returns null leaves the game without wonders to win by.
        using var h = new HudHarness(winRules: _ => null);
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, tweens: h.Tweens);
        h.Step();
        _ = screen.ShowEndAsync(h.Local, null, 0, CancellationToken.None);
        h.Step();
        screen.SummaryButton!.Click();
        h.Step(3);

        h.Press(screen.Rows!.Owner.Children.First().Rect());
        Assert.False(screen.WinInfoPanel!.Panel!.ActiveSelf);
        h.Release();
    }

    [Fact]
    public void The_winners_banner_flies_into_the_splash_which_is_then_swept_in_with_the_wonder_that_won()
    {
        using var h = new HudHarness(winRules: FixedNewGameChoices.DefaultWinRules);
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, h.Hud.Banners, tweens: h.Tweens);
        h.Step();
        // The second rule is used, so a picture that simply showed the first one would fail the
        // check below.
        var rule = h.Controller.WinConfig!.Value.WinRules[1].Rule;
        var wins = 0;
        screen.WinShown += () => wins++;

        _ = screen.ShowEndAsync(h.Local, [rule], 4, CancellationToken.None);
        h.Step();
        // Copied to a list now, because the copies are gone from the parent's children once they
        // have landed and are still checked after that.
        var copies = screen.IconParent!.Owner.Children.Where(c => c.Name == "Banner copy").ToList();
        Assert.Equal(2, copies.Count);
        // During the flight the win is not yet announced and the splash is fully transparent.
        Assert.Equal(0, wins);
        Assert.Equal(0f, screen.Reveal!.CanvasGroup!.Alpha);

        // A tenth of a second past the flight makes sure its last frame has run. Landing destroys
        // the copies, raises WinShown once and sets the picture.
        h.Seconds(ScreenGameEnd.BANNER_FLIGHT + 0.1f);
        Assert.All(copies, c => Assert.False(c.IsAlive()));
        Assert.Equal(1, wins);
        Assert.Same(rule, screen.MainImage!.Rule);
        // The sweep starts only after the landing, so its full duration is waited for separately.
        h.Seconds(MaskAutoProgression.DEFAULT_DURATION + 0.1f);
        Assert.Equal(1f, screen.Reveal.Current);
        Assert.Equal(1f, screen.Reveal.CanvasGroup.Alpha, 3);
        Assert.Equal(1f, screen.MainImage.Disc!.FillAmount);
    }

    [Fact]
    public void A_civilisation_without_a_banner_is_logged_and_the_screen_goes_on_with_the_fallen_crown()
    {
        using var h = new HudHarness();
        // A banner row that was never filled: no civilisation has a banner in it.
        var empty = h.Controller.Owner.Scene.CreateObject("Empty banners").AddComponent<Hud.ScreenGameplayBanners>();
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, empty, tweens: h.Tweens);
        h.Step();

        _ = screen.ShowEndAsync(h.Local, null, 0, CancellationToken.None);
        h.Step();

        // Both hold at once: the local player has won, yet the picture is the one of defeat. The
        // missing banner costs only a warning, not the rest of the sequence.
        Assert.True(screen.Win);
        Assert.True(screen.MainImage!.ShowsDefeat);
        Assert.Contains(h.Log.OfLevel(LogLevel.Warning), e => e.Message == "Banner not found");
    }

    [Fact]
    public void A_win_plays_the_win_sound_and_the_voice_a_second_later_and_a_loss_the_lose_sound()
    {
        using var h = new HudHarness();
        // Records each sound start instead of playing it, so the test can count starts by sound
        // name.
        var backend = new RecordingAudioBackend();
        using var audio = new AudioSystem(backend);
        ScreenSounds.LoadBank(audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, tweens: h.Tweens, audio: audio);
        h.Step();

        _ = screen.ShowEndAsync(h.Local, [], 2, CancellationToken.None);
        h.Step();
        Assert.Single(backend.StartsOf(ScreenSounds.WIN));
        Assert.Empty(backend.StartsOf(ScreenSounds.WIN_VOICE));
        h.Seconds(EndGameSounds.DEFAULT_WIN_VOICE_DELAY + 0.1f);
        Assert.Single(backend.StartsOf(ScreenSounds.WIN_VOICE));
        // Going through the summary and on with the game closes the screen, so that it can be
        // shown a second time.
        screen.SummaryButton!.Click();
        h.Step(3);
        screen.KeepPlayingButton!.Click();
        h.Step(3);

        _ = screen.ShowEndAsync(h.Others.First(), [], 2, CancellationToken.None);
        h.Step();
        Assert.Single(backend.StartsOf(ScreenSounds.LOSE));
        // The recorder is not cleared between the two showings, so a single win start proves that
        // the loss did not play it again.
        Assert.Single(backend.StartsOf(ScreenSounds.WIN));
    }

    [Fact]
    public void The_map_is_shown_the_way_back_hides_after_two_seconds_comes_back_with_a_tap_and_leads_back()
    {
        using var h = new HudHarness(withMap: true);
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, mapClicks: h.Map.Clicks, tweens: h.Tweens);
        h.Step();
        var taps = 0;
        // Above the map's own taps (terrain icons, panel modes), below the end screen's.
        h.Map.Clicks.Sub(_ => taps++, 500);
        // A first tap with the screen closed proves that the handler is reached at all; without
        // it, the unchanged count further down would prove nothing.
        TapMap(h);
        Assert.Equal(1, taps);

        _ = screen.ShowEndAsync(h.Local, [], 2, CancellationToken.None);
        h.Step();
        h.Click(screen.ViewMapButton!.Owner.Rect());
        Assert.True(screen.ViewingMap);
        Assert.False(screen.SummaryPanel!.ActiveSelf);
        Assert.True(screen.HideMapPanel!.ActiveSelf);

        h.Seconds(ScreenGameEnd.AUTO_HIDE_SECONDS + 0.1f);
        Assert.False(screen.HideMapPanel.ActiveSelf);
        // While the screen is open its tap comes first: the map's own tap handlers wait.
        TapMap(h);
        Assert.True(screen.HideMapPanel.ActiveSelf);
        Assert.Equal(1, taps);

        h.Click(screen.HideMapButton!.Owner.Rect());
        Assert.False(screen.ViewingMap);
        Assert.True(screen.SummaryPanel.ActiveSelf);

        // Once the screen is closed, taps must get through to the map's handlers again, which the
        // count of 2 confirms.
        screen.SummaryButton!.Click();
        h.Step(3);
        screen.KeepPlayingButton!.Click();
        h.Step(3);
        Assert.False(screen.IsOpen);
        TapMap(h);
        Assert.Equal(2, taps);
    }

    // The mouse (pointer 0) hovers; a finger (pointer 5) only touches while it is down.
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void The_way_back_stays_while_a_pointer_rests_on_it_or_presses_it_past_its_time_and_a_late_release_still_leads_back(int pointer, bool held)
    {
        using var h = new HudHarness(withMap: true);
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, mapClicks: h.Map.Clicks, tweens: h.Tweens);
        h.Step();
        _ = screen.ShowEndAsync(h.Local, [], 2, CancellationToken.None);
        h.Step();
        h.Click(screen.ViewMapButton!.Owner.Rect());
        // Taken while the button is showing, as the place where the pointer then stays.
        var back = screen.HideMapButton!.Owner.Rect().WorldRect.Center;
        if (held)
        {
            h.Pointers.Press(pointer, back);
        }
        else
        {
            h.Pointers.Move(pointer, back);
        }

        // Twice the hiding time, so the button would be long gone if nothing held it.
        h.Seconds(ScreenGameEnd.AUTO_HIDE_SECONDS * 2);
        // A resting mouse and a pressing finger both count as holding.
        Assert.True(screen.IsHideMapButtonHeld);
        Assert.True(screen.HideMapPanel!.ActiveSelf);

        if (held)
        {
            // The finger is lifted and then taken away in separate frames, so the button sees the
            // release while the pointer still exists and treats it as a click.
            h.Pointers.Release(pointer);
            h.Step();
            h.Pointers.Remove(pointer);
            h.Step();
            Assert.False(screen.ViewingMap);
            Assert.True(screen.SummaryPanel!.ActiveSelf);
            return;
        }

        // Once the mouse moves off, the way back hides at once: its time is long over.
        h.Pointers.Move(pointer, new Vector2(h.Host.ScreenWidth * 0.5f, h.Host.ScreenHeight * 0.4f));
        h.Step(2);
        Assert.False(screen.HideMapPanel.ActiveSelf);
        Assert.True(screen.ViewingMap);
    }

    private static string Glyph(FontCharacters icon) => TextTag<FontCharacters>.Get(icon);

    private static void TapMap(HudHarness h)
    {
        // The middle of the map, clear of the HUD.
        var at = new Vector2(h.Host.ScreenWidth * 0.5f, h.Host.ScreenHeight * 0.4f);
        h.Tap(at, 3);
    }

    /// <summary>
    /// Builds a graph of 400 by 200 with bare labels as templates, and runs one frame before
    /// handing it back. The templates are set as the component is added, so they are in place when
    /// a test calls Generate.
    /// </summary>
    private static EndGameGraph BuildGraph(HudHarness h, out Canvas canvas)
    {
        canvas = Canvas.Create(h.Controller.Owner.Scene, "Graph test");
        var rect = canvas.Owner.CreateUiChild("Graph", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var graph = rect.Owner.AddComponent<EndGameGraph>(g =>
        {
            g.VerticalLabelTemplate = parent => parent.CreateUiChild("Rank").Owner.AddComponent<Label>();
            g.HorizontalLabelTemplate = parent => parent.CreateUiChild("Turn").Owner.AddComponent<Label>();
        });
        h.Step();
        return graph;
    }
}
