/*
 * Presses the turn controls of a HUD built by HudHarness over a running game with a map, and
 * checks both what the buttons look like and what the game state becomes. Presses go through the
 * button's rectangle. Their effects spread over frames, so a test lets some seconds or steps pass,
 * or runs until the controller has finished, before it reads the result. A new game stands at turn
 * 1, and the turn numbers expected here count from there. The menu button exists only when the
 * harness is given a quit setup.
 */
using HexCrowns.Foundation.Scenes;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The turn controls of the HUD, pressed as a player presses them: end turn, undo, skip and the way back
/// to the main menu.</summary>
public class TurnControlsHudTests
{
    private static RectTransform Rect(Component component) => component.Owner.GetComponent<RectTransform>()!;

    [Fact]
    public void The_end_turn_button_ends_one_turn_spins_and_shrinks_and_is_switched_off_while_the_turn_ends()
    {
        using var hud = new HudHarness(withMap: true);
        var button = hud.Hud.TurnControls.EndTurn;
        var control = hud.Game.EndTurn;
        var transform = button.Transform;
        // Counts how often the HUD asks its panels to close; it must still be 1 after the second
        // press.
        var closed = 0;
        hud.Hud.ClosePanels.OnInvoked += () => closed++;
        hud.Hud.WondersToggle.IsOn = true;
        // The map is put into a mode and a panel is opened first, so that ending the turn has
        // something to leave and to close.
        hud.Map.Modes.Machine.GoToState(hud.Map.Modes.Expand);
        Assert.True(button.IsInteractable());

        hud.Click(Rect(button));
        Assert.True(hud.Controller.AdvancingRound);
        Assert.False(hud.Map.Modes.Expand.InState, "the map's mode is left");
        Assert.Equal(1, closed);
        Assert.False(hud.Hud.WondersToggle.IsOn, "the HUD's panels close");
        Assert.True(control.Turning);
        Assert.False(button.IsInteractable(), "the button is off while the turn ends");
        // At 0.2 s the spin is under way: the button is shrunk and past a quarter of its full turn
        // of -360 degrees.
        hud.Seconds(0.2f);
        Assert.InRange(transform.LocalScale.X, 0.7f, 0.95f);
        Assert.True(control.Angle < -90f, $"the button has turned by {control.Angle}");

        // A second press changes nothing: the button takes no presses now, and a click while it turns is ignored.
        hud.Click(Rect(button));
        // The call goes straight to the control, past the switched-off button, so here it is the
        // running spin that has to refuse the click.
        control.Click();
        hud.Seconds(0.4f);
        Assert.False(control.Turning);
        Assert.Equal(1f, transform.LocalScale.X, 3);
        // One full turn and no more: a second spin would have moved the angle away from -360.
        Assert.Equal(-360f, control.Angle, 1);
        // The spin and the round end separately, so the round is waited for on its own, and the
        // button gets two more steps to come back on.
        hud.RunUntil(() => !hud.Controller.AdvancingRound);
        hud.Step(2);

        Assert.Equal(2, hud.Controller.Turn);
        Assert.True(button.IsInteractable());
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_undo_button_is_off_until_something_was_done_and_a_press_takes_the_turn_back()
    {
        using var hud = new HudHarness(withMap: true);
        var undo = hud.Hud.TurnControls.Undo;
        var local = hud.Local;
        var start = local.ResourcesState[Resource.Knowledge];
        Assert.False(undo.IsInteractable(), "nothing to undo at the start of a new game");

        // The state is changed directly instead of by a move in the game; the undo button notices
        // it within two steps.
        local.ResourcesState[Resource.Knowledge] += 7;
        hud.Step(2);
        Assert.True(undo.IsInteractable());
        hud.Map.Modes.Machine.GoToState(hud.Map.Modes.Expand);
        hud.Click(Rect(undo));

        // Undo restores the value from the start of the turn, so the 7 added are gone.
        Assert.Equal(start, local.ResourcesState[Resource.Knowledge]);
        Assert.False(hud.Map.Modes.Expand.InState);
        Assert.False(undo.IsInteractable(), "back at the start: nothing to undo again");
    }

    [Fact]
    public void The_skip_popup_steps_the_turns_and_its_confirm_plays_them_and_closes_it()
    {
        using var hud = new HudHarness(withMap: true);
        var controls = hud.Hud.TurnControls;
        hud.Click(Rect(controls.Skip));
        hud.Seconds(0.3f);
        Assert.True(controls.SkipPopup.IsShown);
        Assert.Equal(1, controls.Stepper.Current);
        Assert.Equal("1", controls.Stepper.DisplayText!.Text);
        // The stepper opens at its lower limit of 1, so it cannot go down from here.
        Assert.False(controls.Stepper.PreviousButton!.IsInteractable(), "one turn is the fewest");

        hud.Click(Rect(controls.Stepper.NextButton!));
        hud.Click(Rect(controls.Stepper.NextButton!));
        // Two up and one down from 1 gives 1 + 2 - 1 = 2 turns to skip.
        hud.Click(Rect(controls.Stepper.PreviousButton!));
        Assert.Equal("2", controls.Stepper.DisplayText.Text);
        hud.Click(Rect(controls.SkipConfirm));

        Assert.False(controls.SkipPopup.IsShown);
        Assert.True(controls.Stepper.Advancing);
        // The popup closes at once while the turns play on over many frames, so the wait gets a
        // generous limit.
        hud.RunUntil(() => !controls.Stepper.Advancing, maxFrames: 6000);
        // Two turns skipped from turn 1 lead to turn 3.
        Assert.Equal(3, hud.Controller.Turn);
    }

    [Fact]
    public void The_menu_button_appears_with_the_map_and_leads_back_to_the_main_menu()
    {
        var menu = new SceneTag("Menu");
        using var hud = new HudHarness(withMap: true, quit: (loop, tweens) =>
        {
            // The menu is only a root object here, which is enough for it to become the active
            // scene.
            loop.Scenes.Register(menu.SceneName, scene => scene.CreateObject("Menu root"));
            return new GameQuitSetup(new SceneLoadHelper(loop, tweens, SceneLoadHelper.CreateOverlayTemplate(Rgba.Black)), menu, new SceneTag("Transition"));
        });
        var quit = hud.Hud.TurnControls.Quit!;
        Assert.True(quit.Owner.ActiveInHierarchy);

        hud.Click(Rect(quit));
        hud.RunUntil(() => hud.Loop.Scenes.ActiveScene?.Name == menu.SceneName, maxFrames: 300);

        // The game's scene must be unloaded, not merely stop being the active one.
        Assert.Null(hud.Loop.Scenes.GetSceneByName(Game.GameplayScene.NAME));
    }

    [Fact]
    public void Without_menus_to_go_back_to_there_is_no_menu_button()
    {
        using var hud = new HudHarness(withMap: true);

        Assert.Null(hud.Hud.TurnControls.Quit);
        // Inactive objects are searched as well, so a button that was built and then hidden would
        // fail the test.
        Assert.Empty(hud.Loop.Scenes.FindAll<Game.Controls.GameQuitButton>(includeInactive: true));
    }
}
