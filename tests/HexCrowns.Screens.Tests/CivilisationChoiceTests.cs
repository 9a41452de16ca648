/*
 * Plays through the start of a new game, where map markers offer the civilisations and a popup
 * leads from information to difficulty to the start. Each test builds a SetupHarness, usually over
 * an in-memory settings store, taps markers by their world position, clicks buttons by name and
 * runs frames until the controller reports Started. The first class checks the choice itself:
 * markers, stored difficulty, closing and cancelling. The second measures the popup's pages, using
 * Controls, Fits, IsWithin and Intersects to compare the rectangles of texts and buttons.
 */
using System.Numerics;
using HexCrowns.MapView.Choice;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Input;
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
        // Compares the sequences, so the markers must stand in the same order as the
        // civilisations, with none missing.
        Assert.Equal(civilisations, markers.Select(m => m.Controller));
        Assert.All(markers, m => Assert.Equal(m.Controller!.CityState.Cities[0].Position, m.InputHex));
        // The store is still empty, so this is the level used when nothing was saved.
        Assert.Equal(UserDifficulty.Novice, game.Choice.Popup.UserDifficulty);

        var a = markers[0];
        var b = markers[^1];
        game.TapWorld(a.Owner.Transform.Position);
        Assert.Same(a, game.Choice.Popup.Current);
        // The popup may stand over the other banner: the player puts it away first, with the back key.
        game.Pointers.PressKey(Key.Escape);
        game.Step();
        Assert.False(game.Choice.Popup.IsShown);
        game.TapWorld(b.Owner.Transform.Position);
        Assert.Same(b, game.Choice.Popup.Current);
        Assert.Equal(b.Controller!.CivInfo.NameText(HudHarness.Texts), game.Choice.Popup.TextCivilisation!.Text);

        // Two presses of Harder lead from Novice to Graduate, which is stored as 2; the fallback
        // of -1 in the check would reveal a key that was not written.
        game.Click("Difficulty");
        game.Click("Harder");
        game.Click("Harder");
        Assert.Equal(UserDifficulty.Graduate, game.Choice.Popup.UserDifficulty);
        Assert.Equal(2, settings.GetInt(CyclerForUserDifficulty.SAVE_KEY, -1));
        game.Click("Lead");
        game.RunUntil(() => game.Controller.Started);

        // Marker a was tapped first, so this fails if the first tap decided the choice instead of
        // the last.
        Assert.Same(b.Controller, game.Controller.LocalPlayer);
        Assert.Equal(UserDifficulty.Graduate, game.Controller.Difficulty);
        Assert.All(markers, m => Assert.False(m.Enabled));
        // The waits of the markers not chosen were cancelled, not left behind.
        Assert.All(markers, m => Assert.Equal(0, m.PendingWaits));
    }

    /// <summary>
    /// Both window sizes are 16:9, so the second row tests a smaller scale and another level, not
    /// another shape.
    /// </summary>
    [Theory]
    [InlineData("wide-world", 1280, 720)]
    [InlineData("crownlands", 800, 450)]
    public void The_choice_opens_with_every_banner_and_its_name_in_view_under_a_prompt(string level, int width, int height)
    {
        using var game = new SetupHarness(SettingsStore.InMemory(), level, width: width, height: height);
        // Single throws unless exactly one object bears this name, so renaming the prompt in the
        // scene breaks the test here.
        var prompt = game.Loop.Scenes.FindAll<RectTransform>().Single(r => r.Owner.Name == "Choice prompt");
        Assert.True(prompt.Owner.ActiveInHierarchy);
        var camera = game.Map.Camera;
        var screen = new Rect(0, 0, game.Host.ScreenWidth, game.Host.ScreenHeight);
        var markers = game.Choice.Selector.Markers;
        Assert.Equal(game.Controller.Civilisations.Count, markers.Count);
        foreach (var marker in markers)
        {
            var at = camera.WorldToScreenPoint(marker.Owner.Transform.Position);
            Assert.True(screen.Contains(new Vector2(at.X, at.Y)), $"{marker.Controller!.UniqueId} at {at}");
            // Its name, grown to a readable size, in view and under the prompt.
            var name = marker.Icon!;
            var box = name.GetLayout(game.Presentation.Fonts.Default).Size;
            var scale = name.Owner.GetComponent<MapView.Purchase.ReadableLabel>()!.Growth;
            var centre = camera.WorldToScreenPoint(name.Owner.Transform.Position);
            // The orthographic size is half the view's height in world units, so 720 pixels at
            // size 5 give 720 / 10 = 72 pixels per unit. A name 2 units wide, grown 1.5 times,
            // then takes 216 pixels, 108 on either side of its centre.
            var pixels = camera.PixelRect.Height / (2f * camera.OrthographicSize);
            var half = box.X * scale * pixels / 2f;
            Assert.True(centre.X - half >= 0 && centre.X + half <= screen.Width, $"the name of {marker.Controller.UniqueId} is cut");
            // Screen y grows upwards and the prompt's Y is its lower edge, so a smaller y lies
            // beneath it. Only the centre of the name is tested, not its upper edge.
            Assert.True(centre.Y < prompt.WorldRect.Y, $"the prompt covers {marker.Controller.UniqueId}");
        }

        game.TapWorld(markers[0].Owner.Transform.Position);
        game.Click("Difficulty");
        game.Click("Lead");
        game.RunUntil(() => game.Controller.Started);
        Assert.False(prompt.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_popup_closes_with_the_back_key_or_a_press_outside_it_and_a_press_on_another_banner_opens_that_one()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        var popup = game.Choice.Popup;
        var markers = game.Choice.Selector.Markers;
        var panel = popup.Popup!.Rect();
        var camera = game.Map.Camera;
        // Projects the marker afresh at each call, so a camera that has moved in between is taken
        // into account; the depth is dropped.
        Vector2 Screen(CivilisationSelectIndicator m) => new(camera.WorldToScreenPoint(m.Owner.Transform.Position).X, camera.WorldToScreenPoint(m.Owner.Transform.Position).Y);

        game.TapWorld(markers[0].Owner.Transform.Position);
        Assert.True(popup.IsShown);
        // It opens where it leaves the tapped banner in view.
        Assert.False(panel.WorldRect.Contains(Screen(markers[0])));
        var stock = game.Loop.Scenes.FindAll<RectTransform>().Single(r => r.Owner.Name == SetupScene.BUTTON_PREFIX + "Starting stock");
        game.Tap(stock.WorldRect.Center);
        Assert.True(popup.IsShown, "a press inside the popup keeps it open");

        game.Pointers.PressKey(Key.Escape);
        game.Step();
        Assert.False(popup.IsShown);
        // Closing the popup hides it but keeps the last civilisation as Current.
        Assert.Same(markers[0], popup.Current);

        game.TapWorld(markers[0].Owner.Transform.Position);
        // The popup is open again and may cover some markers, so one outside its panel is picked;
        // First throws if the panel covers all the others.
        var other = markers.First(m => !ReferenceEquals(m, markers[0]) && !panel.WorldRect.Contains(Screen(m)));
        game.TapWorld(other.Owner.Transform.Position);
        Assert.True(popup.IsShown);
        Assert.Same(other, popup.Current);

        // A press on the bare map, away from every banner and the popup.
        var empty = new Vector2(panel.WorldRect.X > game.Host.ScreenWidth / 2f ? 4 : game.Host.ScreenWidth - 4, game.Host.ScreenHeight / 2f);
        // The point lies 4 pixels from the side edge away from the popup, at mid height. On a 1280
        // wide screen a panel starting at 700 gives x = 4, and one starting at 100 gives x = 1276.
        game.Tap(empty);
        Assert.False(popup.IsShown);
        Assert.Same(other, popup.Current);
    }

    [Fact]
    public void The_stored_difficulty_comes_back_and_is_passed_on_when_the_stepper_is_left_alone()
    {
        var settings = SettingsStore.InMemory();
        // Stored before the harness is built, so the level read right after can only come from the
        // settings.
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

    /// <summary>
    /// One value below the range and one above it, so both ends of the clamping are covered: -4
    /// gives the lowest level and 99 the highest.
    /// </summary>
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
        // Copied to a list so the markers can still be examined after their selector is destroyed.
        var markers = game.Choice.Selector.Markers.ToList();
        // One wait per marker must exist beforehand, or the zero at the end would prove nothing.
        Assert.All(markers, m => Assert.Equal(1, m.PendingWaits));

        // Destroying the selector's object stands for leaving the game; the frames after it let
        // the cancelled waits finish.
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
        // Three traits must split into three pieces, which means two line breaks and none
        // trailing.
        Assert.Equal(trait.Traits.Length, popup.InfoText.Text.Split('\n').Length);

        var panel = popup.InfoPanel!;
        Assert.False(panel.Panel!.ActiveSelf);
        // The pointer is pressed and held, because the panel shows only while it is down.
        game.Pointers.Press(1, panel.Owner.Rect().WorldRect.Center);
        game.Step();
        Assert.True(panel.Panel.ActiveInHierarchy);
        Assert.StartsWith($"Starts with {trait.StartingFood} food", panel.Text!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("<br>", panel.Text.Text, StringComparison.Ordinal);
        // The open panel must not cover a control of the page, including the one being held.
        Assert.DoesNotContain(Controls(popup.Phase1Object!), b => Intersects(b.Rect, panel.Panel.Rect().WorldRect));
        // Release and removal are separate steps, so the interface sees the pointer go up in one
        // frame and disappear in a later one.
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
        // Runs parallel to pages: the action at an index must open the page at that index, so the
        // two arrays have to change together.
        var shows = new Action[] { popup.ShowInformationPage, popup.ShowDifficultyPage, popup.ShowWondersPage };
        for (var i = 0; i < pages.Length; i++)
        {
            shows[i]();
            // Lets the newly opened page be laid out before its rectangles are measured.
            game.Step(2);
            var buttons = Controls(pages[i]);
            foreach (var label in pages[i].GetComponentsInChildren<Platform.UI.Label>().Where(l => l.Owner.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text)))
            {
                var box = label.RectTransform.WorldRect;
                var inside = buttons.Where(b => IsWithin(label.Owner, b.Owner)).ToList();
                // A label that is part of a control naturally overlaps it and is exempt; it must
                // still fit its own box. Overlaps of up to half a unit pass: boxes spanning 0 to
                // 100 and 99.6 to 200 count as touching.
                Assert.True(inside.Count > 0 || !buttons.Any(b => Intersects(b.Rect, box)), $"'{label.Text}' lies over a button on page {i + 1}");
                Assert.True(Fits(label), $"'{label.Text}' does not fit its box on page {i + 1}");
            }

            var frame = popup.Popup!.Rect().WorldRect;
            // The rectangles are axis-aligned, so having both extreme corners inside the frame
            // puts the whole control inside.
            Assert.All(buttons, b => Assert.True(frame.Contains(b.Rect.Min) && frame.Contains(b.Rect.Max), $"{b.Owner.Name} lies outside the popup"));
        }
    }

    /// <summary>
    /// Collects each active Selectable under the page, not just buttons, with its rectangle as it
    /// is at the time of the call; a list taken before a layout change is out of date.
    /// </summary>
    private static List<(SceneObject Owner, Rect Rect)> Controls(SceneObject page) =>
        [.. page.GetComponentsInChildren<Platform.UI.Selectable>().Where(b => b.Owner.ActiveInHierarchy).Select(b => (b.Owner, b.Owner.Rect().WorldRect))];

    // A shrinking text fits when it needs no less than its smallest size; any other within its box at its size.
    private static bool Fits(Label label)
    {
        var rect = label.RectTransform.Rect;
        if (label.AutoSize)
        {
            // The comparison is strict: a text shrunk right down to its minimum size counts as not
            // fitting.
            return label.FittedFontSize(rect) > label.MinFontSize;
        }

        // Wrapped text is bound to the width already, so only its height can overflow; unwrapped
        // text must fit both ways. Half a unit is allowed for rounding.
        return label.Wrap ? label.PreferredHeight <= rect.Height + 0.5f
            : label.PreferredSize.X <= rect.Width + 0.5f && label.PreferredSize.Y <= rect.Height + 0.5f;
    }

    private static bool IsWithin(SceneObject item, SceneObject ancestor)
    {
        // Starts at the item itself, so an object counts as within itself, and ends after the
        // root, whose parent is null.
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
