/*
 * Drives the developer shortcuts and the banner buttons through a running harness game and checks
 * the state they leave behind. The shortcut tests build a game with Developer, wait for the start,
 * aim the returned hover at a hex and call Press, which holds Control for a single step;
 * assertions then read civilisation state, saves or the log. The hover object is shared with the
 * scene, so setting its Hex is enough to redirect the tools. Two further tests use a plain
 * harness, one for finding the hex under the pointer and one for clicking the civilisation
 * buttons.
 */
using System.Numerics;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class DevToolsTests
{
    /// <summary>
    /// A hover that a test moves by assignment. Null means no hex is hovered: TryGetHoveredHex then
    /// hands out default together with false, so the out value counts only when the result is true.
    /// </summary>
    private sealed class FixedHover(Hex? hex) : IHoveredHex
    {
        public Hex? Hex { get; set; } = hex;

        public bool TryGetHoveredHex(out Hex hex)
        {
            hex = Hex ?? default;
            return Hex is not null;
        }
    }

    /// <summary>
    /// Derives the third coordinate so that the three sum to zero; H(3, -1) gives (3, -1, -2).
    /// </summary>
    private static Hex H(int q, int r) => new(q, r, -q - r);

    /// <summary>
    /// Scene.DeveloperShortcuts is null unless the harness gets developerTools: true, which is why
    /// the null-forgiving access below holds here. The hover starts on no hex, and the caller must
    /// dispose the returned game.
    /// </summary>
    private static (GameHarness Game, FixedHover Hover) Developer(ScriptedComputerPlayers? players = null, string level = DUEL)
    {
        var game = new GameHarness(level: level, players: players, developerTools: true);
        var hover = new FixedHover(null);
        game.Scene.DeveloperShortcuts!.HoveredHex = hover;
        return (game, hover);
    }

    /// <summary>
    /// Control has to be down while the step runs, because the step is where the key press is
    /// handled. Releasing it afterwards keeps it from leaking into later steps of the same test.
    /// </summary>
    private static void Press(GameHarness game, ShortcutKey key)
    {
        game.Keys.IsControlHeld = true;
        game.Keys.Press(key);
        game.Step();
        game.Keys.IsControlHeld = false;
    }

    [Fact]
    public void The_tools_are_in_the_scene_only_with_the_switch_on()
    {
        using var plain = new GameHarness();
        Assert.Null(plain.Scene.DeveloperShortcuts);
        Assert.True(DeveloperSwitch.IsOn(environmentSwitch: false, commandLineFlag: true));
        Assert.False(DeveloperSwitch.IsOn(environmentSwitch: false, commandLineFlag: false));
    }

    [Fact]
    public void Keypad_9_takes_the_hovered_hex_with_its_city_and_units_cleared()
    {
        var (game, hover) = Developer();
        using (game)
        {
            game.WaitForStart();
            var cobalt = game.Civ(COBALT);
            // Plants an army and a threat mark on Cobalt's city hex, so the assertions can tell
            // that the takeover clears units and marks as well as ownership and the city.
            cobalt.UnitState.Units[cobalt.UnitState.CreateUnitId(UnitType.Army)] = H(1, 0);
            cobalt.UnitState.Threatened.Add(H(1, 0));
            hover.Hex = H(1, 0);

            Press(game, ShortcutKey.Keypad9);

            Assert.Contains(H(1, 0), game.Civ(AMBER).HexState.OwnedHexes);
            Assert.DoesNotContain(H(1, 0), cobalt.HexState.OwnedHexes);
            Assert.Empty(cobalt.CityState.Cities);
            Assert.Empty(cobalt.UnitState.Units);
            Assert.Empty(cobalt.UnitState.Threatened);

            // The hover still points at the same hex, which Amber now owns; Keypad 8 takes it out
            // of Amber's owned hexes again.
            Press(game, ShortcutKey.Keypad8);
            Assert.DoesNotContain(H(1, 0), game.Civ(AMBER).HexState.OwnedHexes);
        }
    }

    [Fact]
    public void An_attack_is_marked_only_on_a_hex_another_civilisation_owns()
    {
        using var log = LogCapture.Begin();
        var (game, hover) = Developer();
        using (game)
        {
            game.WaitForStart();
            var amber = game.Civ(AMBER);
            // Neither of the first two hexes belongs to another civilisation, so both presses must
            // leave Attacked empty and log a warning, two in all. The third hex, H(0, 0), is
            // Cobalt's, and one press marks it on both sides: Attacked for Amber, Threatened for
            // Cobalt.
            hover.Hex = H(-1, 0);
            Press(game, ShortcutKey.T);
            hover.Hex = H(3, -3);
            Press(game, ShortcutKey.T);
            Assert.Empty(amber.UnitState.Attacked);
            Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Only a hex another", StringComparison.Ordinal)));

            hover.Hex = H(0, 0);
            Press(game, ShortcutKey.T);
            Assert.Equal([H(0, 0)], amber.UnitState.Attacked);
            Assert.Equal([H(0, 0)], game.Civ(COBALT).UnitState.Threatened);
        }
    }

    [Fact]
    public void The_shortcuts_do_nothing_before_the_start_off_the_map_or_while_the_turn_ends()
    {
        // Holds Cobalt's turn open later in the test, so that the round is still advancing while
        // the shortcuts are pressed.
        var gate = new TaskCompletionSource();
        // These choices keep the game from starting, so saving and going back must both be
        // ignored; a save that slipped through would have created the save folder.
        using (var unstarted = new GameHarness(developerTools: true, choices: new Loaders.FixedNewGameChoices("ghost-realm", Model.Config.UserDifficulty.Novice, null)))
        {
            unstarted.Step(3);
            Press(unstarted, ShortcutKey.S);
            Press(unstarted, ShortcutKey.B);
            Assert.False(Directory.Exists(unstarted.Saves.SaveFolder));
        }

        var players = new ScriptedComputerPlayers();
        var (game, hover) = Developer(players);
        using (game)
        {
            game.WaitForStart();
            var before = game.StateText();
            // The hover is still null here, so the press has no hex to act on and the state text
            // must stay identical.
            Press(game, ShortcutKey.Keypad9);
            Assert.Equal(before, game.StateText());

            players.Play(COBALT, _ => gate.Task);
            hover.Hex = H(1, 0);
            // The round is started without awaiting it, since its task cannot finish before the
            // gate opens and waiting here would hang the test.
            game.Run(() =>
            {
                game.Controller.AdvanceRoundAsync(1);
                return Task.CompletedTask;
            });
            Press(game, ShortcutKey.Keypad8);
            Press(game, ShortcutKey.S);
            Assert.Contains(H(1, 0), game.Civ(COBALT).HexState.OwnedHexes);
            Assert.False(Directory.Exists(game.Saves.SaveFolder));
            // Opening the gate lets the round run out before the harness is disposed.
            gate.SetResult();
            game.RunUntil(() => !game.Controller.AdvancingRound);
        }
    }

    [Fact]
    public void Control_s_saves_and_control_b_goes_back_a_turn()
    {
        var (game, _) = Developer();
        using (game)
        {
            game.WaitForStart();
            // Two ended turns take the game from turn 1 to turn 3, the turn the save must carry;
            // going back then lands on turn 2.
            game.EndTurn(2);

            Press(game, ShortcutKey.S);
            Assert.True(game.Saves.TryLoadMeta(game.Controller.SessionId, out var meta));
            Assert.Equal((3, false), (meta.Turn, meta.Hidden));

            Press(game, ShortcutKey.B);
            Assert.Equal(2, game.Controller.Turn);
        }
    }

    [Fact]
    public void The_hovered_hex_is_the_one_under_the_pointer_through_the_main_camera()
    {
        Vector2? pointer = null;
        using var game = new GameHarness();
        game.WaitForStart();
        var camera = game.Controller.Owner.CreateChild("Camera").AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            c.OrthographicSize = 8;
        });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        game.Step();
        // The pointer is read through a lambda, so later assignments to the local variable reach
        // this object without rebuilding it. While it is null, no hex is found.
        var hovered = new PointerHoveredHex(game.Loop.Scenes, game.Scene.HexGrid, () => pointer);

        Assert.False(hovered.TryGetHoveredHex(out _));
        // A round trip: the hex centre is projected to the screen by the same camera, and looking
        // up that screen point must give the same hex back.
        foreach (var hex in new[] { H(0, 0), H(-2, 1), H(3, -1) })
        {
            var screen = camera.WorldToScreenPoint(game.Scene.HexGrid.GetPosition(hex));
            pointer = new Vector2(screen.X, screen.Y);
            Assert.True(hovered.TryGetHoveredHex(out var found));
            Assert.Equal(hex, found);
        }

        // H(8, 0) has a computable position but is not a hex of this map, so the lookup must fail
        // rather than return it.
        var outside = camera.WorldToScreenPoint(game.Scene.HexGrid.GetPosition(H(8, 0)));
        pointer = new Vector2(outside.X, outside.Y);
        Assert.False(hovered.TryGetHoveredHex(out _));
    }

    [Fact]
    public void The_banner_buttons_kill_switch_and_win_only_for_a_civilisation_still_alive()
    {
        var content = new TestContent();
        using var game = new GameHarness(
            level: THREE_REALMS,
            choices: new Loaders.FixedNewGameChoices(AMBER, Model.Config.UserDifficulty.Scholar, new Model.Config.WinRuleConfig(3, [new Model.Config.WinRuleData(content.Rule("wealth"), 2)])));
        var banner = game.Controller.Owner.CreateChild("Banner");
        // Adds the plain Button before the civilisation button on the same child object, and sets
        // GameController in the initialiser so that it is there before Bind is called.
        T Button<T>(string name)
            where T : CivilisationButton, new()
        {
            var item = banner.CreateChild(name);
            item.AddComponent<Button>();
            return item.AddComponent<T>(b => b.GameController = game.Controller);
        }

        var kill = Button<ButtonKillCiv>("Kill");
        var show = Button<ButtonSwitchCiv>("Switch");
        var win = Button<ButtonWinCiv>("Win");
        game.WaitForStart();
        var cobalt = game.Civ(COBALT);
        var jade = game.Civ(JADE);

        show.Bind(cobalt);
        show.Click();
        Assert.Same(cobalt, game.Controller.InspectedCivilisation);

        win.Bind(jade);
        Assert.True(win.Owner.ActiveSelf);
        win.Click();
        game.EndTurn();
        Assert.Same(jade, Assert.Single(game.Screens.Ends).Winner);

        kill.Bind(cobalt);
        kill.Click();
        Assert.True(cobalt.State.Defeated);
        // Binding again makes the button look at the civilisation anew; Cobalt is now defeated, so
        // the button's object is switched off.
        kill.Bind(cobalt);
        Assert.False(kill.Owner.ActiveSelf);
        game.EndTurn();
        Assert.Contains(cobalt, game.Screens.Defeats);
    }
}
