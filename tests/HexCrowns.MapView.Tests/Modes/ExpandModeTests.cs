/*
 * Plays the expansion mode on a running map and compares its markers, masks and popup with what
 * the rules compute and what ends up in the player's state. The constructor waits for the start
 * and the opening zoom to finish; a test then usually sets Food, calls Open, and acts through Tap
 * or a longer press on pointer 3. Food is written straight into the state, so tests call Refresh
 * on a marker or on the mode where an open marker has to take up the new amount. Later checks read
 * the marker lists again, because purchases and refreshes change them.
 */
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;

namespace HexCrowns.MapView.Tests.Modes;

/// <summary>The expansion mode on the two-shores level, bought through by taps as the player would.</summary>
public sealed class ExpandModeTests : IDisposable
{
    private readonly MapHarness _h = new();

    public ExpandModeTests()
    {
        _h.WaitForStart();
        // A tap computes its screen point once, before the press, so the camera must be at rest or
        // the point would drift off the hex.
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    private ExpandViewMode Expand => _h.Map.Modes.Expand;

    private ViewModeStateMachine Machine => _h.Map.Modes.Machine;

    /// <summary>
    /// The setter writes into the underlying State table and goes round the purchase rules, so it
    /// only sets the scene. Markers already placed have to be refreshed before their Buyable can be
    /// relied on.
    /// </summary>
    private int Food
    {
        get => _h.Local.ResourcesState[Resource.Food];
        set => _h.Local.ResourcesState.State[Resource.Food] = value;
    }

    /// <summary>
    /// The extra frame lets the mode place its markers and masks before a test reads them.
    /// </summary>
    private void Open()
    {
        Machine.GoToState(Expand);
        _h.Step();
    }

    /// <summary>
    /// Presses pointer 3 on the hex, holds it for the given seconds and releases it; the pointer is
    /// removed only after a frame has seen the release. The default 0.1 seconds is short enough to
    /// buy, while 0.5 counts as a hold, which asks for the explanation instead.
    /// </summary>
    private void Tap(Hex hex, float seconds = 0.1f)
    {
        var at = _h.Screen(_h.Game.HexGrid.GetPosition(hex));
        _h.Pointers.Press(3, at);
        _h.Seconds(seconds);
        _h.Pointers.Release(3);
        _h.Step();
        _h.Pointers.Remove(3);
        _h.Step();
    }

    [Fact]
    public void The_wheel_zooms_over_a_marker_as_over_the_bare_map_and_a_price_grows_to_stay_readable()
    {
        Open();
        var marker = Expand.FlagMarkers.First();
        var camera = _h.Map.Camera;
        var before = camera.OrthographicSize;
        var at = _h.Screen(marker.Owner.Transform.Position);
        // Proves that the marker is the front object under the pointer, so the scroll below really
        // goes to it and not to the bare map.
        Assert.Same(marker.Owner, _h.Events.RaycastAll(at)[0].Object);

        // A notch away from the user: the view closes in (the start zoom left it at its widest).
        _h.Pointers.Scroll(at, new Vector2(0, 1));
        _h.Step(2);
        Assert.True(camera.OrthographicSize < before, "the wheel over the marker did not zoom");

        // At the widest view the price is drawn larger than its own size, so its letters stay readable.
        _h.Map.Zoom.ZoomOnScreenPoint(_h.Map.Zoom.MaxOrthoSize, at);
        _h.Step(2);
        var label = marker.Owner.GetComponentInChildren<ReadableLabel>()!;
        // Pixels per world unit. The orthographic size is half the view's height, so a view 1000
        // pixels high at size 5 gives 1000 / 10 = 100.
        var pixels = camera.PixelRect.Height / (2f * camera.OrthographicSize);
        Assert.True(label.Shown);
        Assert.True(label.Growth > 1f);
        // Price size times growth times pixels per unit is the height on screen; the 0.01 allows
        // for float rounding.
        Assert.InRange(PurchaseMarkerLook.PRICE_SIZE * label.Growth * pixels, ReadableLabel.DEFAULT_MIN_PIXELS - 0.01f, float.MaxValue);

        // Where it may not grow so much, it hides, backing and all, and shows again once the view closes in.
        var growth = label.Growth;
        // Allows only nine tenths of the growth the label needs at this zoom, so it cannot reach
        // its smallest readable size.
        label.MaxGrowth = growth * 0.9f;
        _h.Step();
        Assert.False(label.Shown);
        Assert.All(label.Owner.GetComponentsInChildren<Platform.Rendering.Renderer>(), r => Assert.False(r.Enabled));
        // At the closest view a world unit covers more pixels, so the growth needed falls back
        // under the limit.
        _h.Map.Zoom.ZoomOnScreenPoint(_h.Map.Zoom.MinOrthoSize, at);
        _h.Step();
        Assert.True(label.Shown);
        Assert.All(label.Owner.GetComponentsInChildren<Platform.Rendering.Renderer>(), r => Assert.True(r.Enabled));
    }

    [Fact]
    public void Entering_puts_a_priced_marker_on_every_purchase_and_lights_the_territory_until_it_is_left()
    {
        var local = _h.Local;
        var city = local.CityState.Cities[0];
        // Fetched before opening, because the mode hides this indicator and the same object is
        // checked again after leaving.
        Assert.True(_h.Map.Zones.TryGetCityIndicator(city.Position, local, out var cityMarker));
        Open();

        var placeable = local.HexSystem.PlaceableFlagLocations(_h.Controller.SimulationEngine!.GetOwnedHexes()).ToList();
        // Compares sequences, so the markers must also follow the order in which the rules list
        // the hexes.
        Assert.Equal(placeable, Expand.FlagMarkers.Select(m => m.InputHex));
        // The expected price has a floor of 1: a total of 0 or -3 still costs 1 Food.
        Assert.All(Expand.FlagMarkers, m => Assert.Equal(Math.Max(1, local.HexSystem.GetFlagCost(m.InputHex).Calculate(0)), m.Cost));
        Assert.All(Expand.FlagMarkers, m => Assert.Equal(PurchaseMarkerLook.FoodPrice(m.Cost), m.Text!.Text));
        // The starting land is the city and its neighbours: no site is clear of the city.
        Assert.Empty(Expand.CityMarkers);
        var growth = Assert.Single(Expand.GrowthMarkers);
        Assert.Same(city, growth.City);
        Assert.Equal(local.CitySystem.GetUpgradeCost(city).Calculate(0), growth.Cost);
        Assert.Equal(city.Level + 1, growth.StateIndex);
        Assert.False(cityMarker.Owner.ActiveSelf);
        var lit = _h.Map.Masks.Hexes(MaskSystem.MaskType.Fade);
        Assert.All(local.HexState.OwnedHexes.Concat(placeable), hex => Assert.True(lit.ContainsKey(hex), $"{hex} is not lit"));
        // The open mode accounts for one highlight handle. Had it not been given back on leaving,
        // the count would stay above 0 and the map would stay dimmed.
        Assert.Equal(1u, _h.Map.Highlight.Count);

        Machine.LeaveState();
        _h.Step();
        Assert.Empty(Expand.FlagMarkers);
        Assert.Empty(_h.Map.Masks.Hexes(MaskSystem.MaskType.Fade));
        Assert.True(cityMarker.Owner.ActiveSelf);
        Assert.Equal(0u, _h.Map.Highlight.Count);
    }

    [Fact]
    public void Tapping_a_flag_marker_plants_the_flag_through_the_rules_and_undo_takes_it_back()
    {
        Open();
        var marker = Expand.FlagMarkers.OrderBy(m => m.Cost).First();
        // Copied before the tap, since the purchase takes the marker out of the list and lowers
        // Food.
        var (hex, price, food) = (marker.InputHex, marker.Cost, Food);
        var changed = new List<IState>();
        _h.Controller.StateChanged += (record, civ) =>
        {
            // StateChanged also names the civilisation, so records of the others are left out and
            // cannot satisfy the checks below.
            if (ReferenceEquals(civ, _h.Local))
            {
                changed.Add(record);
            }
        };

        Tap(hex);

        Assert.Contains(hex, _h.Local.HexState.PlacedFlags);
        Assert.Equal(food - price, Food);
        Assert.True(Expand.InState);
        Assert.DoesNotContain(hex, Expand.FlagMarkers.Select(m => m.InputHex));
        Assert.Contains(changed, r => r is HexState);
        Assert.Contains(changed, r => r is ResourcesState);
        Assert.NotNull(_h.Map.Flags.MarkerAt(hex));

        _h.Controller.RevertChanges();
        _h.Step();
        // Undo does more than give back the flag and the Food: it also closes the mode, which the
        // purchase had left open.
        Assert.False(Expand.InState);
        Assert.DoesNotContain(hex, _h.Local.HexState.PlacedFlags);
        Assert.Equal(food, Food);
        Assert.Empty(Expand.FlagMarkers);
    }

    [Fact]
    public void Buying_the_only_affordable_marker_leaves_the_mode_and_buying_one_of_two_keeps_the_other()
    {
        var prices = FlagPrices();
        var cheapest = prices.Min(p => p.Cost);
        var twoCheap = prices.Count(p => p.Cost == cheapest) >= 2;
        // Guards the precondition on the level's data: without two flags at the lowest price, the
        // amounts below would not lead to two purchases.
        Assert.True(twoCheap, "the level has two flags of the lowest price next to the first city");

        // Exactly enough for two of the cheapest. At a price of 4, Food starts at 8, the first tap
        // leaves 4 and the second leaves 0.
        Food = cheapest * 2;
        Open();
        var first = Expand.FlagMarkers.First(m => m.Cost == cheapest);
        Tap(first.InputHex);
        Assert.True(Expand.InState);
        // Taken from the live markers after the purchase, not from the earlier price list, so it
        // holds what the mode itself now offers.
        var left = Expand.FlagMarkers.Where(m => m.Buyable).ToList();
        Assert.NotEmpty(left);
        Assert.All(left, m => Assert.True(m.Cost <= Food));

        // Now only flags of the lowest price are affordable, and only one of them.
        Tap(left.OrderBy(m => m.Cost).First().InputHex);
        Assert.Equal(0, Food);
        // A purchase that leaves nothing affordable closes the mode. Opening it with no Food does
        // not, as another test here shows.
        Assert.False(Expand.InState);
        Assert.Empty(Expand.FlagMarkers);
    }

    [Fact]
    public void While_purchases_are_locked_the_markers_stay_in_view_but_neither_buy_nor_explain_nor_complain()
    {
        var notEnough = 0;
        // Set on the mode before Open; the single complaint counted after unlocking shows that a
        // tap on a marker reaches this event.
        Expand.NotEnoughFood = new ScriptableEvent();
        Expand.NotEnoughFood.OnInvoked += () => notEnough++;
        Open();
        var marker = Expand.FlagMarkers.OrderBy(m => m.Cost).First();
        var hex = marker.InputHex;
        var food = Food;
        // Purchases stay locked until this handle is disposed further down.
        var locked = _h.Game.Interactions.GetDisableHandle(MapView.Lockers.PhaseKeys.Purchases);
        _h.Step();

        Tap(marker.InputHex);
        // Long enough to count as a hold, so the lock must suppress the explanation as well as the
        // purchase.
        Tap(marker.InputHex, seconds: 0.5f);
        // Unaffordable now: a press on a live marker would say so.
        Food = 0;
        // Passing a marker its own cost keeps the price and only makes it judge affordability
        // again, now against 0 Food.
        foreach (var flag in Expand.FlagMarkers)
        {
            flag.Refresh(flag.Cost);
        }

        Tap(hex);

        Assert.True(Expand.InState);
        Assert.Contains(marker, Expand.FlagMarkers);
        Assert.All(Expand.FlagMarkers, m => Assert.True(m.Inert));
        Assert.All(Expand.GrowthMarkers, m => Assert.True(m.Inert));
        Assert.Empty(_h.Local.HexState.PlacedFlags);
        Assert.False(_h.Map.Modes.Popup.IsShown);
        Assert.Equal(0, notEnough);
        // Calls the purchase directly, without a pointer, so the refusal must come from the mode
        // and not just from inert markers.
        Assert.False(Expand.BuyFlag(marker), "the mode buys nothing either");

        locked.Dispose();
        _h.Step();
        Assert.All(Expand.FlagMarkers, m => Assert.False(m.Inert));
        // The same tap with the lock gone and Food still 0 complains once, which shows that the
        // silence before came from the lock.
        Tap(hex);
        Assert.Equal(1, notEnough);
        Food = food;
        // Food is back but the marker was last judged at 0, so it is refreshed before the tap that
        // must buy.
        marker.Refresh(marker.Cost);
        Tap(hex);
        Assert.Contains(hex, _h.Local.HexState.PlacedFlags);
    }

    [Fact]
    public void With_no_food_every_marker_shows_unaffordable_the_mode_stays_open_and_a_press_says_so()
    {
        Food = 0;
        var notEnough = 0;
        Open();
        Assert.True(Expand.InState);
        Assert.All(Expand.FlagMarkers, m =>
        {
            Assert.False(m.Buyable);
            Assert.Equal(PurchaseMarkerLook.Unaffordable, m.FlagRenderer!.Color);
            // The last argument is the number of decimal places compared.
            Assert.Equal(0.6f, m.Text!.Color.A, 3);
        });
        Assert.All(Expand.GrowthMarkers, m => Assert.Equal(PurchaseMarkerLook.DefaultBase, m.Base!.Color));
        var marker = Expand.FlagMarkers[0];
        // Replaced on this one marker after opening, so the counter hears only its complaints.
        marker.NotEnoughFood = new ScriptableEvent();
        marker.NotEnoughFood.OnInvoked += () => notEnough++;

        // Held for as long as an explanation takes, yet an unaffordable marker answers with the
        // complaint and shows no popup.
        Tap(marker.InputHex, seconds: 0.5f);
        Assert.Equal(1, notEnough);
        Assert.False(_h.Map.Modes.Popup.IsShown);
        Assert.Empty(_h.Local.HexState.PlacedFlags);
        Assert.True(Expand.InState);
    }

    [Fact]
    public void A_flag_marker_is_buyable_at_exactly_its_price_and_a_flag_whose_lines_total_nothing_costs_one()
    {
        Open();
        var marker = Expand.FlagMarkers[0];
        // Checks both sides of the limit: at a price of 5, 5 Food can buy and 4 cannot.
        Food = marker.Cost;
        marker.Refresh(marker.Cost);
        Assert.True(marker.Buyable);
        Assert.Equal(_h.Local.Trait.Color, marker.FlagRenderer!.Color);
        Assert.Equal(1f, marker.Text!.Color.A);
        Food = marker.Cost - 1;
        marker.Refresh(marker.Cost);
        Assert.False(marker.Buyable);

        // Large enough to push the flag totals down to the floor, so the price becomes 1 and a
        // single Food buys exactly one flag.
        _h.Local.HexSystem.FlagCostModifiers.Add(new HexSystem.FlagCostModifier { Text = "Opportunity Discount", Linear = true, Value = -50f });
        Food = 1;
        Expand.Refresh();
        Assert.All(Expand.FlagMarkers, m => Assert.Equal(1, m.Cost));
        Tap(Expand.FlagMarkers[0].InputHex);
        Assert.Single(_h.Local.HexState.PlacedFlags);
        Assert.Equal(0, Food);
    }

    [Fact]
    public void A_site_clear_of_cities_takes_a_city_marker_unless_foreign_land_borders_it_and_a_new_city_cannot_grow_this_turn()
    {
        var local = _h.Local;
        var city = local.CityState.Cities[0].Position;
        // Two hexes out from the city on land: the player's own after a turn of flags.
        var site = FreeLandAtDistanceTwo(city);
        // Added straight to the owned hexes, without planting a flag. At distance two there is a
        // hex between site and city, so they do not touch.
        local.HexState.OwnedHexes.Add(site);
        Food = 500;
        Open();
        var marker = Assert.Single(Expand.CityMarkers);
        Assert.Equal(site, marker.InputHex);
        Assert.Equal(1, marker.StateIndex);
        Assert.False(marker.Outline!.Enabled);
        Assert.Equal(local.CitySystem.GetBuildCost(site).Calculate(0), marker.Cost);

        var other = _h.Controller.Civilisations.First(c => !ReferenceEquals(c, local));
        // Must be a real map hex that the player does not own, so that it can be given to the
        // rival as land bordering the site.
        var foreign = site.Adjacent().First(n => !local.HexState.OwnedHexes.Contains(n) && _h.Game.HexGrid.MapData!.HasKey(n));
        other.HexState.OwnedHexes.Add(foreign);
        Expand.Refresh();
        Assert.Empty(Expand.CityMarkers);

        other.HexState.OwnedHexes.Remove(foreign);
        Expand.Refresh();
        // Read after the refresh, since the marker found earlier belongs to a list that has been
        // rebuilt twice.
        var price = Expand.CityMarkers.Single().Cost;
        Tap(site);
        Assert.True(local.CityState.TryGetState(site, out var founded));
        Assert.Equal(1, founded.Level);
        Assert.Equal(500 - price, Food);
        // The founded city is at level 1, well short of the top, so growth is withheld only
        // because it is new this turn.
        Assert.DoesNotContain(Expand.GrowthMarkers, m => m.InputHex == site);
        Assert.Empty(Expand.CityMarkers);
    }

    [Fact]
    public void Tapping_a_growth_marker_grows_the_city_once_this_turn_and_a_top_level_city_never_offers_growth()
    {
        var city = _h.Local.CityState.Cities[0];
        var level = city.Level;
        Food = 500;
        Open();
        var price = Expand.GrowthMarkers.Single().Cost;

        // The price was fixed when the markers were placed; Food spent since is checked at the tap.
        Food = price - 1;
        // The marker was placed when 500 Food covered it, so the purchase itself must check again:
        // level, Food and marker all stay as they were.
        Tap(city.Position);
        Assert.Equal(level, city.Level);
        Assert.Equal(price - 1, Food);
        Assert.Single(Expand.GrowthMarkers);

        Food = 500;
        Tap(city.Position);
        Assert.Equal(level + 1, city.Level);
        Assert.Equal(500 - price, Food);
        Assert.Empty(Expand.GrowthMarkers);

        // Clears the once-a-turn block, so that the top level is the only reason left for offering
        // no growth.
        city.JustUpgraded = false;
        city.Level = City.MAX_LEVEL;
        Expand.Refresh();
        Assert.Empty(Expand.GrowthMarkers);
    }

    [Fact]
    public void Holding_a_marker_explains_its_price_and_the_release_or_a_change_of_mode_hides_it()
    {
        var popup = _h.Map.Modes.Popup;
        // Reads the localisation tables from the output folder, so the popup's text can be
        // compared with real sentences.
        popup.TextSource = new Platform.Localization.LocalizationTables(Path.Combine(AppContext.BaseDirectory, "content", "localization"));
        Open();
        var marker = Expand.FlagMarkers[0];
        var at = _h.Screen(_h.Game.HexGrid.GetPosition(marker.InputHex));
        _h.Pointers.Press(3, at);
        // The pointer is still down here: the popup must appear during the hold, not on release.
        _h.Seconds(0.5f);

        Assert.True(popup.IsShown);
        var terrain = _h.Game.HexGrid.MapData![marker.InputHex]!.LocalizedName!.GetText(popup.TextSource!);
        Assert.StartsWith($"Flag on {terrain}: ", popup.Title!.Text, StringComparison.Ordinal);
        Assert.Contains("Price of the terrain: ", popup.Lines!.Text, StringComparison.Ordinal);
        Assert.Contains("Distance to the nearest city: +", popup.Lines.Text, StringComparison.Ordinal);
        Assert.Contains("(you) would defend it with power", popup.Civ!.Text, StringComparison.Ordinal);

        _h.Pointers.Release(3);
        _h.Step();
        _h.Pointers.Remove(3);
        _h.Step();
        Assert.False(popup.IsShown);
        // Releasing after a hold must not be taken for a tap, so no flag is bought.
        Assert.Empty(_h.Local.HexState.PlacedFlags);

        var growth = Expand.GrowthMarkers.Single();
        // Shown directly, with no pointer involved, so only leaving the mode can hide it. No frame
        // is stepped before the check, so it must hide at once.
        popup.Show(growth);
        Assert.StartsWith("Grow the city from ", popup.Title!.Text, StringComparison.Ordinal);
        Machine.LeaveState();
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void Another_civilisation_inspected_while_the_mode_is_open_is_lit_but_offers_nothing_to_buy()
    {
        Open();
        var other = _h.Controller.Civilisations.First(c => !ReferenceEquals(c, _h.Local));
        // The mode stays open and follows the new civilisation after the next step.
        _h.Controller.InspectedCivilisation = other;
        _h.Step();

        Assert.True(Expand.InState);
        Assert.Same(other, Expand.InspectedCiv);
        Assert.Empty(Expand.FlagMarkers);
        Assert.Empty(Expand.GrowthMarkers);
        var lit = _h.Map.Masks.Hexes(MaskSystem.MaskType.Fade);
        Assert.All(other.HexState.OwnedHexes, hex => Assert.True(lit.ContainsKey(hex)));
        // The player's land must go dark, so the old masks are released and not just joined by the
        // rival's.
        Assert.DoesNotContain(_h.Local.HexState.OwnedHexes.First(), lit.Keys);

        _h.Controller.InspectedCivilisation = _h.Local;
        _h.Step();
        Assert.NotEmpty(Expand.FlagMarkers);
    }

    /// <summary>
    /// Prices come from a static method of the mode, so they can be worked out before it is opened.
    /// </summary>
    private List<(Hex Hex, int Cost)> FlagPrices() =>
        _h.Local.HexSystem.PlaceableFlagLocations(_h.Controller.SimulationEngine!.GetOwnedHexes())
            .Select(hex => (hex, ExpandViewMode.GetFlagCost(_h.Local, hex))).ToList();

    /// <summary>
    /// Returns the first unowned land hex exactly two from the city whose neighbours are free or
    /// the player's own. Foreign land next to it would suppress the city marker before the test
    /// puts a rival there itself. Throws when the level has no such hex, so a changed map fails
    /// with a clear message.
    /// </summary>
    private Hex FreeLandAtDistanceTwo(Hex city)
    {
        var map = _h.Game.HexGrid.MapData!;
        var owners = _h.Controller.SimulationEngine!.GetOwnedHexes();
        foreach (var hex in map.Map.Keys)
        {
            if (Hex.Distance(hex, city) == 2 && map[hex] is Model.Config.LandBasedHexConfig && !owners.ContainsKey(hex)
                && hex.Adjacent().All(n => !owners.TryGetValue(n, out var owner) || ReferenceEquals(owner, _h.Local)))
            {
                return hex;
            }
        }

        throw new InvalidOperationException("no free land two hexes from the city");
    }
}
