/*
 * Pins down the disposable helpers: one-shot handles, event subscriptions, a reference counter, a
 * list of disposables and SafeInvoke for actions. Handle is the base piece here, running its
 * action on the first Dispose and ignoring later ones; the tests also use it to fill the list.
 * Most tests dispose repeatedly or make a callback throw, then check what ran and in which order.
 * Failures from the counter and the list reach the caller, while SafeInvoke sends them to the log.
 */
using HexCrowns.Foundation;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Foundation.Tests;

public class HandleTests
{
    [Fact]
    public void Handle_runs_its_action_once_however_often_disposed()
    {
        var runs = 0;
        var handle = new Handle(() => runs++);
        handle.Dispose();
        handle.Dispose();
        handle.Dispose();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Empty_and_shared_handles_do_nothing()
    {
        // A null action is accepted, and the test passes simply by nothing being thrown.
        new Handle(null).Dispose();
        Handle.None.Dispose();
        Handle.None.Dispose();
    }

    [Fact]
    public void Concurrent_disposal_runs_the_action_exactly_once()
    {
        // A race may not show in a single try, so it is repeated with a fresh handle in each
        // round.
        for (var round = 0; round < 50; round++)
        {
            var runs = 0;
            // Counted atomically, so a double run could not be hidden by two threads overwriting
            // each other's increment.
            var handle = new Handle(() => Interlocked.Increment(ref runs));
            Parallel.For(0, 8, _ => handle.Dispose());
            Assert.Equal(1, runs);
        }
    }

    private sealed class Source
    {
        public event Action? Raised;

        /// <summary>
        /// The event is null while nobody is subscribed, which counts as 0.
        /// </summary>
        public int Subscribers => Raised?.GetInvocationList().Length ?? 0;

        public void Raise() => Raised?.Invoke();
    }

    [Fact]
    public void Subscription_lets_go_of_the_source_it_subscribed_to_once()
    {
        var first = new Source();
        var calls = 0;
        Source? followed = first;
        // Both lambdas receive the source as a parameter and do not read the variable, so
        // reassigning it below cannot redirect the removal. Removing works because two delegates
        // for the same local function compare equal.
        var subscription = Subscription.To(followed, s => s.Raised += Count, s => s.Raised -= Count);
        first.Raise();
        // The property the source came from moves on; the handle still lets go of the first one.
        followed = new Source();
        subscription.Dispose();
        subscription.Dispose();
        first.Raise();
        Assert.Equal(1, calls);
        Assert.Equal(0, first.Subscribers);
        Assert.Equal(0, followed.Subscribers);

        void Count() => calls++;
    }

    [Fact]
    public void Subscription_without_a_source_does_nothing()
    {
        var runs = 0;
        // The type argument has to be written out because null gives the compiler nothing to infer
        // it from. Both callbacks share one counter, so 0 rules out subscribing as well as
        // unsubscribing.
        var subscription = Subscription.To<Source>(null, _ => runs++, _ => runs++);
        subscription.Dispose();
        Assert.Equal(0, runs);
    }

    [Fact]
    public void RefCounter_counts_holders_and_announces_each_change_after_it_happened()
    {
        var counter = new RefCounter();
        var seen = new List<uint>();
        // Reads the count from inside the event, so the recorded numbers show that it had already
        // changed.
        counter.CountChanged += c => seen.Add(c.Count);

        var first = counter.GetHandle();
        var second = counter.GetHandle();
        Assert.Equal(2u, counter.Count);

        first.Dispose();
        first.Dispose();
        first.Dispose();
        Assert.Equal(1u, counter.Count);

        second.Dispose();
        // Two handles taken and two given back make four announcements; the extra disposals of the
        // first handle add none.
        Assert.Equal([1u, 2u, 1u, 0u], seen);
    }

    [Fact]
    public void A_failing_subscriber_reaches_the_caller_after_the_count_changed()
    {
        var counter = new RefCounter();
        counter.CountChanged += _ => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => counter.GetHandle());
        // The count is raised before the event, so it stands at 1 even though the call threw.
        Assert.Equal(1u, counter.Count);
    }

    [Fact]
    public void DisposablesList_disposes_in_order_skips_empty_entries_and_empties_itself()
    {
        var order = new List<string>();
        var list = new DisposablesList();
        list.Add(new Handle(() => order.Add("A")));
        list.Add(null);
        list.Add(new Handle(() => order.Add("B")));
        // The null entry is counted like the others and is only skipped on disposal.
        Assert.Equal(3, list.Count);

        list.Dispose();
        Assert.Equal(["A", "B"], order);
        Assert.Equal(0, list.Count);

        list.Add(new Handle(() => order.Add("C")));
        // The list can be used again after disposal; A and B do not run a second time because it
        // was emptied.
        list.Dispose();
        Assert.Equal(["A", "B", "C"], order);
    }

    [Fact]
    public void DisposablesList_releases_every_entry_even_when_one_fails_and_rethrows_the_first_failure()
    {
        var released = new List<string>();
        var list = new DisposablesList();
        list.Add(new Handle(() => released.Add("lock 1")));
        list.Add(new Handle(() => throw new InvalidOperationException("first")));
        list.Add(new Handle(() => throw new ArgumentException("second")));
        list.Add(new Handle(() => released.Add("lock 2")));

        // Both failing entries throw, but only the first error reaches the caller, and only after
        // "lock 2" has been released.
        var error = Assert.Throws<InvalidOperationException>(list.Dispose);
        Assert.Equal("first", error.Message);
        Assert.Equal(["lock 1", "lock 2"], released);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void SafeInvoke_logs_a_failing_subscriber_and_still_calls_the_rest()
    {
        using var log = LogCapture.Begin();
        var calls = new List<int>();
        Action? action = null;
        action += () => calls.Add(1);
        action += () => throw new InvalidOperationException("second fails");
        action += () => calls.Add(3);

        action.SafeInvoke();

        // A plain invocation would stop at the throwing subscriber and never reach 3.
        Assert.Equal([1, 3], calls);
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.IsType<InvalidOperationException>(entry.Exception);
    }

    [Fact]
    public void SafeInvoke_without_subscribers_does_nothing()
    {
        using var log = LogCapture.Begin();
        Action? action = null;
        // An extension method may be called on a null delegate, so callers need no null check.
        action.SafeInvoke();
        Assert.Empty(log.Entries);
    }
}
