/*
 * Sets up disputes on a running map and checks the pies, their sides, their atlas slots and the
 * panel with the details. A pie comes from a call for one owned or free hex, or from the show
 * handle for all disputes at once; the returned handle removes its pies when disposed, and their
 * objects are gone after a further step. Power depends on units, cities, technology and terrain,
 * so tests place armies first and mostly take the expected numbers from the game's PowerSystem.
 * Presses go through screen points, as a player's would.
 */
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Tests.EndOfTurn;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using Finder = HexCrowns.MapView.Pies.Disputes;

namespace HexCrowns.MapView.Tests.Pies;

/// <summary>Dispute pies on the two-shores level: which hexes get one, with which sides, and the panel a
/// press on a pie opens.</summary>
public sealed class DisputePieTests : IDisposable
{
    private readonly MapHarness _h = new();

    public DisputePieTests()
    {
        _h.WaitForStart();
        // Presses are aimed at screen points worked out from hex positions, so the opening zoom
        // has to be over first.
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    private DisputesDisplaySystem Disputes => _h.Loop.Scenes.FindFirst<DisputesDisplaySystem>()!;

    /// <summary>
    /// The panel's object is inactive while closed, and a search without includeInactive could miss
    /// it.
    /// </summary>
    private PowerDisputeInfoPanel Panel => _h.Loop.Scenes.FindFirst<PowerDisputeInfoPanel>(includeInactive: true)!;

    private CivController Rival => _h.Controller.Civilisations.First(c => !ReferenceEquals(c, _h.Local));

    /// <summary>
    /// Asks the engine on each read, so the answer follows changes of ownership during a test.
    /// </summary>
    private IReadOnlyDictionary<Hex, CivController> Owners => _h.Controller.SimulationEngine!.GetOwnedHexes();

    /// <summary>
    /// Writes the units straight into the state, without an order or a price. Each gets a new id,
    /// so several armies can stand on one hex.
    /// </summary>
    private static void AddArmies(CivController civ, Hex at, int count)
    {
        for (var i = 0; i < count; i++)
        {
            civ.UnitState.Units[civ.UnitState.CreateUnitId(UnitType.Army)] = at;
        }
    }

    // A free hex next to the player's land, out of the rival's reach.
    private Hex FreeHexByThePlayer() => _h.Local.HexSystem.Adjacent().First(h => !Owners.ContainsKey(h) && Rival.PowerSystem.CalculateDefendPower(h) == 0);

    private void Press(Hex hex)
    {
        _h.Tap(_h.Screen(_h.Game.HexGrid.GetPosition(hex)), 4);
    }

    [Fact]
    public void A_free_hex_next_to_one_civilisation_gets_no_pie_however_strong_it_is()
    {
        var hex = FreeHexByThePlayer();
        AddArmies(_h.Local, hex, 10);
        // Shows that the hex is strongly held, so the missing pie comes from there being a single
        // claimant and not from a lack of power.
        Assert.True(_h.Local.PowerSystem.CalculateDefendPower(hex) >= 10);

        using var handle = Disputes.HandleNonOwnedHex([_h.Local], hex);

        Assert.Empty(Disputes.Pies);
    }

    [Fact]
    public void A_free_hex_claimed_by_two_where_only_one_has_power_gets_a_pie_of_one_slice()
    {
        var hex = FreeHexByThePlayer();
        AddArmies(_h.Local, hex, 2);

        // The rival is named as a claimant, but the hex was picked where its defence is 0, so it
        // gets no entry among the contenders.
        var handle = Disputes.HandleNonOwnedHex([_h.Local, Rival], hex);

        var pie = Assert.Single(Disputes.Pies);
        Assert.Equal(hex, pie.InputHex);
        var (civ, power) = Assert.Single(pie.Contenders);
        Assert.Same(_h.Local, civ);
        Assert.Equal(_h.Local.PowerSystem.CalculateDefendPower(hex), power);
        Assert.All(pie.PieGenerator!.Segments, s => Assert.Equal(_h.Local.Trait.Color, s.Color));
        Assert.Equal(_h.Game.HexGrid.GetPosition(hex), pie.Transform.Position);

        // The reference to the pie is kept beyond the handle, so that its object can be checked
        // for removal after one step.
        handle.Dispose();
        _h.Step();
        Assert.Empty(Disputes.Pies);
        Assert.False(pie.Owner.IsAlive());
    }

    [Fact]
    public void An_attacked_hex_shows_the_attackers_first_and_the_owner_last_even_with_no_defence()
    {
        var rivalCity = Rival.CityState.Cities[0].Position;
        var attacked = Rival.HexState.OwnedHexes.First(h => h != rivalCity);
        AddArmies(_h.Local, attacked, 1);
        var attack = _h.Local.PowerSystem.CalculateAttackPower(attacked);
        var defence = Rival.PowerSystem.CalculateDefendPower(attacked);
        // Without any attack power there would be no attacker to list, and the order below would
        // show nothing.
        Assert.True(attack > 0);

        using var handle = Disputes.HandleOwnedHex([_h.Local], attacked, Rival);

        var pie = Assert.Single(Disputes.Pies);
        // The list keeps the owner even when its defence is 0; only the slices leave out small
        // shares.
        Assert.Equal([(_h.Local, attack), (Rival, defence)], pie.Contenders);
        var slices = PieGeometry.GenerateAngles([(attack, _h.Local.Trait.Color), (defence, Rival.Trait.Color)]);
        // The owner's angle is its share of 360 degrees. Attack 3 against defence 1 would give it
        // 90; with defence 0 the angle is 0, below the threshold, and only the attacker's slice is
        // left.
        Assert.Equal(defence * 360f / (attack + defence) < PieGeometry.DROP_THRESHOLD_DEGREES ? 1 : 2, slices.Count);
    }

    [Fact]
    public void An_owner_without_defence_has_no_slice_but_still_a_row_in_the_panel()
    {
        // A terrain bonus would still defend the hex after the cities are cleared, so a hex
        // without one is chosen.
        var attacked = Rival.HexState.OwnedHexes.First(h => h != Rival.CityState.Cities[0].Position && DefenceBonus(h) == 0);
        AddArmies(_h.Local, attacked, 1);
        // With its cities gone the rival holds the hex with nothing.
        Rival.CityState.Cities.Clear();
        // Confirms the zero before it is relied on; a unit of the rival near the hex would spoil
        // the case.
        Assert.Equal(0, Rival.PowerSystem.CalculateDefendPower(attacked));

        using var handle = Disputes.HandleOwnedHex([_h.Local], attacked, Rival);
        var pie = Assert.Single(Disputes.Pies);
        Assert.Equal((Rival, 0), pie.Contenders[^1]);
        // Needed beside the next line, because Assert.All passes on an empty collection.
        Assert.NotEmpty(pie.PieGenerator!.Segments);
        Assert.All(pie.PieGenerator.Segments, s => Assert.Equal(_h.Local.Trait.Color, s.Color));

        Press(attacked);

        Assert.True(Panel.Shown);
        // The panel takes its rows from the contenders and not from the slices, so the owner with
        // 0 is still listed.
        Assert.Equal([_h.Local, Rival], Panel.Elements.Select(e => e.Civilisation));
    }

    private int DefenceBonus(Hex hex) => _h.Controller.SimulationEngine!.GameConfig.MapData[hex]!.DefensivePowerBonus;

    [Fact]
    public void The_show_handle_places_a_pie_on_every_disputed_hex_with_power_and_removes_them_all()
    {
        // The player's armed outpost beside the rival's land makes both sides contest their borders.
        StageFixture.Prepare(_h);
        var rivalLand = Rival.HexState.OwnedHexes.ToList();

        // Works out the expected pies from the same finder: an owned hex is measured as attackers
        // against the owner, a free one as claimants among themselves. Disputes where no side has
        // power end up with an empty list and are dropped.
        var expected = Finder.Find(_h.Controller.Civilisations, Owners)
            .Select(d => (d.Hex, Powers: d.Owner is { } owner
                ? Finder.OwnedHexPowers(d.Contenders, d.Hex, owner)
                : Finder.FreeHexPowers(d.Contenders, d.Hex)))
            .Where(d => d.Powers.Count > 0)
            .ToList();
        // Guards against a stage without disputes, where two empty sequences would compare as
        // equal.
        Assert.NotEmpty(expected);

        var handle = Disputes.GetShowHandle();

        // Sequences are compared in order, so the pies must also come in the order in which the
        // finder reports the disputes.
        Assert.Equal(expected.Select(e => e.Hex), Disputes.Pies.Select(p => p.InputHex));
        Assert.Equal(expected.Select(e => e.Powers), Disputes.Pies.Select(p => p.Contenders.ToList()));
        // The rival's land next to the player's armies is attacked, with the rival as the last side.
        Assert.Contains(Disputes.Pies, p => rivalLand.Contains(p.InputHex) && ReferenceEquals(p.Contenders[^1].Civ, Rival));

        // Copied, because disposing the handle empties Disputes.Pies while the old pies are still
        // to be checked.
        var pies = Disputes.Pies.ToList();
        handle.Dispose();
        _h.Step();
        Assert.Empty(Disputes.Pies);
        Assert.All(pies, p => Assert.False(p.Owner.IsAlive()));
    }

    [Fact]
    public void The_pies_share_the_pages_of_one_atlas_each_in_a_slot_of_its_own_given_back_with_the_pie()
    {
        StageFixture.Prepare(_h);
        var handle = Disputes.GetShowHandle();
        var pies = Disputes.Pies.ToList();
        // With a single pie, sharing a texture and having a slot of one's own would prove nothing.
        Assert.True(pies.Count > 1);

        var quads = pies.Select(p => p.Owner.GetComponent<QuadRenderer>()!).ToList();
        Assert.All(quads, q => Assert.Same(quads[0].Texture, q.Texture));
        // As the texture is the same for all, different rectangles are what keeps one pie from
        // showing another's picture.
        Assert.Equal(pies.Count, quads.Select(q => q.UvRect).Distinct().Count());
        Assert.Equal(pies.Count, Disputes.Atlas!.Count);
        _h.Step();
        // One render of the shared page, however many pies.
        Assert.Equal(1, ((RenderTexture)quads[0].Texture!).ContentRenders);

        handle.Dispose();
        _h.Step();
        Assert.Equal(0, Disputes.Atlas.Count);
        // A page goes away with the last pie on it, so nothing is kept once the handle is
        // disposed.
        Assert.Equal(0, Disputes.Atlas.PageCount);
        // Both outcomes count as released: the renderer has let go of the page, or still refers to
        // one that is disposed.
        Assert.True(quads[0].Texture is null || quads[0].Texture!.IsDisposed);
    }

    [Fact]
    public void An_atlas_opens_a_new_page_when_one_is_full_and_unloads_a_page_left_empty()
    {
        using var atlas = new PieAtlas(1f, 16);
        using var mesh = Mesh.CreateQuad(new System.Numerics.Vector2(0.5f, 0.5f));
        // One slot more than a page holds, so the last one lies alone on a second page.
        var slots = Enumerable.Range(0, (PieAtlas.COLUMNS * PieAtlas.ROWS) + 1).Select(_ => atlas.Add(mesh)).ToList();

        Assert.Equal(2, atlas.PageCount);
        Assert.NotSame(slots[0].Texture, slots[^1].Texture);
        // The last slot is left out, since rectangles are only distinct within a page and it may
        // have the same one as a slot on the first.
        Assert.Equal(slots.Count - 1, slots.Take(slots.Count - 1).Select(s => s.UvRect).Distinct().Count());
        Assert.All(slots, s => Assert.InRange(s.UvRect.Max.X, 0f, 1f));

        slots[^1].Dispose();
        // The second call must change nothing; if it gave the slot back twice, the count at the
        // end would be too low.
        slots[^1].Dispose();
        Assert.Equal(1, atlas.PageCount);
        Assert.True(slots[^1].Texture.IsDisposed);
        slots[3].Dispose();
        // The first page was full apart from the slot just freed, so the new picture has to land
        // in exactly that place.
        var reused = atlas.Add(mesh);
        Assert.Equal(slots[3].UvRect, reused.UvRect);
        // Of the slots added, two were given back and one was taken again, which leaves one fewer
        // than the list holds.
        Assert.Equal(slots.Count - 1, atlas.Count);
    }

    [Fact]
    public void A_press_opens_the_panel_which_the_next_press_anywhere_closes()
    {
        var hex = FreeHexByThePlayer();
        AddArmies(_h.Local, hex, 2);
        // Gives the rival power on a hex it could not reach before, so both sides become
        // contenders.
        AddArmies(Rival, hex, 1);
        using var handle = Disputes.HandleNonOwnedHex([_h.Local, Rival], hex);
        Assert.Equal(2, Assert.Single(Disputes.Pies).Contenders.Count);

        Press(hex);

        Assert.True(Panel.Shown);
        Assert.True(Panel.Owner.ActiveInHierarchy);
        Assert.Equal(hex, Panel.ShownHex);
        Assert.Equal([_h.Local, Rival], Panel.Elements.Select(e => e.Civilisation));
        // The panel opens beside the pie, not over it.
        Assert.False(Panel.Parent!.ContainsScreenPoint(_h.Screen(_h.Game.HexGrid.GetPosition(hex))));
        // The title starts with the civilisation's localised name, or with its unique id where it
        // has no name.
        Assert.All(Panel.Elements, e => Assert.StartsWith(e.Civilisation!.CivInfo.Name?.GetText(KeyTextSource.Instance) ?? e.Civilisation.UniqueId, e.Title!.Text, StringComparison.Ordinal));

        // A press on bare land far from the pie closes it.
        Press(_h.Local.CityState.Cities[0].Position + new Hex(0, -3, 3));

        Assert.False(Panel.Shown);
        Assert.Empty(Panel.Elements);
        // Shown and the rows are checked right after the press, while the object itself gets half
        // a second to become inactive.
        _h.Seconds(0.5f);
        Assert.False(Panel.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Opening_a_second_pies_panel_clears_the_first_pies_rows()
    {
        var first = FreeHexByThePlayer();
        // This hex needs no free reach or armies: the panel is called directly below, without a
        // pie, and lists whoever it is given.
        var second = _h.Local.HexSystem.Adjacent().First(h => !Owners.ContainsKey(h) && h != first);

        Panel.DisplayInfo(first, [_h.Local, Rival]);
        // Called while the first panel is still open, so the old rows have to be cleared by
        // DisplayInfo and not by a close in between.
        Panel.DisplayInfo(second, [Rival]);

        Assert.Equal([Rival], Panel.Elements.Select(e => e.Civilisation));
        Assert.Equal(second, Panel.ShownHex);
        // The remaining row must have its object switched on as well as being listed.
        Assert.Single(Panel.Elements, e => e.Owner.ActiveSelf);
    }

    [Fact]
    public void A_row_tells_the_units_technology_and_city_support_of_a_claimant_and_only_units_and_technology_of_an_attacker()
    {
        var texts = new PowerDisputeTexts();
        // Real text tables, read from the content folder beside the test assembly, because the
        // finished sentences are compared below.
        var source = new LocalizationTables(Path.Combine(AppContext.BaseDirectory, "content", "localization"));
        var hex = FreeHexByThePlayer();
        AddArmies(_h.Local, hex, 2);
        var terrain = _h.Controller.SimulationEngine!.GameConfig.MapData[hex]!.HexType;
        // Level 1 on this hex's own terrain is what adds the 1 in the total and the second line.
        _h.Local.TechState.State[new TechId(TechResource.Power, terrain)] = 1;
        var units = _h.Local.PowerSystem.CumulativeUnitPower(hex, out _);
        var cities = _h.Local.PowerSystem.CumulativeCityPower(hex);

        var claim = PowerDisputeElement.Describe(hex, _h.Local, Owners, texts, source);

        Assert.Equal(units + 1 + cities, claim.Total);
        // The explanation has to add up to the very power the game uses to settle the hex, or the
        // panel would contradict the result.
        Assert.Equal(_h.Local.PowerSystem.CalculateDefendPower(hex), claim.Total);
        Assert.Equal($"2 units around the hex: +{units}", claim.Lines[0]);
        Assert.Equal("Power technology on this terrain: +1", claim.Lines[1]);
        // The city line appears only when support reaches 1; without it the units and technology
        // lines remain.
        Assert.Equal(cities >= 1 ? 3 : 2, claim.Lines.Count);

        var attacked = Rival.HexState.OwnedHexes.First(h => h != Rival.CityState.Cities[0].Position);
        var attackTerrain = _h.Controller.SimulationEngine!.GameConfig.MapData[attacked]!.HexType;
        // Set before any army is near, to show that technology alone gives an attacker nothing:
        // even at level 2 the total is 0 and there are no lines.
        _h.Local.TechState.State[new TechId(TechResource.Power, attackTerrain)] = 2;
        var unarmed = PowerDisputeElement.Describe(attacked, _h.Local, Owners, texts, source);
        Assert.Equal(new PowerBreakdown(0, []), unarmed with { Lines = [.. unarmed.Lines] }, new BreakdownComparer());

        AddArmies(_h.Local, attacked, 1);
        var attack = PowerDisputeElement.Describe(attacked, _h.Local, Owners, texts, source);
        Assert.Equal(_h.Local.PowerSystem.CalculateAttackPower(attacked), attack.Total);
        // Units and technology only. An attacker gets no city line, in step with
        // CalculateAttackPower, which the total was just compared with.
        Assert.Equal(2, attack.Lines.Count);
        Assert.StartsWith("1 unit around the hex", attack.Lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Value 1 picks the first word, 0 and 2 the other. The word is put in with a space on each
    /// side, so "a |plural(...) b" ends up with double spaces and "{N}|plural(...)near" with single
    /// ones. A choice without its opening or closing bracket, without an "other" word or without
    /// the names is returned unchanged, and a closing bracket that stands before the choice does
    /// not count.
    /// </summary>
    [Theory]
    [InlineData("a |plural(one=unit,other=units) b", 1, "a  unit  b")]
    [InlineData("a |plural(one=unit,other=units) b", 0, "a  units  b")]
    [InlineData("a |plural(one=unit,other=units) b", 2, "a  units  b")]
    [InlineData("{N}|plural(one=unit,other=units)near", 1, "{N} unit near")]
    [InlineData("no choice here", 1, "no choice here")]
    [InlineData("a |plural one=unit,other=units b", 2, "a |plural one=unit,other=units b")]
    [InlineData("a |plural(one=unit) b", 2, "a |plural(one=unit) b")]
    [InlineData("a |plural(unit,units) b", 2, "a |plural(unit,units) b")]
    [InlineData("a) |plural(one=unit,other=units b", 2, "a) |plural(one=unit,other=units b")]
    public void A_plural_choice_takes_the_first_word_for_one_and_a_malformed_one_is_left_alone(string text, int value, string expected) =>
        Assert.Equal(expected, PowerDisputeElement.PatchPlural(text, value));

    [Fact]
    public void The_contested_flags_stage_puts_a_pie_of_both_claimants_on_the_contested_hex()
    {
        var stages = StageFixture.Prepare(_h);
        // Both claimants need power on the hex, since one with none would be missing from the pie;
        // 2 against 1 also keeps them unequal.
        AddArmies(_h.Local, stages.ContestedFlag, 2);
        AddArmies(stages.Rival, stages.ContestedFlag, 1);
        var engine = _h.Controller.SimulationEngine!;
        List<(Hex Hex, List<CivController> Sides)>? seen = null;
        // Copied while the event is running, because the pies are gone by the end of the turn. If
        // the event is not raised, the list stays null and the check below fails.
        engine.BeginFlagConflicts += _ => seen = [.. Disputes.Pies.Select(p => (p.InputHex, p.Contenders.Select(c => c.Civ).ToList()))];
        // A count cannot be -1, so reading 0 afterwards proves both that the event came and that
        // the pies had been removed by then.
        var flagsOver = -1;
        engine.EndFlagConflicts += () => flagsOver = Disputes.Pies.Count;

        var turn = _h.EndTurn();
        _h.RunUntil(() => turn.IsCompleted);

        var (hex, sides) = Assert.Single(seen!);
        Assert.Equal(stages.ContestedFlag, hex);
        Assert.Equal([_h.Local, stages.Rival], sides);
        Assert.Equal(0, flagsOver);
    }

    /// <summary>
    /// Compares the lines one by one. The equality a record generates would ask the list itself,
    /// and the usual list types are equal only when they are the same object.
    /// </summary>
    private sealed class BreakdownComparer : IEqualityComparer<PowerBreakdown>
    {
        public bool Equals(PowerBreakdown? x, PowerBreakdown? y) => x!.Total == y!.Total && x.Lines.SequenceEqual(y.Lines);

        /// <summary>
        /// Equal breakdowns have equal totals, so the total alone keeps the hash consistent with
        /// Equals.
        /// </summary>
        public int GetHashCode(PowerBreakdown obj) => obj.Total;
    }
}
