/*
 * Checks how the localized text components turn string references into label text and how they
 * react to a language change. Each test opens a scene on a MenuHarness, adds a Label and one text
 * component fed by a SwitchableTexts, and reads the label back. Switch sets the locale and raises
 * LocaleChanged, the signal the components follow. The harness is stepped only where the new text
 * is due after a frame.
 */
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Settings;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

public class LocalizedTextTests
{
    [Fact]
    public void A_formatted_label_puts_its_text_into_the_format_and_follows_a_language_change()
    {
        using var harness = new MenuHarness();
        var texts = new SwitchableTexts();
        Label label = null!;
        harness.Open("Texts", scene =>
        {
            var owner = scene.CreateObject("Turn");
            label = owner.AddComponent<Label>();
            owner.AddComponent<LocalizedTextFormatted>(t => (t.Label, t.Texts, t.Format, t.String) = (label, texts, "Turn {0}", Str("Five")));
        });

        // "Five" is "5" in the starting language "en", so "Turn {0}" gives "Turn 5". No frame is
        // stepped after the switch below: this component must rewrite its label while
        // LocaleChanged is being raised.
        Assert.Equal("Turn 5", label.Text);
        texts.Switch("fr");
        Assert.Equal("Turn cinq", label.Text);
    }

    [Fact]
    public void A_combined_label_is_rebuilt_once_per_frame_from_every_string_it_received()
    {
        using var harness = new MenuHarness();
        var texts = new SwitchableTexts();
        Label label = null!;
        LocalizedTextCombined combined = null!;
        harness.Open("Texts", scene =>
        {
            var owner = scene.CreateObject("Line");
            label = owner.AddComponent<Label>();
            combined = owner.AddComponent<LocalizedTextCombined>(t =>
                (t.Label, t.Texts, t.Format, t.String, t.AdditionalStrings) = (label, texts, "{0} / {1}", Str("Five"), [Str("Hello")]));
        });

        Assert.Equal("5 / Hi", label.Text);
        // The main string comes first and the additional ones follow, which is the order in which
        // {0} and {1} count them.
        Assert.Equal(["5", "Hi"], combined.Translate());

        // A language change reaches both strings; the label shows the new texts after the frame.
        texts.Switch("fr");
        Assert.Equal("5 / Hi", label.Text);
        harness.Step();
        Assert.Equal("cinq / Salut", label.Text);

        // Replacing the main string rebuilds with the additional text already received.
        combined.SetString(LocalizableString.Fixed("six"));
        harness.Step();
        Assert.Equal("six / Salut", label.Text);
    }

    [Fact]
    public void A_combined_format_naming_a_missing_string_shows_the_main_text_and_says_so()
    {
        using var harness = new MenuHarness { ErrorsExpected = true };
        var texts = new SwitchableTexts();
        Label label = null!;
        harness.Open("Texts", scene =>
        {
            var owner = scene.CreateObject("Line");
            label = owner.AddComponent<Label>();
            // No AdditionalStrings are given, so {1} has nothing to fill it. The label must then
            // fall back to the bare main text "5", and the logged failure must quote the format so
            // that it can be found.
            owner.AddComponent<LocalizedTextCombined>(t => (t.Label, t.Texts, t.Format, t.String) = (label, texts, "{0} of {1}", Str("Five")));
        });

        Assert.Equal("5", label.Text);
        Assert.Contains(harness.Log.Failures, e => e.Message.Contains("{0} of {1}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_events_label_tells_its_listeners_after_each_update()
    {
        using var harness = new MenuHarness();
        var texts = new SwitchableTexts();
        var seen = new List<string>();
        harness.Open("Texts", scene =>
        {
            var owner = scene.CreateObject("Line");
            var label = owner.AddComponent<Label>();
            var events = owner.AddComponent<LocalizedTextEvents>(t => (t.Label, t.Texts, t.String) = (label, texts, Str("Hello")));
            // The listener is attached while the scene is being built, so it also hears the first
            // update. It reads the label at the moment of the event: "Hi" and "Salut" appear in
            // step only if the label is written before the event is raised.
            events.OnLocalizationUpdated += () => seen.Add(label.Text);
        });

        texts.Switch("fr");
        Assert.Equal(["Hi", "Salut"], seen);
    }

    [Fact]
    public void A_disabled_label_stops_following_the_language()
    {
        using var harness = new MenuHarness();
        var texts = new SwitchableTexts();
        Label label = null!;
        LocalizedText text = null!;
        harness.Open("Texts", scene =>
        {
            var owner = scene.CreateObject("Line");
            label = owner.AddComponent<Label>();
            text = owner.AddComponent<LocalizedText>(t => (t.Label, t.Texts, t.String) = (label, texts, Str("Hello")));
        });

        // Disabling must keep the last text, "Hi", and not clear it.
        text.Enabled = false;
        texts.Switch("fr");
        Assert.Equal("Hi", label.Text);
    }

    private static LocalizableString Str(string entry) => LocalizableString.Localized("Game", entry);

    /// <summary>Two small languages that can be switched.</summary>
    internal sealed class SwitchableTexts : ILocalizedTextSource
    {
        private static readonly Dictionary<string, Dictionary<string, string>> Tables = new(StringComparer.Ordinal)
        {
            ["en"] = new(StringComparer.Ordinal) { ["Five"] = "5", ["Hello"] = "Hi" },
            ["fr"] = new(StringComparer.Ordinal) { ["Five"] = "cinq", ["Hello"] = "Salut" },
        };

        public string Locale { get; private set; } = "en";

        public event Action? LocaleChanged;

        /// <summary>
        /// The table name is ignored. A missing entry comes back as its own name, while a locale
        /// without a table throws.
        /// </summary>
        public string GetString(string table, string entry) => Tables[Locale].TryGetValue(entry, out var text) ? text : entry;

        public void Switch(string locale)
        {
            // The locale has to change before the event, because listeners call GetString from
            // their handlers and would otherwise read the old language again.
            Locale = locale;
            LocaleChanged?.Invoke();
        }
    }
}
