using HexCrowns.Model.Config;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Setup;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>A new game waits on the map for the player's civilisation and difficulty.</summary>
public sealed class CivilisationChoiceTests
{
    [Fact]
    public void Every_civilisation_gets_a_marker_and_the_last_one_tapped_is_led_at_the_chosen_difficulty()
    {
        var settings = SettingsStore.InMemory();
        using var game = new SetupHarness(settings);
        var civilisations = game.Controller.Civilisations;
        var markers = game.Choice.Selector.Markers;
        Assert.Equal(civilisations, markers.Select(m => m.Controller));
        Assert.All(markers, m => Assert.Equal(m.Controller!.CityState.Cities[0].Position, m.InputHex));
        Assert.Equal(UserDifficulty.Novice, game.Choice.Popup.UserDifficulty);

        var a = markers[0];
        var b = markers[^1];
        game.TapWorld(a.Owner.Transform.Position);
        Assert.Same(a, game.Choice.Popup.Current);
        game.TapWorld(b.Owner.Transform.Position);
        Assert.Same(b, game.Choice.Popup.Current);
        Assert.Equal(b.Controller!.CivInfo.LocalizedName, game.Choice.Popup.TextCivilisation!.Text);

        game.Click("Difficulty");
        game.Click("Harder");
        game.Click("Harder");
        Assert.Equal(UserDifficulty.Graduate, game.Choice.Popup.UserDifficulty);
        Assert.Equal(2, settings.GetInt(CyclerForUserDifficulty.SAVE_KEY, -1));
        game.Click("Lead");
        game.RunUntil(() => game.Controller.Started);

        Assert.Same(b.Controller, game.Controller.LocalPlayer);
        Assert.Equal(UserDifficulty.Graduate, game.Controller.Difficulty);
        Assert.All(markers, m => Assert.False(m.Enabled));
        // The waits of the markers not chosen were cancelled, not left behind.
        Assert.All(markers, m => Assert.Equal(0, m.PendingWaits));
    }

    [Fact]
    public void The_stored_difficulty_comes_back_and_is_passed_on_when_the_stepper_is_left_alone()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(CyclerForUserDifficulty.SAVE_KEY, (int)UserDifficulty.Professor);
        using var game = new SetupHarness(settings);
        Assert.Equal(UserDifficulty.Professor, game.Choice.Difficulty.Difficulty);

        var marker = game.Choice.Selector.Markers[0];
        game.TapWorld(marker.Owner.Transform.Position);
        game.Click("Difficulty");
        game.Click("Lead");
        game.RunUntil(() => game.Controller.Started);

        Assert.Same(marker.Controller, game.Controller.LocalPlayer);
        Assert.Equal(UserDifficulty.Professor, game.Controller.Difficulty);
    }

    [Theory]
    [InlineData(-4, UserDifficulty.Novice)]
    [InlineData(99, UserDifficulty.Master)]
    public void A_stored_level_out_of_range_is_clamped(int stored, UserDifficulty expected)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(CyclerForUserDifficulty.SAVE_KEY, stored);
        using var game = new SetupHarness(settings);
        Assert.Equal(expected, game.Choice.Popup.UserDifficulty);
    }

    [Fact]
    public void Leaving_the_game_while_it_waits_cancels_the_choice_and_every_wait()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        var markers = game.Choice.Selector.Markers.ToList();
        Assert.All(markers, m => Assert.Equal(1, m.PendingWaits));

        game.Choice.Selector.Owner.Destroy();
        game.Step(3);

        Assert.False(game.Controller.Started);
        Assert.All(markers, m => Assert.Equal(0, m.PendingWaits));
    }
}

/// <summary>The civilisation popup as it reads: line breaks, the press-and-hold panel, and texts that stay
/// clear of the buttons at the usual window and at the smallest one.</summary>
public sealed class CivilisationPopupLayoutTests
{
    [Fact]
    public void The_trait_lines_read_one_per_line_and_the_starting_stock_shows_while_pressed()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        var marker = game.Choice.Selector.Markers[0];
        game.TapWorld(marker.Owner.Transform.Position);
        var popup = game.Choice.Popup;
        var trait = marker.Controller!.CivInfo.Trait;

        Assert.DoesNotContain("<br>", popup.InfoText!.Text, StringComparison.Ordinal);
        Assert.Equal(trait.Traits.Length, popup.InfoText.Text.Split('\n').Length);

        var panel = popup.InfoPanel!;
        Assert.False(panel.Panel!.ActiveSelf);
        game.Pointers.Press(1, panel.Owner.Rect().WorldRect.Center);
        game.Step();
        Assert.True(panel.Panel.ActiveInHierarchy);
        Assert.StartsWith($"Starts with {trait.StartingFood} food", panel.Text!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("<br>", panel.Text.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(Controls(popup.Phase1Object!), b => Intersects(b.Rect, panel.Panel.Rect().WorldRect));
        game.Pointers.Release(1);
        game.Step();
        game.Pointers.Remove(1);
        game.Step();
        Assert.False(panel.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void No_text_of_the_popup_spills_over_its_buttons_or_out_of_its_box(int width, int height)
    {
        using var game = new SetupHarness(SettingsStore.InMemory(), width: width, height: height);
        var popup = game.Choice.Popup;
        // The civilisation with the most trait lines fills the page most.
        var marker = game.Choice.Selector.Markers.MaxBy(m => m.Controller!.CivInfo.Trait.Traits.Length)!;
        game.TapWorld(marker.Owner.Transform.Position);
        var pages = new[] { popup.Phase1Object!, popup.Phase2Object!, popup.Phase3Object! };
        var shows = new Action[] { popup.ShowInformationPage, popup.ShowDifficultyPage, popup.ShowWondersPage };
        for (var i = 0; i < pages.Length; i++)
        {
            shows[i]();
            game.Step(2);
            var buttons = Controls(pages[i]);
            foreach (var label in pages[i].GetComponentsInChildren<Platform.UI.Label>().Where(l => l.Owner.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text)))
            {
                var box = label.RectTransform.WorldRect;
                var inside = buttons.Where(b => IsWithin(label.Owner, b.Owner)).ToList();
                Assert.True(inside.Count > 0 || !buttons.Any(b => Intersects(b.Rect, box)), $"'{label.Text}' lies over a button on page {i + 1}");
                Assert.True(Fits(label), $"'{label.Text}' does not fit its box on page {i + 1}");
            }

            var frame = popup.Popup!.Rect().WorldRect;
            Assert.All(buttons, b => Assert.True(frame.Contains(b.Rect.Min) && frame.Contains(b.Rect.Max), $"{b.Owner.Name} lies outside the popup"));
        }
    }

    private static List<(SceneObject Owner, Rect Rect)> Controls(SceneObject page) =>
        [.. page.GetComponentsInChildren<Platform.UI.Selectable>().Where(b => b.Owner.ActiveInHierarchy).Select(b => (b.Owner, b.Owner.Rect().WorldRect))];

    // A shrinking text fits when it needs no less than its smallest size; any other within its box at its size.
    private static bool Fits(Label label)
    {
        var rect = label.RectTransform.Rect;
        if (label.AutoSize)
        {
            return label.FittedFontSize(rect) > label.MinFontSize;
        }

        return label.Wrap ? label.PreferredHeight <= rect.Height + 0.5f
            : label.PreferredSize.X <= rect.Width + 0.5f && label.PreferredSize.Y <= rect.Height + 0.5f;
    }

    private static bool IsWithin(SceneObject item, SceneObject ancestor)
    {
        for (var current = item; current is not null; current = current.Parent)
        {
            if (ReferenceEquals(current, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    // Touching edges are no overlap: neighbouring boxes may share a border.
    private static bool Intersects(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
