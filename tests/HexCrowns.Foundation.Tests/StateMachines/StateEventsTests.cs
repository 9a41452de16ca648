/*
 * Tests the relay component that turns one state's entries and exits into Enter and Exit events
 * for other code. The fixture builds a machine with two states and a relay on a separate, inactive
 * object, and writes each raised event to a list. A test then moves the machine between states and
 * enables or disables the relay, and compares the list.
 */
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Tests.StateMachines;

public class StateEventsTests
{
    private sealed class Mode : BaseState;

    private sealed class Fixture
    {
        public Fixture(bool checkWhenEnabled)
        {
            Harness.Load(scene =>
            {
                var root = scene.CreateObject("machine");
                Machine = root.AddComponent<StateMachine>();
                First = root.CreateChild("first").AddComponent<Mode>();
                Second = root.CreateChild("second").AddComponent<Mode>();
                RelayObject = scene.CreateObject("relay");
                // The object is switched off before the relay is added, so the relay is first
                // enabled when a test chooses, with both handlers already attached.
                RelayObject.SetActive(false);
                Relay = RelayObject.AddComponent<StateEvents>(e =>
                {
                    e.State = First;
                    e.CheckWhenEnabled = checkWhenEnabled;
                });
                Relay.Enter += () => Raised.Add("Enter");
                Relay.Exit += () => Raised.Add("Exit");
            });
            // States learn their machine at its start, which runs in this step; before it,
            // GoToThisState would do nothing.
            Harness.Step();
        }

        public SceneHarness Harness { get; } = new();

        public List<string> Raised { get; } = [];

        public StateMachine Machine { get; private set; } = null!;

        public Mode First { get; private set; } = null!;

        public Mode Second { get; private set; } = null!;

        public SceneObject RelayObject { get; private set; } = null!;

        public StateEvents Relay { get; private set; } = null!;
    }

    [Theory]
    [InlineData(true, new[] { "Enter" })]
    [InlineData(false, new string[0])]
    public void Enabling_the_relay_on_a_current_state_raises_enter_only_when_it_checks_on_enabling(bool check, string[] expected)
    {
        var f = new Fixture(check);
        // The state is entered while the relay is off, so that entry itself is missed. Enter can
        // then come only from the check made on enabling.
        f.First.GoToThisState();

        f.RelayObject.SetActive(true);

        Assert.Equal(expected, f.Raised);
    }

    [Fact]
    public void An_enabled_relay_follows_every_entry_and_exit_of_its_state_and_stops_when_disabled()
    {
        var f = new Fixture(checkWhenEnabled: true);
        f.RelayObject.SetActive(true);
        Assert.Equal(["Exit"], f.Raised); // not current when enabled

        f.First.GoToThisState();
        f.Second.GoToThisState();
        f.First.GoToThisState();
        // Leaving without a next state must raise Exit just as a change to another state does.
        f.Machine.LeaveState();
        Assert.Equal(["Exit", "Enter", "Exit", "Enter", "Exit"], f.Raised);

        // Here the component is disabled, not its object, and the count staying at 5 shows that it
        // has stopped following the state.
        f.Relay.Enabled = false;
        f.First.GoToThisState();
        Assert.Equal(5, f.Raised.Count);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var f = new Fixture(checkWhenEnabled: false);
        // The failing callback sits between the fixture's own handler and the next one, so "Enter
        // again" proves that the raise carries on past it.
        f.Relay.Enter += () => throw new InvalidOperationException("callback fails");
        f.Relay.Enter += () => f.Raised.Add("Enter again");
        f.RelayObject.SetActive(true);
        using var log = LogCapture.Begin();

        f.First.GoToThisState();

        Assert.Equal(["Enter", "Enter again"], f.Raised);
        Assert.True(f.First.InState);
        Assert.Equal("callback fails", Assert.Single(log.Failures).Exception!.Message);
    }
}
