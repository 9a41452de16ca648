using HexCrowns.Model.Config;
using HexCrowns.Platform.Storage;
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
