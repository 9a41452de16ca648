/*
 * Pins down how the shared value, event, curve, colour and text assets behave towards the code
 * that uses them. The value tests follow one path through the setter: compare with the stored
 * value, store the new one, then raise the change event. The event tests cover subscriber order,
 * removal and concurrent subscription. The text tests count calls to a fake source to tell a fixed
 * text from a looked-up one.
 */
using HexCrowns.Platform.Graphics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Foundation.Tests.Shared;

public class SharedAssetTests
{
    [Fact]
    public void Setting_an_equal_value_raises_nothing()
    {
        var value = new ScriptableInt();
        var raised = new List<int>();
        value.OnChanged += raised.Add;

        value.Value = 3;
        value.Value = 3;
        // Going back to 0 is a change from 3, so it raises, while the second 3 did not.
        value.Value = 0;

        Assert.Equal([3, 0], raised);
    }

    [Fact]
    public void Strings_compare_by_text()
    {
        var value = new ScriptableString("crown");
        var raised = 0;
        value.OnChanged += _ => raised++;

        // Building the string from characters gives a separate object with equal text, so a
        // comparison by reference would raise here.
        value.Value = new string("crown".ToCharArray());

        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_subscriber_sees_the_stored_value()
    {
        var value = new ScriptableFloat(1f);
        var seen = 0f;
        // The handler reads the asset and ignores its argument, so 2.5 is seen only if the value
        // is stored before the raise.
        value.OnChanged += _ => seen = value.Value;

        value.Value = 2.5f;

        Assert.Equal(2.5f, seen);
    }

    [Fact]
    public void A_failing_subscriber_ends_the_raise_and_reaches_the_setter_after_the_value_is_stored()
    {
        var value = new ScriptableInt();
        var secondCalled = false;
        value.OnChanged += _ => throw new InvalidOperationException("first fails");
        value.OnChanged += _ => secondCalled = true;

        // The exception passes out through the setter, yet 7 stays stored: a caller that catches
        // it must not assume the old value is still there.
        var failure = Assert.Throws<InvalidOperationException>(() => value.Value = 7);

        Assert.Equal("first fails", failure.Message);
        Assert.False(secondCalled);
        Assert.Equal(7, value.Value);
    }

    [Fact]
    public void Events_call_subscribers_in_order_twice_for_a_double_subscription_and_drop_the_last_occurrence()
    {
        var signal = new ScriptableEvent();
        // Raising with no subscribers must be harmless.
        signal.Invoke();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        signal.OnInvoked += a;
        signal.OnInvoked += b;
        signal.OnInvoked += a;

        signal.Invoke();
        // Removal takes the last match, so a, b, a becomes a, b; dropping the first would leave b,
        // a.
        signal.OnInvoked -= a;
        signal.Invoke();
        // This lambda is a new delegate equal to none subscribed, so removing it changes nothing.
        // The three raises give 3 + 2 + 2 = 7 calls.
        signal.OnInvoked -= () => calls.Add("never subscribed");
        signal.Invoke();

        Assert.Equal(["a", "b", "a", "a", "b", "a", "b"], calls);
    }

    [Fact]
    public void A_typed_event_passes_its_value()
    {
        var signal = new ScriptableEvent<string>();
        signal.Invoke("nobody listens");
        var seen = new List<string>();
        signal.OnInvoked += seen.Add;

        signal.Invoke("step 3");

        Assert.Equal(["step 3"], seen);
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        var signal = new ScriptableEvent();
        var count = 0;
        // If two threads adding at once could overwrite each other's subscription, the count after
        // the raise would fall below 2000.
        Parallel.For(0, 2000, _ => signal.OnInvoked += () => Interlocked.Increment(ref count));

        signal.Invoke();

        Assert.Equal(2000, count);
    }

    [Fact]
    public void Type_is_the_run_time_type_of_the_value()
    {
        Assert.Equal(typeof(int), new ScriptableInt(4).Type());
        Assert.Equal(typeof(string), new ScriptableValue<object>("text").Type());
        // A null value has no run-time type, so the declared type argument is the answer.
        Assert.Equal(typeof(object), new ScriptableValue<object>(null!).Type());
    }

    [Fact]
    public void The_curve_and_colour_assets_pass_their_values_through()
    {
        var curve = new ScriptableAnimationCurve(AnimationCurve.Linear());
        Assert.Equal(0.25f, curve.Evaluate(0.25f), 4);

        var colour = new ScriptableColor { Color = new Rgba(0.1f, 0.2f, 0.3f, 0.4f) };
        Rgba converted = colour;
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 0.4f), converted);
    }

    [Fact]
    public void A_fixed_text_wins_over_its_localisation_entry()
    {
        var source = new TableSource();
        var text = new LocalizableString
        {
            Invariant = true,
            InvariantText = "Crown Isles",
            LocalizedText = new LocalizedEntry { Table = "Game", Entry = "MAP_NAME" },
        };

        Assert.Equal("Crown Isles", text.GetText(source));
        Assert.Equal(0, source.Lookups);
    }

    [Fact]
    public void A_localised_text_is_looked_up_at_every_call()
    {
        var source = new TableSource();
        var text = LocalizableString.Localized("Game", "MAP_NAME");

        Assert.Equal("Game/MAP_NAME#1", text.GetText(source));
        Assert.Equal("Game/MAP_NAME#2", text.GetText(source));
        Assert.Equal(string.Empty, new LocalizableString().GetText(source));
    }

    private sealed class TableSource : ILocalizedTextSource
    {
        public int Lookups { get; private set; }

        public string Locale => "en";

        /// <summary>
        /// Empty accessors satisfy the interface without storing handlers, as no test here changes
        /// the locale.
        /// </summary>
        public event Action? LocaleChanged
        {
            add { }
            remove { }
        }

        /// <summary>
        /// The running number makes each lookup's text different, so a cached result would show as
        /// a repeated "#1".
        /// </summary>
        public string GetString(string table, string entry) => $"{table}/{entry}#{++Lookups}";
    }
}
