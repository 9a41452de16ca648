/*
 * Compares the power, combined power and yield views with numbers taken from the model, then
 * checks that leaving a view, or inspecting another civilisation, removes or replaces what was
 * drawn. The constructor waits for the map and its zoom, then lets StageFixture prepare the
 * disputed border before any view opens. Expected lists are built before or beside the view's own
 * and compared by position, so their order matters as much as their content. Views are entered
 * through Open and left through the state machine, each followed by a step.
 */
using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Tests.EndOfTurn;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;
using Finder = HexCrowns.MapView.Pies.Disputes;

namespace HexCrowns.MapView.Tests.Modes;

/// <summary>The power views and the yield view on the two-shores level, with the player's armed outpost beside the
/// rival's land so that borders are disputed.</summary>
public sealed class PowerAndYieldViewTests : IDisposable
{
    private readonly MapHarness _h = new();

    public PowerAndYieldViewTests()
    {
        _h.WaitForStart();
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        StageFixture.Prepare(_h);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    private ViewModeObjects Modes => _h.Map.Modes;

    private DisputesDisplaySystem Disputes => _h.Map.Disputes!;

    /// <summary>
    /// Inactive objects are included so that the panel is found even while it is hidden.
    /// </summary>
    private PowerDisputeInfoPanel Panel => _h.Loop.Scenes.FindFirst<PowerDisputeInfoPanel>(includeInactive: true)!;

    private CivController Rival => _h.Controller.Civilisations.First(c => !ReferenceEquals(c, _h.Local));

    private OwnedHexTable Owners => _h.Controller.SimulationEngine!.GetOwnedHexes();

    // What the view must show for a civilisation: defence on its land, and next to it a claim on free hexes and
    // an attack on foreign ones; hexes of no power are left out.
    private List<(Hex, int)> ExpectedPowers(CivController civ)
    {
        // Owned land comes first and neighbours after it, because the tests compare this list with
        // the view's in order.
        var expected = civ.HexState.OwnedHexes.Select(h => (h, civ.PowerSystem.CalculateDefendPower(h))).ToList();
        expected.AddRange(civ.HexSystem.Adjacent().Select(h => (h, Owners.ContainsKey(h) ? civ.PowerSystem.CalculateAttackPower(h) : civ.PowerSystem.CalculateDefendPower(h))));
        return [.. expected.Where(p => p.Item2 != 0)];
    }

    /// <summary>
    /// Takes the general component type and casts, so passing something that is not a GameViewMode
    /// throws here.
    /// </summary>
    private void Open(Platform.Scenes.Component mode)
    {
        Modes.Machine.GoToState((GameViewMode)mode);
        _h.Step();
    }

    [Fact]
    public void The_power_view_draws_each_hex_by_its_share_of_the_strongest_puts_a_pie_on_every_dispute_and_leaving_removes_both()
    {
        var expected = ExpectedPowers(_h.Local);
        // Guards against an empty proof: if the strongest power were 1, all the hexes would be
        // drawn white and their shares would show nothing.
        Assert.Contains(expected, p => p.Item2 > 1);
        var max = expected.Max(p => p.Item2);
        // Keeps a dispute only if someone has power in it, judged by the owner's rules on owned
        // land and by the free-hex rules elsewhere. The order found is the order expected of the
        // pies.
        var disputed = Finder.Find(_h.Controller.Civilisations, Owners)
            .Where(d => (d.Owner is { } owner ? Finder.OwnedHexPowers(d.Contenders, d.Hex, owner) : Finder.FreeHexPowers(d.Contenders, d.Hex)).Count > 0)
            .Select(d => d.Hex).ToList();
        Assert.NotEmpty(disputed);

        Open(Modes.Power);

        Assert.Equal(expected, Modes.Power.Powers);
        var heat = Modes.Power.HeatMap!;
        // The weights texture is drawn the frame the view opens: each hex in grey, white for the strongest.
        var weights = _h.Backend.Draws.Where(d => ReferenceEquals(d.Target, heat.Weights) && d.Kind == "Mesh").ToList();
        Assert.Equal(expected.Count, weights.Count);
        // A hex's grey is its power divided by the greatest: 3 against a strongest of 12 is drawn
        // at 0.25.
        Assert.All(weights.Zip(expected), w => Assert.Equal(w.Second.Item2 / (float)max, w.First.State.Color.R, 3));
        Assert.Single(_h.Backend.DrawsOf(heat.Renderer));
        Assert.Equal(_h.Local.Trait.Color.R, heat.Renderer.Properties.GetVector("_Color").X, 3);
        Assert.Equal(_h.Map.Backdrop.Bounds!.Value.Size, heat.Renderer.Size);
        Assert.Equal(disputed, Disputes.Pies.Select(p => p.InputHex));

        // Copied, because leaving the view empties the live list and the pies themselves are still
        // to be checked.
        var pies = Disputes.Pies.ToList();
        Modes.Machine.LeaveState();
        _h.Step();
        Assert.Null(Modes.Power.HeatMap);
        Assert.False(heat.Renderer.Owner.IsAlive());
        // The two textures are checked apart from the scene object, as destroying the renderer's
        // owner alone would not prove that they were disposed.
        Assert.True(heat.Weights.IsDisposed && heat.Result.IsDisposed);
        Assert.Empty(Disputes.Pies);
        Assert.All(pies, p => Assert.False(p.Owner.IsAlive()));
    }

    [Fact]
    public void A_press_on_a_pie_of_the_power_view_opens_its_breakdown()
    {
        Open(Modes.Power);
        // Several contenders are needed for the breakdown's order to mean anything.
        var pie = Disputes.Pies.First(p => p.Contenders.Count > 1);

        _h.Tap(_h.Screen(_h.Game.HexGrid.GetPosition(pie.InputHex)), 4);

        Assert.True(Panel.Shown);
        Assert.Equal(pie.InputHex, Panel.ShownHex);
        Assert.Equal(pie.Contenders.Select(c => c.Civ), Panel.Elements.Select(e => e.Civilisation));
        Assert.True(Modes.Power.InState);
    }

    [Fact]
    public void Changing_the_inspected_civilisation_redraws_the_power_views_for_the_new_one()
    {
        Open(Modes.CombinedPower);
        var before = Modes.CombinedPower.HeatMap!;
        Assert.Equal(ExpectedPowers(_h.Local).Count, Modes.CombinedPower.TextIndicators.Count);

        _h.Controller.InspectedCivilisation = Rival;
        _h.Step();

        var expected = ExpectedPowers(Rival);
        Assert.Equal(expected, Modes.CombinedPower.Powers);
        // The heat map is built anew for the new civilisation, not recoloured, and the old one's
        // object must be gone.
        Assert.NotSame(before, Modes.CombinedPower.HeatMap);
        Assert.False(before.Renderer.Owner.IsAlive());
        Assert.Equal(Rival.Trait.Color.R, Modes.CombinedPower.HeatMap!.Renderer.Properties.GetVector("_Color").X, 3);
        // One label per hex with power, on the hex, reading the power glyph and the number.
        var labels = Modes.CombinedPower.TextIndicators;
        Assert.Equal(expected.Count, labels.Count);
        var power = TextTag<FontCharacters>.Get(FontCharacters.Power);
        Assert.All(labels.Zip(expected), p =>
        {
            // The number is formatted with the invariant culture, so the expected text does not
            // depend on the machine's settings.
            Assert.Equal(power + p.Second.Item2.ToString(CultureInfo.InvariantCulture), p.First.Text!.Text);
            Assert.Equal(_h.Game.HexGrid.GetPosition(p.Second.Item1), p.First.Transform.Position);
        });

        Modes.Machine.LeaveState();
        _h.Step();
        Assert.Empty(Modes.CombinedPower.TextIndicators);
        Assert.All(labels, l => Assert.False(l.Owner.ActiveSelf));
    }

    [Fact]
    public void The_yield_view_labels_the_owned_land_and_the_free_neighbours_of_owned_terrain_and_follows_the_inspection()
    {
        var local = _h.Local;
        var map = _h.Controller.SimulationEngine!.GameConfig.MapData;
        var city = local.CityState.Cities[0].Position;
        var owned = local.HexState.OwnedHexes.ToList();
        // Splits the neighbours by whether the civilisation already counts terrain of that type.
        // With a forest counted but no desert, a neighbouring forest is lit and a desert stays
        // dark.
        var worked = local.HexSystem.Adjacent(Owners).Where(h => local.YieldSystem.Count(map[h]!.HexType) > 0).ToList();
        var unworked = local.HexSystem.Adjacent(Owners).Where(h => local.YieldSystem.Count(map[h]!.HexType) == 0).ToList();
        Assert.NotEmpty(worked);

        Open(Modes.Yield);

        var lit = _h.Map.Masks.Hexes(MaskSystem.MaskType.Fade);
        Assert.All(owned.Concat(worked), h => Assert.True(lit.ContainsKey(h), $"{h} is dark"));
        Assert.All(unworked, h => Assert.False(lit.ContainsKey(h), $"{h} is lit"));
        // Hexes that yield 0 are dropped: they are lit like the others but get no label.
        var yields = owned.Concat(worked).Select(h => (Hex: h, Yield: local.YieldSystem.HexYield(Resource.Food, h))).Where(p => p.Yield != 0).ToList();
        Assert.Equal(yields.Select(p => p.Hex), Modes.Yield.LabelledHexes);
        var labels = Modes.Yield.Indicators;
        var food = TextTag<Resource>.Get(Resource.Food);
        Assert.All(labels.Zip(yields), p => Assert.Equal(food + p.Second.Yield.ToString(CultureInfo.InvariantCulture), p.First.Text!.Text));
        // A city eats Food: its label is in the warning colour; land is in its terrain's colour.
        var cityLabel = labels[Modes.Yield.LabelledHexes.ToList().IndexOf(city)];
        Assert.True(local.YieldSystem.HexYield(Resource.Food, city) < 1);
        Assert.Equal(YieldViewMode.LabelColor(Modes.Yield.NegativeColor), cityLabel.Text!.Color);
        // A yield of 1 or more takes the terrain's colour; the city above is under 1 and takes the
        // negative one.
        var land = yields.First(p => p.Yield >= 1);
        Assert.Equal(YieldViewMode.LabelColor(map[land.Hex]!.FlatColor), labels[yields.IndexOf(land)].Text!.Color);
        Assert.Equal(1u, _h.Map.Highlight.Count);

        _h.Controller.InspectedCivilisation = Rival;
        _h.Step();
        Assert.Contains(Rival.CityState.Cities[0].Position, Modes.Yield.LabelledHexes);
        Assert.DoesNotContain(city, Modes.Yield.LabelledHexes);
        // Uses the table fetched before the switch, so it must be a live view of the masks and not
        // a snapshot.
        Assert.True(lit.ContainsKey(Rival.CityState.Cities[0].Position));
        Assert.False(lit.ContainsKey(city));

        Modes.Machine.LeaveState();
        _h.Step();
        Assert.Empty(Modes.Yield.Indicators);
        Assert.Empty(_h.Map.Masks.Hexes(MaskSystem.MaskType.Fade));
        // Leaving must also give back the highlight handle, or the map would stay dimmed with no
        // view open.
        Assert.Equal(0u, _h.Map.Highlight.Count);
    }
}
