using HexCrowns.MapView.Tests.Support;

namespace HexCrowns.MapView.Tests;

/// <summary>The game's components that act on the map view reach it once the map view is built: the new-game
/// loader switches the territory off while the bare map shows, and the end popups close the map's mode.</summary>
public sealed class SceneLinkTests
{
    [Fact]
    public void A_new_game_shows_the_bare_map_without_the_territory_display_and_switches_it_on_for_the_choice()
    {
        bool? zonesWhileBare = null;
        bool? zonesAtChoice = null;
        using var map = new MapHarness(built: game =>
        {
            game.Controller.GameInitialized += () => zonesWhileBare = game.NewGameLoader.PlayerZones?.Enabled;
            game.NewGameLoader.BeforeSelect += () => zonesAtChoice = game.NewGameLoader.PlayerZones?.Enabled;
        });
        map.WaitForStart();

        Assert.Same(map.Map.Zones, map.Game.NewGameLoader.PlayerZones);
        Assert.False(zonesWhileBare);
        Assert.True(zonesAtChoice);
        Assert.True(map.Map.Zones.Enabled);
    }

    [Fact]
    public void The_popup_of_a_defeat_closes_the_mode_open_on_the_map()
    {
        var openAtRefresh = false;
        MapHarness? harness = null;
        using var map = new MapHarness(built: game =>
            // Ahead of the end-of-game watch: a mode is open on the map when the defeat is found.
            game.Controller.TurnRefresh += () =>
            {
                if (harness is { } h && game.Controller.Turn > 1)
                {
                    h.Map.Modes.Machine.GoToState(h.Map.Modes.Expand);
                    openAtRefresh = h.Map.Modes.Expand.InState;
                }
            });
        harness = map;
        map.WaitForStart();
        var rival = map.Controller.Civilisations.First(c => !ReferenceEquals(c, map.Local));
        rival.ForceDefeated();

        var turn = map.EndTurn();
        map.RunUntil(() => turn.IsCompleted);
        map.Step(2);

        Assert.Same(map.Map.Modes.Machine, map.Game.EndGame.ViewModes);
        Assert.True(openAtRefresh);
        Assert.False(map.Map.Modes.Expand.InState);
    }

    [Fact]
    public void The_games_prompts_show_in_the_map_views_banner_once_it_exists_and_go_with_their_handle()
    {
        using var map = new MapHarness();
        map.WaitForStart();
        var relay = new GamePromptsRelay();
        using (relay.DisplayPrompt("before the map"))
        {
            Assert.False(map.Map.Units!.Prompt.IsShown, "no banner yet: nothing shows");
        }

        relay.Target = map.Map.Units.Prompt;
        var first = relay.DisplayPrompt("Choose a hex");
        Assert.True(relay.Target.IsShown);
        Assert.Equal("Choose a hex", relay.Target.Text!.Text);
        first.Dispose();
        Assert.False(relay.Target.IsShown);
    }
}
