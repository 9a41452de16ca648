/*
 * Tests the state machine from collecting its states to its destruction. Recording states write
 * each callback to a list shared with the machine's change event, along with the state that was
 * current at that moment, so most tests compare one ordered list. A change makes the new state
 * current, exits the old one, enters the new one and then announces it. Tests also cover changes
 * made from inside those callbacks, failing callbacks, lookups by type and the per-frame updater.
 * States are initialised at the machine's start, so a harness step has to come before any change.
 */
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Tests.StateMachines;

public class StateMachineTests
{
    /// <summary>A state that writes its callbacks, and what the machine says is current during them.</summary>
    private class Recorder : BaseState
    {
        /// <summary>
        /// Settable so that several states can write to one list, which makes the order between
        /// them visible.
        /// </summary>
        public List<string> Calls { get; set; } = [];

        public string Label { get; set; } = "state";

        public Action? OnEntering { get; set; }

        public Action? OnExiting { get; set; }

        public override void Initialize(StateMachine machine)
        {
            base.Initialize(machine);
            Calls.Add($"{Label}.Initialize");
        }

        protected override void OnEnter()
        {
            base.OnEnter();
            // The line is written before OnEntering runs, so it is kept when that action throws,
            // and comes ahead of anything a nested change writes.
            Calls.Add($"{Label}.OnEnter (current {StateMachine!.GameState?.Name ?? "none"}, in state {InState})");
            OnEntering?.Invoke();
        }

        protected override void OnExit()
        {
            base.OnExit();
            Calls.Add($"{Label}.OnExit (current {StateMachine!.GameState?.Name ?? "none"}, in state {InState})");
            OnExiting?.Invoke();
        }
    }

    /// <summary>
    /// Deriving from Recorder means that a lookup for Recorder matches this type too, so the order
    /// of the list decides which state is found.
    /// </summary>
    private sealed class OtherRecorder : Recorder;

    private sealed class Ticking : BaseState, IStateMachineUpdateListener
    {
        public int Updates { get; private set; }

        public void UpdateState() => Updates++;
    }

    /// <summary>
    /// Holds a started machine with states A and B whose callbacks share one list. Tests can add
    /// more states through the constructor's callback.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(Action<SceneObject, List<string>>? more = null)
        {
            Harness.Load(scene =>
            {
                var root = scene.CreateObject("machine");
                Machine = root.AddComponent<StateMachine>();
                A = root.CreateChild("A").AddComponent(new Recorder { Calls = Calls, Label = "A" });
                B = root.CreateChild("B").AddComponent(new OtherRecorder { Calls = Calls, Label = "B" });
                // Extra states are added while the scene is being loaded, so the machine collects
                // them after A and B.
                more?.Invoke(root, Calls);
            });
            // The step runs the machine's start. The subscription and the clearing come after it,
            // so a test's list begins without the Initialize lines.
            Harness.Step();
            Machine.StateChanged += m => Calls.Add($"machine.StateChanged (current {m.GameState?.Name ?? "none"})");
            Calls.Clear();
        }

        public SceneHarness Harness { get; } = new();

        public List<string> Calls { get; } = [];

        public StateMachine Machine { get; private set; } = null!;

        public Recorder A { get; private set; } = null!;

        public Recorder B { get; private set; } = null!;
    }

    [Fact]
    public void States_are_collected_depth_first_from_active_objects_and_initialised_at_the_start()
    {
        var calls = new List<string>();
        var h = new SceneHarness();
        StateMachine machine = null!;
        Recorder own = null!, deep = null!, second = null!, hidden = null!;
        h.Load(scene =>
        {
            var root = scene.CreateObject("machine");
            machine = root.AddComponent<StateMachine>();
            own = root.AddComponent(new Recorder { Calls = calls, Label = "own" });
            var first = root.CreateChild("first");
            deep = first.CreateChild("deep").AddComponent(new Recorder { Calls = calls, Label = "deep" });
            second = root.CreateChild("second").AddComponent(new Recorder { Calls = calls, Label = "second" });
            var inactive = root.CreateChild("inactive");
            hidden = inactive.AddComponent(new Recorder { Calls = calls, Label = "hidden" });
            inactive.SetActive(false);
        });

        // The machine's own object comes first, then the whole branch under "first", then
        // "second". The state on the inactive child is left out and so never gets a machine.
        Assert.Equal([own, deep, second], machine.States);
        Assert.Empty(calls); // initialised at the start, not at creation
        h.Step();
        Assert.Equal(["own.Initialize", "deep.Initialize", "second.Initialize"], calls);
        Assert.Same(machine, deep.StateMachine);
        Assert.Null(hidden.StateMachine);
        Assert.Null(machine.GameState);
        Assert.True(machine.Enabled);
    }

    [Fact]
    public void A_machine_without_states_switches_itself_off()
    {
        var h = new SceneHarness();
        StateMachine machine = null!;
        h.Load(scene => machine = scene.CreateObject("empty").AddComponent<StateMachine>());
        h.Step();
        // With no states there is nothing to run, so the machine is disabled after its first step.
        Assert.False(machine.Enabled);
    }

    [Fact]
    public void A_machine_that_does_not_fill_itself_keeps_the_states_it_was_given()
    {
        var h = new SceneHarness();
        StateMachine machine = null!;
        Recorder elsewhere = null!;
        h.Load(scene =>
        {
            elsewhere = scene.CreateObject("elsewhere").AddComponent<Recorder>();
            var root = scene.CreateObject("machine");
            root.AddComponent<Recorder>();
            machine = root.AddComponent<StateMachine>(m =>
            {
                m.AutoFillStates = false;
                // The given state lies outside the machine's own objects, while the one on its
                // root is not given. Finding just the first in the list shows that nothing was
                // collected.
                m.SetStates([elsewhere]);
            });
        });
        h.Step();

        Assert.Equal([elsewhere], machine.States);
        Assert.Same(machine, elsewhere.StateMachine);
    }

    [Fact]
    public void Changing_state_exits_the_old_enters_the_new_then_announces_with_the_new_state_current_throughout()
    {
        var f = new Fixture();
        f.Machine.GoToState(f.A);
        f.Machine.GoToState(f.B);

        // A sees B as current while it exits, because the machine switches before it calls either
        // state. Code in OnExit therefore cannot use the current state to find the one being left.
        Assert.Equal(
            [
                "A.OnEnter (current A, in state True)", "machine.StateChanged (current A)",
                "A.OnExit (current B, in state False)", "B.OnEnter (current B, in state True)",
                "machine.StateChanged (current B)",
            ],
            f.Calls);
    }

    [Fact]
    public void Going_to_the_current_state_does_nothing_and_leaving_twice_leaves_once()
    {
        var f = new Fixture();
        f.A.GoToThisState();
        f.Calls.Clear();

        f.Machine.GoToState(f.A);
        f.A.GoToThisState();
        // A state that is already current reports that it cannot be changed to; once it has been
        // left, it can be again.
        Assert.False(f.A.CanChange());
        Assert.Empty(f.Calls);

        f.Machine.LeaveState();
        // The second call finds no current state, so there is neither an exit nor an announcement.
        f.Machine.LeaveState();
        Assert.Equal(["A.OnExit (current none, in state False)", "machine.StateChanged (current none)"], f.Calls);
        Assert.Null(f.Machine.GameState);
        Assert.True(f.A.CanChange());
    }

    [Fact]
    public void A_state_left_and_entered_again_gets_each_callback_again()
    {
        var f = new Fixture();
        f.A.GoToThisState();
        f.A.GoToState(f.B);
        // B is itself a Recorder, but A comes first in the list, so the lookup by type leads back
        // to A.
        f.B.GoToState<Recorder>();

        Assert.Equal(
            [
                "A.OnEnter (current A, in state True)", "machine.StateChanged (current A)",
                "A.OnExit (current B, in state False)", "B.OnEnter (current B, in state True)", "machine.StateChanged (current B)",
                "B.OnExit (current A, in state False)", "A.OnEnter (current A, in state True)", "machine.StateChanged (current A)",
            ],
            f.Calls);
    }

    [Fact]
    public void A_failing_entry_or_exit_is_logged_and_the_change_still_completes()
    {
        var f = new Fixture();
        f.A.OnExiting = () => throw new InvalidOperationException("exit fails");
        f.B.OnEntering = () => throw new InvalidOperationException("enter fails");
        f.A.GoToThisState();
        f.Calls.Clear();
        using var log = LogCapture.Begin();

        f.B.GoToThisState();

        Assert.Same(f.B, f.Machine.GameState);
        Assert.True(f.B.InState);
        // Both callbacks threw, yet B was entered and the change announced, so one broken state
        // cannot leave the machine halfway.
        Assert.Equal(
            ["A.OnExit (current B, in state False)", "B.OnEnter (current B, in state True)", "machine.StateChanged (current B)"],
            f.Calls);
        Assert.Equal(["exit fails", "enter fails"], log.Failures.Select(e => e.Exception!.Message));
        Assert.All(log.Failures, e => Assert.Equal(LogLevel.Exception, e.Level));
    }

    [Fact]
    public void A_failing_subscriber_of_the_machine_reaches_the_caller_after_the_change()
    {
        var f = new Fixture();
        f.Machine.StateChanged += _ => throw new InvalidOperationException("subscriber fails");

        // Exceptions from the machine's own event are not caught, unlike those from a state's
        // entry or exit. The change is already complete when this one arrives.
        Assert.Throws<InvalidOperationException>(() => f.Machine.GoToState(f.A));
        Assert.True(f.A.InState);
    }

    [Fact]
    public void A_change_made_while_the_old_state_exits_enters_its_state_once_and_never_exits_the_one_skipped()
    {
        var f = new Fixture(more: (root, calls) => root.CreateChild("C").AddComponent(new Recorder { Calls = calls, Label = "C" }));
        // Index 2 follows A at 0 and B at 1, in the order the children were created.
        var c = (Recorder)f.Machine.States[2];
        f.A.GoToThisState();
        // The change to C is made inside A's exit, after B has become current but before B is
        // entered.
        f.A.OnExiting = () => f.Machine.GoToState(c);
        f.Calls.Clear();

        f.Machine.GoToState(f.B);

        // B was current for a moment but never entered, so it is not exited either; C is entered once.
        Assert.Equal(
            ["A.OnExit (current B, in state False)", "C.OnEnter (current C, in state True)", "machine.StateChanged (current C)"],
            f.Calls);
        Assert.Same(c, f.Machine.GameState);
    }

    [Fact]
    public void A_change_made_while_the_new_state_enters_exits_it_and_announces_once()
    {
        var f = new Fixture();
        // A has been entered by the time it asks for B, so it does get an exit. The outer change
        // to A must then not announce itself, which leaves one announcement, with B current.
        f.A.OnEntering = () => f.Machine.GoToState(f.B);

        f.Machine.GoToState(f.A);

        Assert.Equal(
            [
                "A.OnEnter (current A, in state True)", "A.OnExit (current B, in state False)",
                "B.OnEnter (current B, in state True)", "machine.StateChanged (current B)",
            ],
            f.Calls);
    }

    [Fact]
    public void Looking_up_states_by_type_takes_the_first_in_list_order_and_a_missing_type_logs_and_changes_nothing()
    {
        // D has the same type as B but comes later in the list, so finding B shows that the first
        // match wins.
        var f = new Fixture(more: (root, calls) => root.CreateChild("D").AddComponent(new OtherRecorder { Calls = calls, Label = "D" }));

        Assert.True(f.Machine.TryGetState<OtherRecorder>(out var other));
        Assert.Same(f.B, other);
        Assert.True(f.Machine.TryGetState<Recorder>(out var first));
        Assert.Same(f.A, first);
        Assert.Same(f.B, f.Machine.GoToState<OtherRecorder>());

        using var log = LogCapture.Begin();
        Assert.False(f.Machine.TryGetState<Ticking>(out var none));
        Assert.Null(none);
        // The two failed lookups leave one log entry between them, and the machine stays in B.
        Assert.Null(f.Machine.GoToState<Ticking>());
        Assert.Same(f.B, f.Machine.GameState);
        var entry = Assert.Single(log.Failures);
        Assert.Equal("State Ticking not found", entry.Message);
    }

    [Fact]
    public void A_destroyed_current_state_counts_as_none_and_is_not_asked_to_exit()
    {
        var f = new Fixture();
        f.A.GoToThisState();
        f.A.Owner.Destroy();
        // The step lets the destruction take effect, and the clearing drops whatever was written
        // up to then, so the checks below start from an empty list.
        f.Harness.Step();
        f.Calls.Clear();

        Assert.Null(f.Machine.GameState);
        // The destroyed state counts as none, so leaving it calls no exit and announces nothing.
        f.Machine.LeaveState();
        Assert.Empty(f.Calls);

        f.Machine.GoToState(f.B);
        // The next change starts as if from no state: B is entered and announced without an exit
        // for A.
        Assert.Equal(["B.OnEnter (current B, in state True)", "machine.StateChanged (current B)"], f.Calls);
    }

    [Fact]
    public void Destroying_the_machine_leaves_its_state()
    {
        var f = new Fixture();
        f.B.GoToThisState();
        f.Calls.Clear();

        f.Machine.Owner.Destroy();
        f.Harness.Step();

        // The current state still gets its exit and subscribers hear of it, so clean-up in OnExit
        // also runs when the machine goes away.
        Assert.Equal(["B.OnExit (current none, in state False)", "machine.StateChanged (current none)"], f.Calls);
    }

    [Fact]
    public void A_state_without_a_machine_goes_nowhere()
    {
        var h = new SceneHarness();
        Recorder loose = null!;
        // No machine ever initialises this state, so each call below must cope without one: the
        // changes do nothing and the lookup returns null.
        h.Load(scene => loose = scene.CreateObject("loose").AddComponent<Recorder>());

        Assert.False(loose.CanChange());
        Assert.False(loose.InState);
        loose.GoToThisState();
        loose.GoToState(loose);
        Assert.Null(loose.GoToState<Recorder>());
        Assert.Empty(loose.Calls);
    }

    [Fact]
    public void The_updater_calls_the_current_state_every_frame_only_when_it_listens()
    {
        var h = new SceneHarness();
        StateMachine machine = null!;
        Ticking ticking = null!;
        Recorder quiet = null!;
        h.Load(scene =>
        {
            var root = scene.CreateObject("machine");
            machine = root.AddComponent<StateMachine>();
            ticking = root.CreateChild("ticking").AddComponent<Ticking>();
            quiet = root.CreateChild("quiet").AddComponent<Recorder>();
            scene.CreateObject("updater").AddComponent<StateMachineUpdater>(u => u.StateMachine = machine);
        });
        h.Step();

        // No state is current yet, so two frames of updating reach nobody.
        h.Step(2);
        Assert.Equal(0, ticking.Updates);
        ticking.GoToThisState();
        h.Step(3);
        // Three frames give exactly three updates, one per frame.
        Assert.Equal(3, ticking.Updates);
        // This state does not implement the listener interface. The updater passes it over, and
        // the state that was left gets no more calls, so the count stays at 3.
        quiet.GoToThisState();
        h.Step(2);
        Assert.Equal(3, ticking.Updates);
    }
}
