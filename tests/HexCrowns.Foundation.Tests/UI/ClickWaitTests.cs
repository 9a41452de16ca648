/*
 * Tests waiting for a button click as a task, on one button or on a list, and observing pointer
 * events through hooks. A test builds a Fixture, which loads three buttons into a UI harness, then
 * taps, cancels or destroys and checks how the task ended. Leftover subscriptions show up through
 * a listener count, read by reflection from the button's private delegate field.
 */
using System.Numerics;
using System.Reflection;
using HexCrowns.Foundation.UI.Async;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.UI;

public class ClickWaitTests
{
    /// <summary>
    /// A field-like event keeps its delegate in a private field of the same name. The name here is
    /// a string, so renaming the event still compiles and then fails when Listeners reads the
    /// field.
    /// </summary>
    private static readonly FieldInfo ClickedField = typeof(Button).GetField("Clicked", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The number of listeners on a button's click.</summary>
    private static int Listeners(Button button) => ((Action?)ClickedField.GetValue(button))?.GetInvocationList().Length ?? 0;

    private sealed class Fixture
    {
        public Fixture()
        {
            // The callback fills the button properties, so the tests rely on Load having run it
            // before the constructor returns. The buttons do not overlap, so a tap on one centre
            // cannot hit another.
            Ui.Load(scene =>
            {
                var root = UiHarness.Panel(scene, "End screen", Vector2.Zero, new Vector2(800, 600));
                Retry = UiHarness.Button(root, "Retry", new Vector2(100, 100), new Vector2(100, 50));
                Menu = UiHarness.Button(root, "Menu", new Vector2(300, 100), new Vector2(100, 50));
                Next = UiHarness.Button(root, "Next", new Vector2(500, 100), new Vector2(100, 50));
            });
            Ui.Step();
        }

        public UiHarness Ui { get; } = new();

        public Button Retry { get; private set; } = null!;

        public Button Menu { get; private set; } = null!;

        public Button Next { get; private set; } = null!;
    }

    [Fact]
    public void A_click_ends_the_wait_and_takes_its_listener_away()
    {
        var f = new Fixture();
        var wait = f.Retry.WaitClickAsync();
        // No step has run yet, so the listener must be attached during the call itself.
        Assert.Equal(1, Listeners(f.Retry));
        f.Ui.Step();
        Assert.False(wait.IsCompleted);

        f.Ui.Tap(UiHarness.CentreOf(f.Retry));
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(0, Listeners(f.Retry));
    }

    [Fact]
    public void Cancelling_or_destroying_the_button_ends_the_wait_as_cancelled()
    {
        var f = new Fixture();
        using var cancel = new CancellationTokenSource();
        var cancelled = f.Retry.WaitClickAsync(cancel.Token);
        var destroyed = f.Menu.WaitClickAsync();
        cancel.Cancel();
        f.Menu.Owner.Destroy();
        // The steps come before the checks, so neither wait has to end in the same call that
        // cancels or destroys.
        f.Ui.Step(2);

        Assert.True(cancelled.IsCanceled);
        Assert.True(destroyed.IsCanceled);
        Assert.Equal(0, Listeners(f.Retry));
    }

    [Fact]
    public async Task The_first_button_clicked_wins_and_the_others_stop_listening()
    {
        var f = new Fixture();
        var wait = new[] { f.Retry, f.Menu, f.Next }.WaitClickAsync();
        f.Ui.Tap(UiHarness.CentreOf(f.Menu));
        f.Ui.Step();

        Assert.True(wait.IsCompletedSuccessfully);
        // Awaiting is reached only after the wait is known to be complete, so a broken wait fails
        // the test instead of hanging it.
        Assert.Same(f.Menu, await wait);
        Assert.Equal([0, 0, 0], new[] { f.Retry, f.Menu, f.Next }.Select(Listeners));
    }

    [Fact]
    public void Destroying_any_of_several_buttons_cancels_the_whole_wait()
    {
        var f = new Fixture();
        var wait = new[] { f.Retry, f.Menu, f.Next }.WaitClickAsync();
        f.Next.Owner.Destroy();
        f.Ui.Step(2);

        Assert.True(wait.IsCanceled);
        Assert.Equal(0, Listeners(f.Retry));
    }

    [Fact]
    public void Missing_buttons_fail_the_wait_rather_than_the_call()
    {
        var f = new Fixture();
        var noButton = ((Button?)null).WaitClickAsync();
        // The error is stored in the task, which wraps it in an AggregateException, hence
        // InnerException. The parameter name tells the single-button overload from the list one.
        Assert.Equal("button", Assert.IsType<ArgumentNullException>(noButton.Exception!.InnerException).ParamName);

        f.Retry.Owner.Destroy();
        f.Ui.Step();
        // The reference is still non-null here, yet a destroyed button is reported like a null
        // one.
        Assert.IsType<ArgumentNullException>(f.Retry.WaitClickAsync().Exception!.InnerException);

        var noList = ((IReadOnlyList<Button?>?)null).WaitClickAsync();
        Assert.Equal("buttons", Assert.IsType<ArgumentNullException>(noList.Exception!.InnerException).ParamName);
        // IsType matches the exact type, so an empty list must not give the derived
        // ArgumentNullException.
        Assert.IsType<ArgumentException>(Array.Empty<Button>().WaitClickAsync().Exception!.InnerException);
    }

    private sealed class ClickLog : Component, IPointerClickHandler
    {
        public List<string> Entries { get; set; } = null!;

        public void OnPointerClick(PointerEventData data) => Entries.Add("element");
    }

    [Fact]
    public void A_click_observer_runs_after_the_elements_own_handler_with_the_same_event()
    {
        var f = new Fixture();
        var entries = new List<string>();
        // ClickLog joins the same object after the Button, and the expected entries below follow
        // that order.
        f.Next.Owner.AddComponent<ClickLog>(c => c.Entries = entries);
        f.Next.Clicked += () => entries.Add("button");
        using var hooks = UIEventHooks.HookEvents(f.Ui.Events);
        PointerEventData? down = null;
        PointerEventData? clicked = null;
        hooks.PointerDown += (_, data) => down = data;
        hooks.PointerClick += (handler, data) =>
        {
            entries.Add($"observer {handler.GetType().Name}");
            clicked = data;
        };

        f.Ui.Tap(UiHarness.CentreOf(f.Next));

        // One observer call per handler, each right after that handler.
        Assert.Equal(["button", "observer Button", "element", "observer ClickLog"], entries);
        Assert.NotNull(clicked);
        // Press and click share one event object, so data noted on it at the press can be read at
        // the click.
        Assert.Same(down, clicked);
    }
}
