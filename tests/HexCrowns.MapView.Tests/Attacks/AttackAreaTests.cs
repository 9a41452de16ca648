/*
 * Checks the attack areas that the running map view draws over attacked hexes: how many there are,
 * their colours and pulse, when they are rebuilt and what is released with them. The constructor
 * starts a fresh map for each test, since xUnit makes a new instance per test, and Dispose ends
 * it. Tests mark attacks through the developer shortcut, step two frames and then read the areas
 * from PlayerAttackAreaBehaviour. The last test leaves the map aside and fills a mesh directly to
 * check how a large one is split.
 */
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Attacks;
using HexCrowns.MapView.Outlines;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests.Attacks;

public sealed class AttackAreaTests : IDisposable
{
    private readonly MapHarness _map = new();

    public AttackAreaTests() => _map.WaitForStart();

    public void Dispose() => _map.Dispose();

    /// <summary>
    /// Searches the scenes at every use and throws when the behaviour is gone, so a test that
    /// destroys it must keep its own reference.
    /// </summary>
    private PlayerAttackAreaBehaviour Areas =>
        _map.Loop.Scenes.FindFirst<PlayerAttackAreaBehaviour>() ?? throw new InvalidOperationException("no attack areas");

    private CivController Rival => _map.Controller.Civilisations.First(c => !ReferenceEquals(c, _map.Local));

    private void AttackAll(CivController attacker, CivController defender)
    {
        // Loops over a copy, so marking an attack may change the defender's state without
        // disturbing the enumeration.
        foreach (var hex in defender.HexState.OwnedHexes.ToList())
        {
            Assert.True(ShortcutBehaviour.MarkAttack(_map.Controller.SimulationEngine!, attacker, hex));
        }
    }

    [Fact]
    public void Each_attacking_civilisation_gets_one_area_in_its_colour_that_pulses_around_it()
    {
        AttackAll(_map.Local, Rival);
        AttackAll(Rival, _map.Local);
        _map.Step(2);

        var areas = Areas.Areas;
        Assert.Equal(2, areas.Count);
        // The order matters: areas follow the order of the civilisations here, with the local one
        // first.
        Assert.Equal([_map.Local, Rival], areas.Select(a => a.Civilisation));
        foreach (var area in areas)
        {
            Assert.Equal("AttackArea", area.Object.Name);
            Assert.Equal("Outlines", area.Object.Parent?.Name);
            Assert.True(area.Mesh.VertexCount > 0);
            // Both areas share the one copied material, so their separate colours have to come
            // from the renderer's own properties.
            Assert.Same(Areas.MaterialCopy, area.Renderer.Material);
            Assert.Equal(PlayerAttackAreaBehaviour.SORTING_ORDER, area.Renderer.SortingOrder);

            var colour = area.Civilisation.Trait.Color;
            var (h, s, v) = ColorHsv.ToHsv(colour);
            Assert.Equal(colour.WithAlpha(PlayerAttackAreaBehaviour.AREA_ALPHA), area.Pulse.Color);
            // The pulse varies only the brightness, by 0.1 to either side of the civilisation's
            // colour, and keeps the hue.
            Assert.Equal(v - 0.1f, ColorHsv.ToHsv(area.Pulse.From).V, 3);
            Assert.Equal(v + 0.1f, ColorHsv.ToHsv(area.Pulse.To).V, 3);
            Assert.Equal(h, ColorHsv.ToHsv(area.Pulse.To).H, 3);
            Assert.Equal(0.7f, area.Pulse.From.A);
            var shown = area.Renderer.Properties.GetVector(PlayerAttackAreaBehaviour.COLOR_PROPERTY);
            // The W component carries alpha, which shows that the pulse's value really reached the
            // renderer.
            Assert.Equal(0.7f, shown.W, 3);
        }

        Assert.NotEqual(areas[0].Pulse.Color, areas[1].Pulse.Color);
    }

    [Fact]
    public void The_pulse_rises_for_two_seconds_and_falls_back_and_the_hatching_scrolls_on_the_copy_only()
    {
        AttackAll(_map.Local, Rival);
        _map.Step(2);
        var pulse = Areas.Areas.Single().Pulse;
        // The material the behaviour was given, as opposed to MaterialCopy, which it scrolls.
        var original = _map.Loop.Scenes.FindFirst<PlayerAttackAreaBehaviour>()!.Material!;

        var start = pulse.Phase;
        _map.Seconds(1f);
        // One second is half of the two-second rise, hence 0.5 more.
        Assert.Equal(start + 0.5f, pulse.Phase, 1);
        _map.Seconds(2f);
        // Three seconds in, the pulse has passed its peak. From a start of 0.02 it would have
        // risen to 1 and come back to 0.48, below the 0.52 seen after one second.
        Assert.True(pulse.Phase < start + 0.5f, "the pulse falls back after its peak");
        Assert.Equal(1f, EndangeredAreaHighlightBehaviour.PingPong(1f));
        Assert.Equal(0.5f, EndangeredAreaHighlightBehaviour.PingPong(1.5f));
        // The wave repeats every 2: 4.25 is 0.25 into its third period, still rising, while 1.5 is
        // on the way down at 2 - 1.5.
        Assert.Equal(0.25f, EndangeredAreaHighlightBehaviour.PingPong(4.25f));

        Assert.True(Areas.MaterialCopy!.MainTextureOffset.X > 0.1f);
        Assert.Equal(0f, original.MainTextureOffset.X);
    }

    [Fact]
    public void An_attacked_hex_that_touches_nothing_of_its_attacker_gives_no_area()
    {
        // Only the city's own hex is marked, with none of its neighbours attacked or owned by the
        // attacker, so it has no side to draw from.
        var city = Rival.CityState.Cities[0].Position;
        Assert.True(ShortcutBehaviour.MarkAttack(_map.Controller.SimulationEngine!, _map.Local, city));
        _map.Step(2);

        Assert.Empty(Areas.Areas);
        Assert.Empty(_map.Loop.Scenes.FindAll<EndangeredAreaHighlightBehaviour>());
    }

    [Fact]
    public void A_territory_or_unit_change_replaces_the_areas_and_unloads_the_old_meshes()
    {
        AttackAll(_map.Local, Rival);
        _map.Step(2);
        var before = Areas.Areas.Single();
        var rebuilds = Areas.Rebuilds;

        // A resource change is a state change that does not concern the areas: the count of
        // rebuilds and the very same area object must survive it.
        _map.Local.ResourcesState.State[Resource.Food] += 5;
        _map.Step(2);
        Assert.Equal(rebuilds, Areas.Rebuilds);
        Assert.Same(before, Areas.Areas.Single());

        _map.Local.UnitState.Attacked.Remove(_map.Local.UnitState.Attacked.First());
        _map.Step(2);

        // Exactly one more, although two frames were stepped: a single change causes a single
        // rebuild.
        Assert.Equal(rebuilds + 1, Areas.Rebuilds);
        var after = Areas.Areas.Single();
        Assert.NotSame(before, after);
        // Meshes are released explicitly, so the replaced one must be disposed while its successor
        // stays usable.
        Assert.True(before.Mesh.IsDisposed);
        Assert.True(before.Object.IsDestroyed);
        Assert.False(after.Mesh.IsDisposed);
    }

    [Fact]
    public void Destroyed_it_takes_its_areas_meshes_and_material_with_it()
    {
        AttackAll(_map.Local, Rival);
        _map.Step(2);
        var area = Areas.Areas.Single();
        // Both the behaviour and its shader are fetched beforehand, because the Areas lookup
        // throws once the behaviour is destroyed.
        var behaviour = Areas;
        var shader = behaviour.MaterialCopy!.Shader!;

        behaviour.Destroy();
        _map.Step();

        Assert.True(area.Mesh.IsDisposed);
        Assert.True(area.Object.IsDestroyed);
        Assert.True(shader.IsDisposed);
        Assert.Empty(_map.Loop.Scenes.FindAll<EndangeredAreaHighlightBehaviour>());
    }

    [Fact]
    public void An_area_beyond_the_16_bit_index_range_is_drawn_in_several_chunks()
    {
        var grid = MapGeometry.AtOrigin();
        // A hex disc of radius 55 holds 3 × 55 × 56 + 1 = 9241 hexes, enough fans to pass the
        // vertex limit of one chunk.
        var attacked = new HashSet<Hex>(HexUtils.Disc(Hex.Zero, 55), HexComparer.Instance);
        var geometry = new AttackAreaGeometry();
        var kernel = new OutlineKernel();
        // Nobody owns land here, so there are no outlines, and every edge comes from attacked
        // neighbours.
        geometry.SetOutlines([], grid, kernel.SmoothingVectors);
        var buffer = new MeshBuffer();
        foreach (var hex in attacked)
        {
            geometry.BuildPolygon(hex, AttackAreaGeometry.GetMasked(hex, new HashSet<Hex>(), attacked), grid);
            // All fans go into the same buffer, each built and appended before the next hex
            // replaces the polygon.
            geometry.AppendFan(buffer, 0.5f);
        }

        using var mesh = buffer.ToMesh("big area");
        var chunks = mesh.GetChunks();

        Assert.True(mesh.VertexCount > Mesh.MAX_CHUNK_VERTICES);
        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.True(c.Positions.Length <= Mesh.MAX_CHUNK_VERTICES));
        // Splitting must neither lose nor repeat a triangle, so the chunks' index counts add up to
        // the mesh's own.
        Assert.Equal(mesh.Indices.Length, chunks.Sum(c => c.Indices.Length));
    }
}
