/*
 * Checks which HUD parts are visible, first by asking a flag switch directly and then by building
 * a whole HUD in a harness. The case table feeds the bare rule; the harness tests load a tutorial
 * and an ordinary level and read the scene objects through Parts and Part. Parts collects the
 * objects that carry a flag switch with their own active state, while Part finds a UI object by
 * name whether or not it is active. The other tests catch the HUD at the moment the game
 * initialises and follow the cards strip while a side panel opens and closes.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Visibility;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The HUD's visibility switches: parts shown only once a game runs, and the parts a tutorial level's
/// feature switches hide.</summary>
public class VisibilityTests
{
    /// <summary>
    /// In a tutorial the expected answer is whether "all the switch's flags are set" equals its
    /// state. With wealth and power asked for, only wealth set and state false, "all set" is false,
    /// equals the state, and the part is shown. An ordinary level gives null: the switch has no
    /// say.
    /// </summary>
    public static TheoryData<string, ConfigFlags, bool, ConfigFlags?, bool?> HideOnFlagCases => new()
    {
        // name, the switch's flags, its state, the level's flags (none: an ordinary level), shown
        { "hidden in a tutorial without wealth", ConfigFlags.DisableWealth, false, ConfigFlags.DisableWealth | ConfigFlags.DisablePower, false },
        { "shown in a tutorial with wealth", ConfigFlags.DisableWealth, false, ConfigFlags.DisablePower, true },
        { "left alone in an ordinary level", ConfigFlags.DisableWealth, false, null, null },
        { "no flags: every tutorial has them all, shown", ConfigFlags.None, true, ConfigFlags.None, true },
        { "no flags: every tutorial has them all, hidden", ConfigFlags.None, false, ConfigFlags.DisableKnowledge, false },
        { "all of two flags are needed", ConfigFlags.DisableWealth | ConfigFlags.DisablePower, false, ConfigFlags.DisableWealth, true },
        { "state true shows only where all are set", ConfigFlags.DisableOpportunities, true, ConfigFlags.DisableOpportunities, true },
        { "state true hides where they are not", ConfigFlags.DisableOpportunities, true, ConfigFlags.DisableWealth, false },
    };

    [Theory]
    [MemberData(nameof(HideOnFlagCases))]
    public void A_flag_switch_shows_its_object_exactly_when_all_its_flags_are_set_as_its_state_asks(
        string name, ConfigFlags flags, bool state, ConfigFlags? level, bool? shown)
    {
        var hide = new HideOnFlag { Flags = flags, State = state };
        // ConfigFlags.None is a value, not null, so it still makes a tutorial; a null level alone
        // makes the ordinary config.
        GameConfig config = level is { } f ? new TutorialGameConfig("tutorial") { Flags = f } : new GameConfig("ordinary");

        // Compared as bool?, so null matches only null: a switch that answers false for an
        // ordinary level fails here.
        Assert.True(shown == hide.ShowsIn(config), name);
    }

    [Fact]
    public void A_tutorial_hides_exactly_the_parts_its_flags_name_and_an_ordinary_level_none()
    {
        // The second tutorial switches wealth, power and the cards off (and its summary), and keeps Knowledge.
        using var tutorial = new HudHarness(level: "cities-and-knowledge", withMap: true, withCards: true);
        var flags = ((TutorialGameConfig)tutorial.Controller.GameConfig).Flags;
        // Pins the level's own flags first, because the two name lists below are worked out from
        // them.
        Assert.Equal(ConfigFlags.DisableWealth | ConfigFlags.DisablePower | ConfigFlags.DisableOpportunities | ConfigFlags.DisableEndScreenSummary, flags);
        string[] hidden = ["Wealth line", "Power line", "Wealth from land cell", "Wealth tab", "Cards"];
        string[] shown = ["Food line", "Knowledge line", "Food from land cell", "Knowledge from land cell", "Upgrade tab", "Expansion tab"];

        // Equality of the sorted names makes this exact in both directions: a part hidden in
        // excess fails as surely as one left showing. Sorting takes the scene's search order out
        // of the comparison.
        Assert.Equal(hidden.Order(), Parts(tutorial).Where(p => !p.Value).Select(p => p.Key).Order());
        // Checks the hierarchy, not just the part itself, so a hidden parent is caught too.
        Assert.All(shown, name => Assert.True(Part(tutorial, name).ActiveInHierarchy, name));
        // The upgrade panel offers none of the lines of what is switched off.
        var rows = tutorial.Hud.Tabs!.UpgradeRows;
        Assert.DoesNotContain(rows.TechRows, r => r.TechId.Resource == Resource.Wealth || r.TechId.Resource == TechResource.Power);
        Assert.DoesNotContain(rows.DecayRows, r => r.Resource == Resource.Wealth || r.Resource == TechResource.Power);
        // The two checks above would also pass on an empty list; this one shows that the panel did
        // build its rows.
        Assert.Contains(rows.TechRows, r => r.TechId.Resource == Resource.Knowledge);

        using var ordinary = new HudHarness(withMap: true, withCards: true);
        Assert.All(Parts(ordinary), p => Assert.True(p.Value, p.Key + " is hidden in an ordinary level"));
        // Looks the parts up by name as well, since the check above covers just the objects that
        // carry a flag switch.
        Assert.All(hidden.Concat(shown), name => Assert.True(Part(ordinary, name).ActiveInHierarchy, name));
        Assert.Contains(ordinary.Hud.Tabs!.UpgradeRows.TechRows, r => r.TechId.Resource == TechResource.Power);
    }

    [Fact]
    public void The_game_parts_of_the_hud_show_once_the_game_runs_and_the_way_out_before()
    {
        var before = new Dictionary<string, bool>();
        // The handler is attached through the built hook, before the game has initialised;
        // subscribing after the constructor returns would come too late to see the earlier state.
        using var hud = new HudHarness(withMap: true, built: h => h.Game.Controller.GameInitialized += () =>
        {
            foreach (var part in h.Hud.GameParts.Objects.OfType<SceneObject>())
            {
                // Copies the state at the moment of the event, as the same objects are switched on
                // afterwards.
                before[part.Name] = part.ActiveSelf;
            }
        });
        var quit = hud.Hud.TurnControls;

        // Without this count the next check would pass on an empty dictionary if the event had not
        // fired. The entries are keyed by name, so five also means five different names.
        Assert.Equal(5, before.Count);
        Assert.All(before, p => Assert.False(p.Value, p.Key + " shows before the game runs"));
        Assert.All(hud.Hud.GameParts.Objects.OfType<SceneObject>(), p => Assert.True(p.ActiveInHierarchy, p.Name));
        Assert.True(quit.EndTurn.Owner.ActiveInHierarchy);

        // Switched on after the start, an inverted switch hides its parts at once.
        var late = hud.Hud.Canvas.Owner.CreateUiChild("Late part").Owner;
        // The callback sets the fields while the component is being added. The null among the
        // objects checks that an empty slot is passed over.
        hud.Hud.Canvas.Owner.CreateChild("Late switch").AddComponent<ShowByLocalPlayerAvailable>(s =>
        {
            s.GameController = hud.Controller;
            s.Inverted = true;
            s.Objects = [late, null];
        });
        // Read without stepping a frame: the game already runs, so the inverted switch has to act
        // as it is added.
        Assert.False(late.ActiveSelf);
    }

    [Fact]
    public void While_a_side_panel_is_out_the_strip_of_cards_under_it_fades_and_takes_no_taps()
    {
        using var hud = new HudHarness(withMap: true, withCards: true);
        var strip = hud.Cards!.StripArea!.GetComponent<CanvasGroup>()!;
        var tab = hud.Hud.Tabs!.Upgrades;

        hud.Click(tab.Owner.GetComponent<RectTransform>()!);
        // Half a second of frames lets the fade finish before its end value is read.
        hud.Seconds(0.5f);
        Assert.Equal(0f, strip.Alpha, 3);
        Assert.False(strip.BlocksRaycasts);

        // A second click on the same tab puts the panel away again, and the strip has to regain
        // both its opacity and its taps.
        hud.Click(tab.Owner.GetComponent<RectTransform>()!);
        hud.Seconds(0.5f);
        Assert.Equal(1f, strip.Alpha, 3);
        Assert.True(strip.BlocksRaycasts);
    }

    /// <summary>
    /// Inactive objects are included, or the hidden parts would be missing from the result.
    /// ToDictionary throws on a repeated name, so the objects with a flag switch need distinct
    /// names.
    /// </summary>
    private static Dictionary<string, bool> Parts(HudHarness hud) =>
        hud.Loop.Scenes.FindAll<HideOnFlag>(includeInactive: true).ToDictionary(h => h.Owner.Name, h => h.Owner.ActiveSelf);

    /// <summary>
    /// Takes the first UI object of that name and throws when there is none. Inactive ones are
    /// searched too, so a hidden part fails the caller's assertion instead of the lookup.
    /// </summary>
    private static SceneObject Part(HudHarness hud, string name) =>
        hud.Loop.Scenes.FindAll<RectTransform>(includeInactive: true).Select(r => r.Owner).First(o => o.Name == name);
}
