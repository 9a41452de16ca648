/*
 * Runs tutorial steps inside a headless game and checks when they complete, when they must not,
 * and what they leave behind. A test builds a `TutorialWorld`, adds a step configured through a
 * callback, acts on the `Local` or `Rival` civilisation, advances the harness by frames, seconds
 * or turns, and then reads `Completed`. Negative checks come before the positive one, because a
 * completed step stays completed. The purchases come from one table of actions, and the card
 * content is loaded once and shared. Tests about letting go of events count the handlers by
 * reflection through `Subscribers`.
 */
using System.Reflection;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Content;
using HexCrowns.Screens.Tests.Support;
using HexCrowns.Screens.Tutorial;
using Comparison = HexCrowns.Screens.Tutorial.TutorialStepExchange.Comparison;
using States = HexCrowns.Screens.Tutorial.TutorialStepWithStateMachine.States;

namespace HexCrowns.Screens.Tests;

/// <summary>The tutorial's steps in a started headless game: each kind completes on what it waits for and not
/// before (nor on a rival doing it), and the controller runs them one after another.</summary>
public class TutorialStepTests
{
    /// <summary>
    /// Loaded by the first card test that reads `Value` and then reused. The asserts run inside the
    /// factory, so broken content fails the test that asks for it, and `Lazy` rethrows the same
    /// failure to later ones.
    /// </summary>
    private static readonly Lazy<OpportunityDatabase> Cards = new(() =>
    {
        var result = CardContent.Load(HudHarness.ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        Assert.True(CardContent.TryGetCards(result.Database!, out var cards));
        return cards;
    });

    // What the rival does (which must not count) and what the player does, per purchase.
    private static readonly Dictionary<TutorialStepBuy.Type, Action<TutorialWorld, CivController>> Purchases = new()
    {
        [TutorialStepBuy.Type.BuyFlag] = (w, civ) => Assert.True(civ.HexSystem.PlaceFlag(civ.HexSystem.PlaceableFlagLocations<int>(null).First(), pay: false)),
        [TutorialStepBuy.Type.BuyCity] = (w, civ) =>
        {
            var hex = w.SecondRing(civ);
            // The hex joins the civilisation's land first, so the city is built on a hex it
            // already owns.
            civ.HexState.OwnedHexes.Add(hex);
            Assert.True(civ.CitySystem.TryBuild(hex, 0, out _));
        },
        [TutorialStepBuy.Type.UpgradeCity] = (w, civ) =>
        {
            // A city grows once a turn: a new turn for each growth.
            civ.CitySystem.ClearRoundUpgrades();
            // The purchase test grows the player's city twice with no turn played in between, so
            // without the clearing above the second growth would be refused and this assert would
            // fail.
            Assert.True(civ.CitySystem.TryUpgrade(civ.CityState.Cities[0]));
        },
        [TutorialStepBuy.Type.Knowledge] = (w, civ) =>
            Assert.True(civ.UpgradeSystem.TryUpgradeTech(w.Game.GameConfig.TechConfig.Items.First(i => !civ.UpgradeSystem.IsMaxed(i.TechId)).TechId, pay: false)),
        [TutorialStepBuy.Type.BuyUnit] = (w, civ) => civ.UnitSystem.AddUnplaced(UnitType.Army),
        [TutorialStepBuy.Type.ConquerHex] = (w, civ) =>
        {
            // The buyer is the attacker, so the land has to come from the other side: the player
            // takes from the rival and the rival from the player.
            var other = ReferenceEquals(civ, w.Local) ? w.Rival : w.Local;
            // Hexes with a city on them are passed over, so the purchase takes plain land and
            // leaves the loser's cities standing for the next call.
            var hex = other.HexState.OwnedHexes.First(h => !other.CityState.AnyAt(h));
            var attack = new AttackData { Owner = other, DefenderPower = 0 };
            // A power of 100 against a defence of 0 leaves no doubt about who wins the hex.
            attack.Attackers.Add((civ, 100));
            var table = new Foundation.Collections.VersionedDictionary<Hex, AttackData>(HexComparer.Instance) { [hex] = attack };
            // The conquest is resolved directly from a table holding this one attack, so no units
            // have to move and no turn has to end.
            w.Game.SimulationEngine!.Conquest(table);
        },
    };

    /// <summary>
    /// Built from the table's keys, so an entry added to `Purchases` becomes a test case by itself.
    /// Card picks are not in the table; they need a game with card content and have their own tests
    /// below.
    /// </summary>
    public static TheoryData<TutorialStepBuy.Type> PurchaseKinds => [.. Purchases.Keys];

    [Theory]
    [MemberData(nameof(PurchaseKinds))]
    public void A_purchase_step_completes_when_the_player_buys_and_not_when_the_rival_does(TutorialStepBuy.Type type)
    {
        using var world = new TutorialWorld();
        var completions = 0;
        var step = world.Start<TutorialStepBuy>(s => (s.BuyType, s.CompleteActions) = (type, () => completions++));

        // The rival has to go first: once the player's purchase has completed the step, a wrongly
        // counted rival could no longer be noticed. Both sides get the same two frames to take
        // effect.
        Purchases[type](world, world.Rival);
        world.Harness.Step(2);
        Assert.False(step.Completed, $"{type} completed on the rival's purchase");

        Purchases[type](world, world.Local);
        world.Harness.Step(2);
        Assert.True(step.Completed, $"{type} did not complete on the player's purchase");

        // Done for good: a second purchase runs the completion no more.
        Purchases[type](world, world.Local);
        world.Harness.Step(2);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_step_not_started_ignores_what_it_waits_for()
    {
        using var world = new TutorialWorld();
        // The step is added but `StartStep` is not called, so the player's flag, which completes a
        // started step in the purchase test, has to pass unnoticed.
        var step = world.Add<TutorialStepBuy>(s => s.BuyType = TutorialStepBuy.Type.BuyFlag);

        Purchases[TutorialStepBuy.Type.BuyFlag](world, world.Local);
        world.Harness.Step(2);

        Assert.False(step.Completed);
        Assert.False(step.Running);
    }

    [Fact]
    public void A_card_step_completes_on_a_picked_card_and_steps_the_panel_aside_for_a_moment()
    {
        // Replaces the world's opportunity service with one built on the loaded cards. The type
        // check below confirms that the game really runs it before the test relies on its card
        // list.
        using var world = new TutorialWorld(services: s => s with { Opportunities = new OpportunitySystemFactory(Cards.Value) });
        var panel = TutorialScene.Build(world.Game.Owner.Scene, world.Harness.Game).Panel;
        world.Harness.Step();
        var cards = Assert.IsType<OpportunitySystem>(world.Game.OpportunitySystem);

        var step = world.Add<TutorialStepBuy>(s => s.BuyType = TutorialStepBuy.Type.Opportunity);
        step.StartStep();
        world.Harness.Step();
        // One frame after the start the panel's content is switched off, while the step itself
        // goes on waiting for a card.
        Assert.False(panel.Content!.ActiveSelf);
        // The extra tenth of a second carries the clock safely past the pause. The end of the
        // pause brings back the content only; it must not complete the step.
        world.Harness.Seconds(TutorialStepBuy.OPPORTUNITY_PAUSE + 0.1f);
        Assert.True(panel.Content.ActiveSelf);
        Assert.False(step.Completed);

        // The shown list is filled by hand so that there is a first card to pick. Completion is
        // then checked without advancing a frame, so the pick itself has to complete the step.
        cards.FillShowList();
        Assert.True(cards.Pick(cards.Shown[0]));
        Assert.True(step.Completed);
    }

    [Fact]
    public void A_card_step_done_before_its_pause_ends_still_brings_the_panel_back()
    {
        using var world = new TutorialWorld(services: s => s with { Opportunities = new OpportunitySystemFactory(Cards.Value) });
        var panel = TutorialScene.Build(world.Game.Owner.Scene, world.Harness.Game).Panel;
        world.Harness.Step();
        var cards = Assert.IsType<OpportunitySystem>(world.Game.OpportunitySystem);
        var step = world.Add<TutorialStepBuy>(s => s.BuyType = TutorialStepBuy.Type.Opportunity);
        step.StartStep();
        world.Harness.Step();

        // The pick comes one frame after the start, while the pause is still running and the
        // content is hidden.
        cards.FillShowList();
        cards.Pick(cards.Shown[0]);
        world.Harness.Step(2);

        // The pause ended with the step: the content is back at once, not half a second later.
        Assert.True(step.Completed);
        Assert.True(panel.Content!.ActiveSelf);
    }

    [Fact]
    public void An_end_turn_step_completes_when_the_turn_ends_and_not_on_an_undo()
    {
        using var world = new TutorialWorld();
        var step = world.Start<TutorialStepEndRound>();

        // Undoing the turn's changes is not ending the turn, so it is tried first and must leave
        // the step waiting.
        world.Game.RevertChanges();
        world.Harness.Step(2);
        Assert.False(step.Completed);

        world.Harness.PlayTurn();
        Assert.True(step.Completed);
    }

    /// <summary>
    /// A share is turned into a percentage in whole tens before it is compared. 0.25 is two and a
    /// half tens and goes to the even 20, so it misses 30; 0.45 goes to 40, so it is at most 40. A
    /// comparison outside the named ones, such as 7, is not met even where 100 meets 100.
    /// </summary>
    [Theory]
    [InlineData(0.25f, Comparison.AtLeast, 30, false)]
    [InlineData(0.3f, Comparison.AtLeast, 30, true)]
    [InlineData(0.3f, Comparison.Exactly, 30, true)]
    [InlineData(0.4f, Comparison.Exactly, 30, false)]
    [InlineData(0.45f, Comparison.AtMost, 40, true)]
    [InlineData(0.6f, Comparison.AtMost, 50, false)]
    [InlineData(0.2f, Comparison.Different, 20, false)]
    [InlineData(0f, Comparison.Different, 20, true)]
    [InlineData(1f, (Comparison)7, 100, false)]
    public void An_exchange_share_is_compared_in_whole_tens_rounded_half_to_even(float share, Comparison comparison, int value, bool met)
    {
        Assert.Equal(met, TutorialStepExchange.Meets(comparison, TutorialStepExchange.Percent(share), value));
    }

    [Fact]
    public void An_exchange_step_completes_on_the_inspected_civilisations_share_only()
    {
        using var world = new TutorialWorld();
        var step = world.Start<TutorialStepExchange>(s => (s.Resource, s.Compare, s.Value) = (Resource.Knowledge, Comparison.AtLeast, 30));

        // The rival's 50 would satisfy the goal, and the player's 0.25 counts as 20. Completing
        // here would mean that the wrong civilisation was read or the share was rounded up.
        world.Rival.ExchangeState[Resource.Knowledge] = 0.5f;
        world.Local.ExchangeState[Resource.Knowledge] = 0.25f;
        world.Harness.Step(2);
        Assert.False(step.Completed);

        world.Local.ExchangeState[Resource.Knowledge] = 0.3f;
        world.Harness.Step(2);
        Assert.True(step.Completed);
    }

    /// <summary>
    /// The reach depends on the check: with a named civilisation the army must stand right beside
    /// its land, at distance 1, while without one distance 2 still counts. Each pair tests the last
    /// distance that completes and the first that does not.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    [InlineData(false, 2, true)]
    [InlineData(false, 3, false)]
    public void An_army_step_completes_when_a_move_ends_near_the_rivals_land(bool checkCivilisation, int distance, bool completes)
    {
        using var world = new TutorialWorld();
        var step = world.Start<TutorialStepOwnArmyNextToOther>(s => (s.CheckCivilisation, s.Civilisation) = (checkCivilisation, world.Rival.CivInfo));
        var rivalLand = world.Rival.HexState.OwnedHexes;
        // Finds a land hex whose nearest rival hex is exactly `distance` away. The disc is centred
        // on the rival's first city and reaches one hex further than `distance`, to allow for the
        // land around the city. `First` throws if the map offers no such hex.
        var target = HexUtils.Disc(world.Rival.CityState.Cities[0].Position, 1 + distance)
            .First(h => rivalLand.Min(r => Hex.Distance(h, r)) == distance && world.Game.GameConfig.MapData[h] is Model.Config.LandBasedHexConfig);
        var unit = world.Local.UnitSystem.AddUnplaced(UnitType.Army);

        world.Local.UnitSystem.MoveUnit(unit, target, 0);
        world.Harness.Step();

        Assert.Equal(completes, step.Completed);
    }

    [Fact]
    public void An_army_step_never_completes_for_the_players_own_people_nor_for_a_rivals_unit()
    {
        using var world = new TutorialWorld();
        // One step watches both moves below. The rival's army is in the right place but is not the
        // player's, and the player's army is beside land of its own people, so neither may
        // complete it.
        var own = world.Start<TutorialStepOwnArmyNextToOther>(s => s.Civilisation = world.Local.CivInfo);
        var rivalUnit = world.Rival.UnitSystem.AddUnplaced(UnitType.Army);
        var localUnit = world.Local.UnitSystem.AddUnplaced(UnitType.Army);

        // The rival's unit stands next to the player's land; the player's next to its own.
        world.Rival.UnitSystem.MoveUnit(rivalUnit, world.SecondRing(world.Local), 0);
        world.Local.UnitSystem.MoveUnit(localUnit, world.SecondRing(world.Local), 0);
        world.Harness.Step();

        Assert.False(own.Completed);
    }

    [Theory]
    [InlineData(false, 8, true)]
    [InlineData(false, 9, false)]
    [InlineData(true, 4, true)]
    [InlineData(true, 5, false)]
    public void An_own_hexes_step_counts_the_land_at_the_end_of_the_turn(bool checkHexType, int atLeast, bool completes)
    {
        using var world = new TutorialWorld();
        var map = world.Game.GameConfig.MapData;
        // Counted before the flag is placed. The assert on 3 below pins the starting map, so a
        // changed map fails there and not in the completion check, where the cause would be harder
        // to see.
        var grassland = world.Local.HexState.OwnedHexes.Count(h => map[h]!.HexType == HexType.Grassland);
        var step = world.Start<TutorialStepOwnHexes>(s => (s.CheckHexType, s.HexType, s.AtLeast) = (checkHexType, HexType.Grassland, atLeast));
        var flag = world.Local.HexSystem.PlaceableFlagLocations<int>(null).First(h => map[h]!.HexType == HexType.Grassland);
        // The flag is set on grassland so that it raises both counts, all land and grassland, by
        // one. Placing it completes nothing yet; the land is counted when the turn ends.
        world.Local.HexSystem.PlaceFlag(flag, pay: false);

        Assert.Equal(3, grassland);
        Assert.False(step.Completed);
        world.Harness.PlayTurn();

        // Seven hexes at the start and the flag's grassland after the turn: four of them grassland.
        Assert.Equal(8, world.Local.HexState.OwnedHexes.Count);
        Assert.Equal(completes, step.Completed);
    }

    [Fact]
    public void An_own_hexes_step_counts_land_held_between_turns_at_once_and_waits_during_the_end_of_a_turn()
    {
        using var world = new TutorialWorld();
        // The player starts with seven hexes, so a goal of seven is met already and the step
        // completes as it starts, with no frame or turn in between.
        var between = world.Start<TutorialStepOwnHexes>(s => (s.CheckHexType, s.AtLeast) = (false, 7));
        Assert.True(between.Completed);

        // Started while a turn ends (as a step after an end-turn step may be), it counts that turn's land at its end.
        TutorialStepOwnHexes? during = null;
        // Stays null if the event is not raised, and `Assert.False` fails on null as well as on
        // true. The check below therefore also proves that the handler ran.
        bool? completedAtStart = null;
        world.Game.BegunETS += () =>
        {
            // `??=` keeps a single step even if the event is raised more than once.
            during ??= world.Add<TutorialStepOwnHexes>(s => (s.CheckHexType, s.AtLeast) = (false, 7));
            during.StartStep();
            completedAtStart = during.Completed;
        };
        var turn = world.Harness.EndTurn();
        // Frames are run until the turn's task is done, so the step is examined only after the
        // whole end of the turn has passed.
        world.Harness.RunUntil(() => turn.IsCompleted);

        Assert.False(completedAtStart);
        Assert.True(during!.Completed);
    }

    [Fact]
    public void An_event_step_completes_on_its_signal_and_lets_go_of_it()
    {
        using var world = new TutorialWorld();
        var signal = new ScriptableEvent();
        var step = world.Add<TutorialStepScriptableEvent>(s => s.Event = signal);
        // Raised before the start on purpose: the step must neither react now nor remember the
        // signal and complete later when it starts.
        signal.Invoke();
        Assert.False(step.Completed);

        step.StartStep();
        Assert.Equal(1, Subscribers(signal, nameof(ScriptableEvent.OnInvoked)));
        signal.Invoke();

        Assert.True(step.Completed);
        // Completing has to remove the handler, otherwise the signal would keep a reference to a
        // finished step.
        Assert.Equal(0, Subscribers(signal, nameof(ScriptableEvent.OnInvoked)));
    }

    /// <summary>
    /// `Any` is satisfied even when no mode is open, while a named target needs its own mode: the
    /// upgrade panel's mode does not pass for `Units`. The undefined target 42 matches with no mode
    /// open, as `Any` does.
    /// </summary>
    [Theory]
    [InlineData(States.Any, "none", true)]
    [InlineData(States.Any, "expand", true)]
    [InlineData(States.Expand, "expand", true)]
    [InlineData(States.Expand, "units", false)]
    [InlineData(States.Expand, "none", false)]
    [InlineData(States.Units, "units", true)]
    [InlineData(States.Units, "panel", false)]
    [InlineData((States)42, "none", true)]
    public void A_view_mode_target_matches_its_kind_of_mode(States target, string state, bool matches)
    {
        using var world = new TutorialWorld(withMap: true);
        var modes = world.Harness.Map.Modes;
        BaseState? current = state switch
        {
            "expand" => modes.Expand,
            "units" => world.Harness.Map.Units!.Mode,
            "panel" => world.Harness.Hud.Tabs?.UpgradeMode,
            _ => null,
        };

        Assert.Equal(matches, TutorialStepWithStateMachine.Matches(target, current));
    }

    [Fact]
    public void A_view_mode_step_completes_when_the_mode_opens_or_at_once_when_it_is_open_already()
    {
        using var world = new TutorialWorld(withMap: true);
        var machine = world.Harness.Map.Modes.Machine;
        // The machine has listeners of its own, so the count before the step starts is the
        // baseline that must be reached again after it completes.
        var others = Subscribers(machine, nameof(StateMachine.StateChanged));
        var units = world.Start<TutorialStepWithStateMachine>(s => s.TargetState = States.Units);

        machine.GoToState(world.Harness.Map.Modes.Expand);
        Assert.False(units.Completed);
        machine.GoToState(world.Harness.Map.Units!.Mode);
        Assert.True(units.Completed);
        Assert.Equal(others, Subscribers(machine, nameof(StateMachine.StateChanged)));

        // The machine is put into the expand mode before the second step starts. No further change
        // of state comes, so the step can complete only by looking at the current mode on its
        // start.
        machine.GoToState(world.Harness.Map.Modes.Expand);
        var expand = world.Start<TutorialStepWithStateMachine>(s => s.TargetState = States.Expand);
        Assert.True(expand.Completed);
    }

    [Fact]
    public void The_controller_runs_the_steps_one_a_frame_and_hides_the_panel_after_the_last()
    {
        using var world = new TutorialWorld();
        var first = world.Add<TutorialStep>();
        var second = world.Add<TutorialStep>();
        var third = world.Add<TutorialStep>();
        var hidden = 0;
        world.Events.OnHideTutorialEvent.OnInvoked += () => hidden++;

        world.Controller.StartTutorial();
        Assert.Equal([first], world.Refreshed);
        // Both are completed before a frame has run, the second even before its turn. The
        // controller must still move on by one step a frame, to index 1 and then 2, and show each
        // step instead of skipping the finished one.
        first.CompleteStep();
        second.CompleteStep();

        world.Harness.Step();
        Assert.Equal(1, world.Controller.CurrentStep);
        world.Harness.Step();
        Assert.Equal(2, world.Controller.CurrentStep);
        Assert.Equal([first, second, third], world.Refreshed);
        Assert.Equal(0, hidden);

        third.CompleteStep();
        world.Harness.Step();
        // After the last step the index goes back to -1, the value it also has in a controller
        // without steps. The three further frames make sure that the hide event is not raised
        // again.
        Assert.Equal(-1, world.Controller.CurrentStep);
        Assert.Equal(1, hidden);
        world.Harness.Step(3);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void A_controller_that_begins_by_itself_waits_for_the_game_and_one_without_steps_does_nothing()
    {
        // Records whether the game had started at the moment the step did. The expected single
        // `true` proves two things: the tutorial began once, and not before the game was ready.
        var started = new List<bool>();
        using var hud = new HudHarness("two-shores", built: h =>
        {
            var piece = h.Game.Controller.Owner.Scene.CreateObject("Piece");
            var controller = piece.AddComponent<TutorialController>();
            var step = piece.CreateChild("Step").AddComponent<TutorialStep>(s => s.StartActions = () => started.Add(h.Game.Controller.Started));
            controller.Steps = [step];
            // A controller with no steps in the same scene; it must come through the game's start
            // without an error and stay at -1.
            h.Game.Controller.Owner.Scene.CreateObject("Empty").AddComponent<TutorialController>();
        });

        Assert.Equal([true], started);
        var empty = hud.Loop.Scenes.FindAll<TutorialController>().Single(c => c.Steps.Count == 0);
        Assert.Equal(-1, empty.CurrentStep);
    }

    [Fact]
    public void A_running_step_lets_go_of_the_game_when_the_tutorial_is_destroyed()
    {
        using var world = new TutorialWorld(withMap: true);
        var machine = world.Harness.Map.Modes.Machine;
        var others = Subscribers(machine, nameof(StateMachine.StateChanged));
        var step = world.Add<TutorialStepWithStateMachine>(s => s.TargetState = States.Units);
        world.Controller.StartTutorial();
        // The tutorial's start adds exactly one handler, which shows that there is something to
        // let go of when the root is destroyed.
        Assert.Equal(others + 1, Subscribers(machine, nameof(StateMachine.StateChanged)));

        world.Root.Destroy();
        world.Harness.Step();

        // The controller completed the running step on its way out, and the step let go of the machine.
        Assert.True(step.Completed);
        Assert.Equal(others, Subscribers(machine, nameof(StateMachine.StateChanged)));
    }

    // The handlers an event of an object holds: what a step left subscribed.
    private static int Subscribers(object owner, string name)
    {
        // An event declared without accessors keeps its handlers in a private field of the same
        // name, and reflection does not return a base class's private fields. The fold therefore
        // looks at one class at a time and moves to its base, for up to eight classes, keeping the
        // first field found. For an event declared one class up, the first round finds nothing and
        // the second finds the field. A name found nowhere throws, so a renamed event cannot pass
        // as having no handlers.
        var field = Enumerable.Range(0, 8).Aggregate((Type: (Type?)owner.GetType(), Field: (FieldInfo?)null), (found, _) => found.Field is not null || found.Type is null
            ? found
            : (found.Type.BaseType, found.Type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))).Field
            ?? throw new InvalidOperationException(name);
        // The field is null when nobody is subscribed, which counts as zero.
        return (field.GetValue(owner) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}
