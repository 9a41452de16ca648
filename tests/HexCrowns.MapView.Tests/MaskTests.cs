/*
 * Exercises counted hex masks and the dimming quad on a small stage scene. The constructor builds
 * one scene with a rich and a fade layer, a MaskSystem wired to both, and a HighlightController
 * that tweens the quad. The tests take handles, step the stage so that the components can react,
 * then read counts, shapes and colours. xUnit makes a new instance for each test, so the scene and
 * its counts are not shared between them.
 */
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests;

public sealed class MaskTests : IDisposable
{
    private readonly SceneStage _stage;
    private MaskSystem _masks = null!;
    private MaskLayer _rich = null!;
    private MaskLayer _fade = null!;
    private HighlightController _highlight = null!;
    private QuadRenderer _dim = null!;

    public MaskTests() => _stage = new SceneStage((scene, stage) =>
    {
        var root = scene.CreateObject("Masks");
        _rich = root.CreateChild("Rich").AddComponent<MaskLayer>();
        _fade = root.CreateChild("Fade").AddComponent<MaskLayer>();
        // Both layers must be created before this, because the callback hands their fields over to
        // the system.
        _masks = root.AddComponent<MaskSystem>(m =>
        {
            m.HexGrid = stage.Grid;
            m.GlobalRichMask = _rich;
            m.GlobalFadeMask = _fade;
        });
        // Starts disabled, so finding it enabled later shows that a handle switched it on.
        _dim = root.CreateChild("Dim").AddComponent<QuadRenderer>(q => q.Enabled = false);
        _highlight = root.AddComponent<HighlightController>(h => (h.Renderer, h.Tweens) = (_dim, stage.Tweens));
    });

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void A_hex_lit_twice_stays_lit_until_both_handles_go()
    {
        var first = _masks.CreateTempMask(Hex.Zero, MaskSystem.MaskType.Fade);
        var second = _masks.CreateTempMask(Hex.Zero, MaskSystem.MaskType.Fade);
        _stage.Step();
        Assert.Equal(2, _masks.Hexes(MaskSystem.MaskType.Fade)[Hex.Zero]);

        first.Dispose();
        // Disposing the same handle again must not take away the count held by the second one: 2
        // goes to 1, not to 0.
        first.Dispose();
        _stage.Step();
        Assert.Equal(1, _masks.Hexes(MaskSystem.MaskType.Fade)[Hex.Zero]);
        Assert.True(_fade.Enabled && _fade.HasShape);

        second.Dispose();
        _stage.Step();
        Assert.Empty(_masks.Hexes(MaskSystem.MaskType.Fade));
        Assert.False(_fade.Enabled);
        Assert.False(_fade.HasShape);
    }

    [Fact]
    public void Both_layers_go_back_to_what_they_were_and_the_shapes_they_drop_are_unloaded()
    {
        var kept = _masks.CreateTempMask(new Hex(3, -3, 0), MaskSystem.MaskType.Rich);
        _stage.Step();
        // Kept so that the rebuild caused by the next mask can be seen to dispose the shape it
        // replaces.
        var shape = _rich.Shape!;

        var both = _masks.CreateTempMask(Hex.Zero, MaskSystem.MaskType.Rich | MaskSystem.MaskType.Fade);
        _stage.Step();
        Assert.Equal(2, _masks.Hexes(MaskSystem.MaskType.Rich).Count);
        Assert.Single(_masks.Hexes(MaskSystem.MaskType.Fade));
        Assert.True(shape.IsDisposed);
        // A lone hex is a rounded fan of 25 vertices; two apart give two fans.
        Assert.Equal(50, _rich.Shape!.VertexCount);
        Assert.Equal(25, _fade.Shape!.VertexCount);

        both.Dispose();
        _stage.Step();
        Assert.Equal([new Hex(3, -3, 0)], _masks.Hexes(MaskSystem.MaskType.Rich).Keys);
        Assert.Empty(_masks.Hexes(MaskSystem.MaskType.Fade));
        kept.Dispose();
    }

    [Fact]
    public void Many_changes_in_one_frame_cost_one_rebuild_and_a_count_change_alone_none()
    {
        // Lets any rebuild due to the setup happen before the baseline is read.
        _stage.Step();
        var before = _masks.Rebuilds;
        using var lit = _masks.CreateTempMasks(HexUtils.Disc(Hex.Zero, 3), MaskSystem.MaskType.Rich);
        _stage.Step();
        Assert.Equal(before + 1, _masks.Rebuilds);

        // A hex given twice in one call counts twice: 1 from the disc plus 2 here makes 3. The set
        // of lit hexes stays the same, so the layer needs no new shape.
        using var again = _masks.CreateTempMasks([Hex.Zero, Hex.Zero], MaskSystem.MaskType.Rich);
        _stage.Step(3);
        Assert.Equal(before + 1, _masks.Rebuilds);
        Assert.Equal(3, _masks.Hexes(MaskSystem.MaskType.Rich)[Hex.Zero]);
    }

    [Fact]
    public void A_second_handle_taken_during_the_fade_in_lets_the_fade_finish()
    {
        var first = _highlight.GetHandle();
        // Five steps stop part way through the fade, so the second handle arrives while the tween
        // is still running.
        _stage.Step(5);
        var second = _highlight.GetHandle();
        _stage.Step(40);

        Assert.Equal(_highlight.EnabledColor, _dim.Color);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void The_dimming_is_translucent_stays_while_a_handle_is_held_and_fades_out_after_the_last()
    {
        Assert.True(_highlight.EnabledColor.A is > 0f and < 1f);
        var first = _highlight.GetHandle();
        var second = _highlight.GetHandle();
        _stage.Step(40);
        Assert.True(_dim.Enabled);
        Assert.Equal(_highlight.EnabledColor, _dim.Color);

        first.Dispose();
        _stage.Step(40);
        Assert.True(_dim.Enabled);

        second.Dispose();
        // After 15 steps the quad is still fading; 20 more, 35 in all, must finish the fade and
        // disable it.
        _stage.Step(15);
        Assert.True(_dim.Enabled);
        Assert.True(_dim.Color.A < _highlight.EnabledColor.A);
        _stage.Step(20);
        Assert.False(_dim.Enabled);
        Assert.Equal(Rgba.Clear.A, _dim.Color.A);
    }
}
