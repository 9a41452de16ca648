/*
 * Tests the steppers, which move a current value through a range by buttons or by code and show it
 * as a number, a localised text or an active object. Fixture builds a panel with two buttons and a
 * label, wires them to the stepper type under test and records each announced value in Changes.
 * Min is included and Max is not, so a range of 0 to 5 holds 0 to 4. Looping decides whether a
 * value outside the range wraps or clamps.
 */
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.UI;

public class CyclerTests
{
    private sealed class Texts : ILocalizedTextSource
    {
        public string Locale => "en";

        /// <summary>
        /// Subscriptions are dropped because this source keeps one locale and has no change to
        /// announce.
        /// </summary>
        public event Action? LocaleChanged
        {
            add { }
            remove { }
        }

        public string GetString(string table, string entry) => entry == "CROWNS" ? "Crowns" : entry;
    }

    private sealed class Fixture<T> where T : Cycler, new()
    {
        public Fixture(Action<T> configure)
            : this((c, _) => configure(c))
        {
        }

        /// <summary>
        /// Takes the stepper's own object as well, for tests that need to add children to it; the
        /// other constructor passes through here.
        /// </summary>
        public Fixture(Action<T, SceneObject> configure)
        {
            Ui.Load(scene =>
            {
                var root = UiHarness.Panel(scene, "Stepper", Vector2.Zero, new Vector2(400, 100));
                Previous = UiHarness.Button(root, "Previous", Vector2.Zero, new Vector2(50, 50));
                Next = UiHarness.Button(root, "Next", new Vector2(300, 0), new Vector2(50, 50));
                Label = root.Owner.CreateUiChild("Value").Owner.AddComponent<Label>();
                Cycler = root.Owner.AddComponent<T>(c =>
                {
                    c.PreviousButton = Previous;
                    c.NextButton = Next;
                    // Subscribing inside the configure callback is early enough to catch the
                    // starting value. Attached after AddComponent returned, the handler could miss
                    // it.
                    c.OnChanged += Changes.Add;
                    if (c is CyclerWithTextDisplay text)
                    {
                        text.DisplayText = Label;
                    }

                    // The test's settings run last, so they can override the wiring above.
                    configure(c, root.Owner);
                });
            });
        }

        public UiHarness Ui { get; } = new();

        public T Cycler { get; private set; } = null!;

        public Button Previous { get; private set; } = null!;

        public Button Next { get; private set; } = null!;

        public Label Label { get; private set; } = null!;

        public List<int> Changes { get; } = [];
    }

    private static Fixture<CyclerForGeneralInt> Steps(int min, int max, bool looping = false, int visualAdd = 0) =>
        new(c => (c.Min, c.Max, c.Looping, c.VisualAdd) = (min, max, looping, visualAdd));

    [Fact]
    public void A_new_stepper_starts_at_the_first_value_and_announces_it()
    {
        var f = Steps(0, 5);
        Assert.Equal(0, f.Cycler.Current);
        Assert.Equal([0], f.Changes);
        Assert.Equal("0", f.Label.Text);
        Assert.False(f.Previous.Interactable);
        Assert.True(f.Next.Interactable);
    }

    [Theory]
    [InlineData(false, 7, 4)]
    [InlineData(false, -3, 0)]
    [InlineData(false, 2, 2)]
    [InlineData(true, 5, 0)]
    [InlineData(true, -1, 4)]
    [InlineData(true, -6, 4)]
    [InlineData(true, 12, 2)]
    public void Values_clamp_or_wrap_into_the_range(bool looping, int value, int stored)
    {
        // With five values, wrapping stores -6 as 4 (-6 + 10) and 12 as 2 (12 - 10), so more than
        // one turn must work. Clamping stores 7 as 4 and -3 as 0.
        var f = Steps(0, 5, looping);
        f.Cycler.SetCurrent(value);
        Assert.Equal(stored, f.Cycler.Current);
    }

    [Fact]
    public void The_buttons_step_and_stop_at_the_ends_of_a_clamping_range()
    {
        var f = Steps(0, 5);
        // Four taps reach 4 and switch the Next button off, so the last two taps change and
        // announce nothing.
        for (var i = 0; i < 6; i++)
        {
            f.Ui.Tap(UiHarness.CentreOf(f.Next));
        }

        Assert.Equal(4, f.Cycler.Current);
        Assert.False(f.Next.Interactable);
        Assert.True(f.Previous.Interactable);
        Assert.Equal([0, 1, 2, 3, 4], f.Changes);

        // Calling Next in code bypasses the disabled button: the value stays 4 but is announced
        // again. SetCurrent with the value already stored announces nothing.
        f.Cycler.Next();
        Assert.Equal([0, 1, 2, 3, 4, 4], f.Changes);
        f.Cycler.SetCurrent(4);
        Assert.Equal([0, 1, 2, 3, 4, 4], f.Changes);

        f.Ui.Tap(UiHarness.CentreOf(f.Previous));
        Assert.Equal(3, f.Cycler.Current);
        Assert.Equal(-1, f.Cycler.Direction);
    }

    [Fact]
    public void A_wrapping_stepper_goes_round_and_leaves_its_buttons_alone()
    {
        var f = Steps(0, 5, looping: true);
        f.Cycler.Previous();
        Assert.Equal(4, f.Cycler.Current);
        f.Cycler.Next();
        Assert.Equal(0, f.Cycler.Current);
        Assert.True(f.Previous.Interactable);
        Assert.True(f.Next.Interactable);
    }

    [Fact]
    public void A_disabled_stepper_switches_both_buttons_off_and_back_by_its_range()
    {
        var f = Steps(0, 5);
        // At 2 both directions are open, so a button found off can only be due to the disabled
        // stepper, not to an end of the range.
        f.Cycler.SetCurrent(2);
        f.Cycler.Enabled = false;
        Assert.False(f.Previous.Interactable);
        Assert.False(f.Next.Interactable);

        // Only the component's own switch counts, not its object's.
        f.Cycler.Enabled = true;
        f.Cycler.Owner.SetActive(false);
        Assert.True(f.Previous.Interactable);
        Assert.True(f.Next.Interactable);
    }

    [Theory]
    [InlineData(1, 100, 0, 0, "1")]
    [InlineData(1, 100, 0, 200, "99")]
    [InlineData(0, 10, 1, 0, "1")]
    [InlineData(0, 10, 1, 9, "10")]
    public void A_number_stepper_shows_its_value_plus_the_visual_offset(int min, int max, int visualAdd, int value, string shown)
    {
        var f = Steps(min, max, visualAdd: visualAdd);
        // The value is clamped before it is shown: 0 becomes 1 and 200 becomes 99 in a range of 1
        // to 100. The offset is added for the label, so 9 shows as 10.
        f.Cycler.SetCurrent(value);
        Assert.Equal(shown, f.Label.Text);
    }

    [Fact]
    public void A_localised_stepper_shows_the_label_a_colon_and_the_number()
    {
        var f = new Fixture<LocalizedIntCycler>(c =>
        {
            (c.Min, c.Max, c.VisualAdd) = (0, 8, 1);
            c.LocalizedString = LocalizableString.Localized("Game", "CROWNS");
            c.Texts = new Texts();
        });
        // The stored 2 plus the offset 1 gives the 3 in the text.
        f.Cycler.SetCurrent(2);
        Assert.Equal("Crowns:3", f.Label.Text);
    }

    [Fact]
    public void An_empty_or_odd_wrapping_range_never_hangs_and_a_nonzero_minimum_is_reported()
    {
        var empty = Steps(0, 0, looping: true);
        empty.Cycler.SetCurrent(-3);
        // An empty range has nothing to wrap into, so the value is kept as given.
        Assert.Equal(-3, empty.Cycler.Current);

        // Capture starts before the second stepper is built, so messages from its creation count
        // too.
        using var log = LogCapture.Begin();
        var odd = Steps(2, 5, looping: true);
        odd.Cycler.SetCurrent(6);
        Assert.Equal(1, odd.Cycler.Current);
        Assert.All(log.Failures, e => Assert.Equal("Please implement loop for min!=0", e.Message));
        // Assert.All also passes on an empty list, so the count is what proves that failures were
        // logged.
        Assert.Equal(2, log.Failures.Count);
    }

    [Fact]
    public void An_object_stepper_activates_the_object_of_its_value()
    {
        SceneObject[] flags = [];
        var f = new Fixture<CyclerForObjects>((c, root) =>
        {
            flags = [root.CreateChild("Red"), root.CreateChild("Blue"), root.CreateChild("Gold")];
            c.Objects = flags;
        });
        // ActiveSelf reads an object's own switch, so these checks hold even while the parent is
        // inactive.
        Assert.Equal([true, false, false], flags.Select(o => o.ActiveSelf));
        f.Ui.Step();
        // The stepper's object is inactive after the first step, and setting a value activates it
        // again.
        Assert.False(f.Cycler.Owner.ActiveSelf);

        f.Cycler.SetCurrent(2);
        Assert.True(f.Cycler.Owner.ActiveSelf);
        Assert.Equal([false, false, true], flags.Select(o => o.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_stepper_without_objects_uses_no_index(bool looping)
    {
        using var log = LogCapture.Begin();
        var f = new Fixture<CyclerForObjects>(c => c.Looping = looping);
        f.Cycler.Next();
        // With no objects, wrapping leaves the stepped value 1 as it is and clamping ends at -1.
        // Neither is a valid index, so the stepper must not look up an object with it.
        Assert.Equal(looping ? 1 : -1, f.Cycler.Current);
        Assert.Empty(log.Failures);
    }
}
