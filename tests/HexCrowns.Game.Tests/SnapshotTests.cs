/*
 * Checks that a game's state survives being captured, undone, loaded and stored, chiefly by
 * comparing the state text before and after. SecondTurn sets up a duel with land, an army and
 * Wealth to spend; Buy then changes it through the rule systems for the undo tests, while Break
 * spoils a snapshot document for the refusal test. The last tests guard the reuse of record texts:
 * Uncached captures the live state afresh, and the result must equal what the game itself
 * produced. InOrder first lines up the civilisations, whose ranking may have moved since the
 * snapshot was stored.
 */
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class SnapshotTests
{
    /// <summary>
    /// The three coordinates of a hex add up to zero, so the third follows from the other two:
    /// H(-4, 0) is (-4, 0, 4).
    /// </summary>
    private static Hex H(int q, int r) => new(q, r, -q - r);

    /// <summary>Every kind of purchase the player can make in a turn, made through the rule systems.</summary>
    public static TheoryData<string> Purchases => new() { "flag", "city", "city growth", "technology", "decay protection", "army", "army placed", "unit move", "wealth shares" };

    /// <summary>
    /// Returns false when the price cannot be met or a rule system refuses, so the caller can name
    /// the purchase that failed. Where this method takes the payment itself, it checks first and
    /// spends afterwards.
    /// </summary>
    private static bool Buy(string purchase, CivController civ, SimulationEngine engine)
    {
        switch (purchase)
        {
            case "flag":
                return civ.HexSystem.PlaceFlag(civ.HexSystem.PlaceableFlagLocations(engine.GetOwnedHexes()).First(), pay: true);
            case "city":
            {
                // The hex that SecondTurn adds to the player's territory for this purpose.
                var hex = H(-4, 0);
                var cost = civ.CitySystem.GetBuildCost(hex).Calculate(0);
                if (!civ.CitySystem.CanBuild(hex) || civ.ResourcesState[Resource.Food] < cost)
                {
                    return false;
                }

                // The price is paid here and TryBuild is handed a cost of 0, so it is not charged
                // twice.
                civ.ResourcesState.Spend(Resource.Food, cost);
                return civ.CitySystem.TryBuild(hex, 0, out _);
            }

            case "city growth":
            {
                var city = civ.CityState.Cities[0];
                var cost = civ.CitySystem.GetUpgradeCost(city).Calculate(0);
                if (!civ.CitySystem.CanUpgrade(city) || civ.ResourcesState[Resource.Food] < cost)
                {
                    return false;
                }

                civ.ResourcesState.Spend(Resource.Food, cost);
                return civ.CitySystem.TryUpgrade(city);
            }

            case "technology":
                return civ.UpgradeSystem.TryUpgradeTech(new TechId(Resource.Food, HexType.Grassland), pay: true);
            case "decay protection":
                return civ.UpgradeSystem.TryUpgradeTech(new TechId(Resource.Food, TechType.Decay), pay: true);
            case "army":
            case "army placed":
            {
                var price = civ.UnitSystem.GetPrice(UnitType.Army);
                if (civ.ResourcesState[Resource.Wealth] < price)
                {
                    return false;
                }

                civ.ResourcesState.Spend(Resource.Wealth, price);
                var id = civ.UnitSystem.AddUnplaced(UnitType.Army);
                // For "army" the left side is already true and the move is never made, leaving the
                // unit unplaced. For "army placed" the unit goes onto the map at a cost of 0.
                return purchase == "army" || civ.UnitSystem.MoveUnit(id, H(-3, 1), 0);
            }

            case "unit move":
            {
                // Relies on the army that SecondTurn put on (-3, 0). Unlike a first placement,
                // this move pays its real cost.
                var army = civ.UnitState.Units.Keys.First();
                return civ.UnitSystem.MoveUnit(army, H(-2, 1), civ.UnitSystem.GetMoveCost(H(-2, 1), UnitType.Army));
            }

            case "wealth shares":
                // The three shares add up to 0.25 + 0.5 + 0.25 = 1, and each lies within the 0 to
                // 1 that loading accepts.
                civ.ExchangeState[Resource.Food] = 0.25f;
                civ.ExchangeState[Resource.Knowledge] = 0.5f;
                civ.ExchangeState[TechResource.Power] = 0.25f;
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(purchase), purchase, null);
        }
    }

    /// <summary>A duel in its second turn, the player with land for a second city and an army placed.</summary>
    private static GameHarness SecondTurn()
    {
        // The land and the army are added before the turn ends, so the snapshot of the second turn
        // already contains them and an undo keeps them.
        var game = new GameHarness();
        game.WaitForStart();
        var amber = game.Civ(AMBER);
        amber.HexState.OwnedHexes.Add(H(-4, 0));
        // The id comes from CreateUnitId rather than being made up, because loading refuses a unit
        // whose id was never handed out.
        amber.UnitState.Units[amber.UnitState.CreateUnitId(UnitType.Army)] = H(-3, 0);

        // No exchange: the Wealth stays to buy armies with.
        amber.ExchangeState[Resource.Food] = 0f;
        game.EndTurn();
        game.Step();
        return game;
    }

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Undo_after_a_purchase_restores_the_exact_snapshot(string purchase)
    {
        // Capturing starts before the game is built, so failures logged during setup count too.
        using var log = LogCapture.Begin();
        using var game = SecondTurn();
        var digest = new StateDigest();
        var text = game.StateText();
        var records = StateDigests.Game(game.Engine.Controllers, digest);
        var amber = game.Civ(AMBER);

        Assert.True(Buy(purchase, amber, game.Engine), $"the player could not buy: {purchase}");
        game.Step();
        // Without a visible change, the undo would have nothing to restore and the checks below
        // would pass for no reason.
        Assert.NotEqual(text, game.StateText());

        game.Controller.RevertChanges();

        Assert.Equal(text, game.StateText());
        // The digests are taken from the live controllers and not from the text, which gives a
        // second view of the same state.
        Assert.Equal(records, StateDigests.Game(game.Engine.Controllers, digest));
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void Undo_raises_its_events_with_resetting_set_and_reports_the_changes_before_it_returns()
    {
        using var game = SecondTurn();
        var controller = game.Controller;
        var events = new List<string>();
        // Each handler records Resetting at the moment it runs, because the flag is down again by
        // the time RevertChanges returns.
        controller.BeforeReset += () => events.Add($"BeforeReset {controller.Resetting}");
        controller.TurnRefresh += () => events.Add($"TurnRefresh {controller.Resetting}");
        controller.StateChanged += (record, civ) => events.Add($"{record.GetType().Name} {civ} {controller.Resetting}");
        controller.FullStateChanged += civ => events.Add($"Full {civ} {controller.Resetting}");
        var amber = game.Civ(AMBER);
        var food = amber.ResourcesState[Resource.Food];
        Assert.True(Buy("city", amber, game.Engine));
        game.Step();
        // Drops what the purchase and the step raised, leaving just the events of the undo.
        events.Clear();

        controller.RevertChanges();

        // No step lies between the undo and this check, so events put off until later would be
        // missing. Buying a city altered the resources and the cities, so those two records are
        // reported one by one, followed by one full change for the player.
        Assert.Equal(
            ["BeforeReset True", "TurnRefresh True", $"ResourcesState {AMBER} True", $"CityState {AMBER} True", $"Full {AMBER} True"],
            events);
        Assert.False(controller.Resetting);
        Assert.Equal(food, amber.ResourcesState[Resource.Food]);
        Assert.Single(amber.CityState.Cities);
    }

    [Fact]
    public void Go_back_drops_the_newest_snapshot_and_reloads_the_one_before()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        var controller = game.Controller;
        // In the first turn there is no earlier snapshot to go back to, so the turn stays 1.
        controller.GoBack();
        Assert.Equal(1, controller.Turn);

        game.EndTurn(2);
        // Index 1 is the second turn. Two ended turns lead to turn three, and going back once must
        // land on exactly this text.
        var second = GameHarness.Text(controller.TurnStates[1]);
        controller.GoBack();

        Assert.Equal(2, controller.Turn);
        Assert.Equal(2, game.Engine.Turn);
        Assert.Equal(second, game.StateText());
    }

    [Fact]
    public void Loading_replaces_collections_keeps_random_states_of_zero_and_civilisations_it_lacks()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        var amber = game.Civ(AMBER);
        var cobalt = game.Civ(COBALT);
        var snapshot = game.Controller.GetState();
        ((JObject)snapshot[AMBER]!)[SaveHelper.RANDOM_STATE] = 0;
        // With its entry gone, the snapshot says nothing about cobalt, so loading must leave that
        // civilisation's live state alone.
        snapshot.Remove(COBALT);
        amber.UnitState.Units[amber.UnitState.CreateUnitId(UnitType.Army)] = H(-2, 0);
        // Moves the generator on after the capture, so the state kept below is the live one and
        // not a value from the snapshot.
        amber.Random.NextDouble();
        cobalt.ResourcesState[Resource.Food] = 999;
        var random = amber.Random.State;
        var units = amber.UnitState.Units;

        game.Controller.LoadState(snapshot);

        // The same collection object has to be emptied and refilled: code holding a reference to
        // the old one would otherwise go on seeing the dropped army.
        Assert.Same(units, amber.UnitState.Units);
        Assert.Empty(amber.UnitState.Units);
        // A stored 0 means no state was kept, so the live generator carries on from where it was.
        Assert.Equal(random, amber.Random.State);
        Assert.Equal(999, cobalt.ResourcesState[Resource.Food]);
    }

    [Fact]
    public void Type_names_in_a_snapshot_are_never_read()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        var snapshot = game.Controller.GetState();
        var expected = GameHarness.Text(snapshot);
        var city = (JObject)snapshot[AMBER]![SaveHelper.CITY_STATE]!;
        // Put first because Json.NET, by default, looks for type names at the head of an object.
        // One goes on a record and one on an element inside a list, to cover both levels.
        city.AddFirst(new JProperty("$type", "System.IO.FileInfo, System.IO.FileSystem"));
        ((JObject)city["Cities"]![0]!).AddFirst(new JProperty("$type", "System.Diagnostics.Process, System"));

        game.Controller.LoadState(snapshot);

        // The load must neither fail nor change anything, which shows that the names are passed
        // over.
        Assert.Equal(expected, game.StateText());
    }

    /// <summary>Edits that no game writes, each with the words the refusal must name.</summary>
    public static TheoryData<string, string> BrokenSnapshots => new()
    {
        { "owned hex off the map", "is off the map" },
        { "hex owned twice", "is also owned by" },
        { "city level 8", "has the level 8" },
        { "city level -1", "has the level -1" },
        { "city outside its territory", "stands outside its territory" },
        { "two cities on one hex", "holds a second city" },
        { "unit off the map", "stands off the map" },
        { "unit id never handed out", "never handed out" },
        { "attack on its own hex", "its own hex" },
        { "technology above its maximum", "outside 0 to" },
        { "technology the level lacks", "outside 0 to 0" },
        { "wealth share above one", "outside 0 to 1" },
        { "negative unit power", "is negative" },
        { "hex beyond 16 bits", "cannot be read" },
        { "hex that is no hex", "cannot be read" },
        { "level that is text", "cannot be read" },
        { "unit type 7", "cannot be read" },
        { "record that is a list", "not an object" },
        { "random state negative", "not a whole number" },
        { "unknown civilisation", "is no civilisation of the level" },
        { "unknown member", "unknown member" },
        { "to the death as text", "not true or false" },
        { "cards as a list", "not an object" },
        { "negative city population", "has the population -3" },
        { "population of another level", "has the population 5" },
        { "top level without its mark", "top-level mark false at the level 7" },
        { "mark below the top level", "top-level mark true at the level" },
        { "negative crowns", "neither can be negative" },
        { "negative bonus crowns", "neither can be negative" },
        { "move discount of -1e30", "is out of range" },
        { "price discount of 1e30", "outside -1 to 1" },
        { "four active cards", "holds 4 active cards" },
    };

    /// <summary>
    /// Spoils one rule per edit and keeps related values in step where needed, so that the refusal
    /// names the intended rule and not a side effect.
    /// </summary>
    private static void Break(JObject snapshot, string edit)
    {
        var amber = (JObject)snapshot[AMBER]!;
        var cobalt = (JObject)snapshot[COBALT]!;
        JArray Owned(JObject civ) => (JArray)civ[SaveHelper.HEX_STATE]!["OwnedHexes"]!;
        JObject FirstCity(JObject civ) => (JObject)civ[SaveHelper.CITY_STATE]!["Cities"]![0]!;
        JObject Units(JObject civ) => (JObject)civ[SaveHelper.UNIT_STATE]!;
        switch (edit)
        {
            case "owned hex off the map":
                Owned(amber).Add("9:9");
                break;
            // The hex -2:0 is already amber's, so adding it to cobalt's list gives it two owners.
            case "hex owned twice":
                Owned(cobalt).Add("-2:0");
                break;
            // One above 7, the top level that a valid snapshot may hold.
            case "city level 8": FirstCity(amber)["Level"] = 8; break;
            case "city level -1": FirstCity(amber)["Level"] = -1; break;
            case "city outside its territory":
                FirstCity(amber)["Position"] = "0:-3";
                break;
            // The copied city takes its hex along: -2:0 leaves amber's list and joins cobalt's.
            // Otherwise the hex would have two owners, or the city would stand outside its
            // territory, and either could be refused instead.
            case "two cities on one hex":
                ((JArray)cobalt[SaveHelper.CITY_STATE]!["Cities"]!).Add(FirstCity(amber).DeepClone()); Owned(cobalt).Add("-2:0"); Owned(amber).Remove(Owned(amber).First(t => (string)t! == "-2:0"));
                break;
            // The counter is set to 1 to match the unit's id, so the position is the one thing
            // wrong.
            case "unit off the map":
                Units(amber)["Units"] = new JArray(new JObject { ["Key"] = new JObject { ["Id"] = 1, ["Type"] = 1 }, ["Value"] = "8:0" }); Units(amber)["IdCounter"] = 1;
                break;
            // Here the position is a hex amber owns and the counter is left alone, so the id 5 is
            // what breaks the rule.
            case "unit id never handed out":
                Units(amber)["Units"] = new JArray(new JObject { ["Key"] = new JObject { ["Id"] = 5, ["Type"] = 1 }, ["Value"] = "-2:0" });
                break;
            case "attack on its own hex":
                Units(amber)["Attacked"] = new JArray("-2:0");
                break;
            case "technology above its maximum":
                ((JArray)amber[SaveHelper.TECH_STATE]!["State"]!).Add(new JObject { ["Key"] = "0:254", ["Value"] = 9 });
                break;
            // A technology missing from the level has a maximum of 0, so even the value 1 is too
            // high; hence the expected words "outside 0 to 0".
            case "technology the level lacks":
                ((JArray)amber[SaveHelper.TECH_STATE]!["State"]!).Add(new JObject { ["Key"] = "2:3", ["Value"] = 1 });
                break;
            case "wealth share above one":
                ((JArray)amber[SaveHelper.EXCHANGE_STATE]!["State"]!)[0]!["Value"] = 1.5;
                break;
            case "negative unit power":
                Units(amber)["UnitPower"] = -3;
                break;
            // A signed 16-bit number ends at 32767, so 40000 fails while the text is being read,
            // before any question of the map arises.
            case "hex beyond 16 bits": Owned(amber).Add("40000:0"); break;
            case "hex that is no hex":
                Owned(amber).Add("north");
                break;
            case "level that is text":
                FirstCity(amber)["Level"] = "high";
                break;
            case "unit type 7": Units(amber)["Units"] = new JArray(new JObject { ["Key"] = new JObject { ["Id"] = 1, ["Type"] = 7 }, ["Value"] = "-2:0" }); Units(amber)["IdCounter"] = 1; break;
            case "record that is a list":
                amber[SaveHelper.HEX_STATE] = new JArray();
                break;
            case "random state negative":
                amber[SaveHelper.RANDOM_STATE] = -1;
                break;
            // The copy also repeats amber's hexes, yet the refusal has to speak of the unknown
            // name.
            case "unknown civilisation":
                snapshot["ghost-realm"] = amber.DeepClone();
                break;
            case "unknown member":
                amber["Treasure"] = 1;
                break;
            case "to the death as text":
                snapshot[SnapshotReader.TO_THE_DEATH] = "yes";
                break;
            case "cards as a list":
                snapshot[SnapshotReader.OPPORTUNITIES] = new JArray();
                break;
            case "negative city population":
                FirstCity(amber)["Population"] = -3;
                break;
            // The level stays as it was, so the count is not negative but does not fit the city's
            // level.
            case "population of another level":
                FirstCity(amber)["Population"] = 5;
                break;
            // Level 7 with a population of 8 is a valid pair, which leaves the missing mark as the
            // sole error.
            case "top level without its mark":
                FirstCity(amber)["Level"] = 7; FirstCity(amber)["Population"] = 8; FirstCity(amber)["MaxLevel"] = false;
                break;
            case "mark below the top level":
                FirstCity(amber)["MaxLevel"] = true;
                break;
            case "negative crowns":
                amber[SaveHelper.CIV_STATE]!["Crowns"] = -2;
                break;
            case "negative bonus crowns":
                amber[SaveHelper.CIV_STATE]!["BonusCrowns"] = -1;
                break;
            // The number is finite and parses without trouble, so it takes a range check to stop
            // it.
            case "move discount of -1e30": Units(amber)["CostDiscounts"] = new JArray(new JObject { ["Type"] = 1, ["HexType"] = 1, ["Discount"] = -1e30 }); break;
            case "price discount of 1e30": amber[SaveHelper.TECH_STATE]!["PriceDiscounts"] = new JArray(new JObject { ["Tech"] = "0:255", ["Discount"] = 1e30 }); break;
            case "four active cards":
                snapshot[SnapshotReader.OPPORTUNITIES] = new JObject { ["Active"] = new JArray("a", "b", "c", "d") };
                break;
            // A name added to BrokenSnapshots without an edit here ends in this exception, not in
            // a snapshot left whole.
            default: throw new ArgumentOutOfRangeException(nameof(edit), edit, null);
        }
    }

    [Theory]
    [MemberData(nameof(BrokenSnapshots))]
    public void A_broken_snapshot_is_refused_and_nothing_live_changes(string edit, string reason)
    {
        using var game = SecondTurn();
        var snapshot = game.Controller.GetState();
        Break(snapshot, edit);
        var amber = game.Civ(AMBER);
        // Makes the live game differ from the snapshot. A load that applied some records before
        // refusing could put the food back, and the text comparison at the end would show it.
        amber.ResourcesState[Resource.Food] += 7;
        var before = game.StateText();

        var refusal = Assert.Throws<SnapshotException>(() => game.Controller.LoadState(snapshot));

        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        Assert.Equal(before, game.StateText());
    }

    /// <summary>
    /// The counterpart to the broken snapshots: values at the edge of the rules, or odd-looking
    /// ones, that must not be refused.
    /// </summary>
    [Fact]
    public void Values_a_running_game_reaches_still_load()
    {
        using var game = SecondTurn();
        var snapshot = game.Controller.GetState();
        var amber = (JObject)snapshot[AMBER]!;
        var city = (JObject)amber[SaveHelper.CITY_STATE]!["Cities"]![0]!;
        city["Level"] = 7;
        city["Population"] = 8;
        city["MaxLevel"] = true;
        // The record stores its amounts as a list of key and value pairs, so the entry is found by
        // its key and not by its position.
        var food = ((JArray)amber[SaveHelper.RESOURCES_STATE]!["State"]!).First(e => (int)e["Key"]! == (int)Resource.Food);
        // Resources may go below zero, unlike crowns and bonus crowns, which are refused when
        // negative.
        food["Value"] = -12;
        amber[SaveHelper.UNIT_STATE]!["CostDiscounts"] = new JArray(new JObject { ["Type"] = 1, ["HexType"] = 1, ["Discount"] = 0.5 });
        // A price discount may lie between -1 and 1, and 1 itself is still allowed.
        amber[SaveHelper.TECH_STATE]!["PriceDiscounts"] = new JArray(new JObject { ["Tech"] = "0:255", ["Discount"] = 1 });
        amber[SaveHelper.CIV_STATE]!["BonusCrowns"] = 2;

        game.Controller.LoadState(snapshot);

        var live = game.Civ(AMBER);
        Assert.Equal((7, true, -12), (live.CityState.Cities[0].Level, live.CityState.Cities[0].MaxLevel, live.ResourcesState[Resource.Food]));
        Assert.Equal(2, live.State.BonusCrowns);
    }
    /// <summary>Changes that leave every collection's version as it was: members of the records changed in
    /// place, a city's among them.</summary>
    public static TheoryData<string> ChangesInPlace => new() { "city level", "city upgraded", "city captured", "unit power", "unit ids", "exchange rates", "power discount", "defeat", "crowns", "progress", "bonus crowns" };

    [Theory]
    [MemberData(nameof(ChangesInPlace))]
    public void A_record_changed_in_place_is_written_again(string change)
    {
        using var game = SecondTurn();
        var amber = game.Civ(AMBER);
        var before = game.StateText();
        var city = amber.CityState.Cities[0];
        // There is no default branch: a name without a case would change nothing and fail the
        // NotEqual check below.
        switch (change)
        {
            case "city level":
                city.Level++;
                break;
            case "city upgraded":
                // Flipping the flag makes a change whichever way it stood; assigning a fixed value
                // might change nothing.
                city.JustUpgraded = !city.JustUpgraded;
                break;
            case "city captured":
                city.Captured = !city.Captured;
                break;
            case "unit power":
                amber.UnitState.UnitPower += 3;
                break;
            case "unit ids":
                amber.UnitState.IdCounter++;
                break;
            case "exchange rates":
                amber.ExchangeState.FoodTake++;
                break;
            case "power discount":
                amber.ExchangeState.PowerDiscount++;
                break;
            case "defeat":
                amber.State.DefeatTime = 12;
                break;
            case "crowns":
                // Switches between null and 1, so the record differs whether or not crowns were
                // set.
                amber.State.Crowns = amber.State.Crowns is null ? 1 : null;
                break;
            case "progress":
                amber.State.Progress = 0.25f;
                break;
            case "bonus crowns":
                amber.State.BonusCrowns++;
                break;
        }

        // The text of this turn was already produced once above, so a record whose change goes
        // unnoticed would be answered with its old text.
        var after = game.StateText();

        Assert.NotEqual(before, after);
        // Differing from the old text is not enough: the new one must match a capture that reuses
        // nothing.
        Assert.Equal(Uncached(game.Controller), after);
    }

    [Fact]
    public void Every_snapshot_of_a_played_game_holds_what_writing_every_record_again_holds()
    {
        using var data = new TempFolder();
        // The fixed seed makes a failing round repeatable.
        using var game = new HexCrowns.Game.Ai.AiGame(Ai.AiFixture.Shipped, Ai.AiFixture.Brains, new HexCrowns.Game.Ai.AiGameOptions("scattered-isles", Seed: 3), data.Path);
        for (var round = 1; round <= 30; round++)
        {
            game.PlayRound();
            var controller = game.Controller;
            Assert.Equal(Uncached(controller), InOrder(controller.Snapshots[^1], controller));
            // Happens after rounds 7, 14, 21 and 28, so play also continues from reloaded records
            // and not just from those the game built up itself.
            if (round % 7 == 0)
            {
                // Going back loads every record again from the snapshot before.
                controller.GoBack();
                Assert.Equal(Uncached(controller), GameHarness.Text(controller.GetState()));
            }
        }
    }

    // The stored snapshot's civilisations in the ranking order they are in now.
    private static string InOrder(TurnSnapshot snapshot, GameController controller)
    {
        var document = snapshot.ToJObject();
        var ordered = new JObject();
        // The texts are compared with their members in order, so the civilisations are added in
        // the order a fresh capture would use; without this, a mere change of ranking would look
        // like a difference.
        foreach (var civ in controller.Civilisations)
        {
            ordered[civ.UniqueId] = document[civ.UniqueId];
        }

        // What is left are members that belong to no civilisation, and they follow in their stored
        // order. Json.NET clones a value that already has a parent, so the assignment does not
        // disturb the document being walked.
        foreach (var property in document.Properties().Where(p => ordered.Property(p.Name) is null))
        {
            ordered[property.Name] = property.Value;
        }

        return GameHarness.Text(ordered);
    }

    /// <summary>
    /// The null at the end gives the capture no earlier snapshot to take texts from, so every
    /// record is written anew. The flag before it is true when the game has no WinConfig.
    /// </summary>
    private static string Uncached(GameController controller) => GameHarness.Text(TurnSnapshot.Capture(
        controller.Civilisations, controller.OpportunitySystem?.SaveOpportunities(), controller.SimulationEngine!.WinConfig is null, null).ToJObject());
}
