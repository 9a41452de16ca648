/*
 * Checks where rectangles end up when anchors, layout groups and size fitters place them, with the
 * origin at the bottom left and Y pointing up. The anchor tests read rectangles straight after
 * Load, while the group and fitter tests run Step first so that the layout pass can set sizes and
 * positions. Size and SizeDelta are in canvas units but WorldRect is in screen pixels, so they
 * differ once the canvas scale is not 1.
 */
using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Platform.Tests.UI;

public class RectLayoutTests
{
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Rects => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected canvas rectangle (parent 400 × 300 at 100, 50)
        { "centred box", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 40), new Rect(250, 180, 100, 40) },
        { "top-right corner, pivot there", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(50, 30), new Rect(440, 300, 50, 30) },
        { "stretched with 10 px margins", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20), new Rect(110, 60, 380, 280) },
        { "bottom strip, pivot below", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(0, 60), new Rect(100, 55, 400, 60) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var stage = new Stage();
        RectTransform child = null!;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            var parent = canvas.Owner.CreateUiChild("parent", Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(400, 300), Vector2.Zero);
            child = parent.Owner.CreateUiChild(name, anchorMin, anchorMax, position, sizeDelta, pivot);
        });

        AssertRect(expected, child.WorldRect);
        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetWorldCorners(corners);
        Assert.Equal(expected.Min, corners[0]);
        // Corner 0 is the bottom left and corner 1 the top left, so the corners run upwards first.
        Assert.Equal(new Vector2(expected.X, expected.Y + expected.Height), corners[1]);
    }

    [Fact]
    public void Sizes_set_with_anchors_kept_and_edges_follow_the_parent_and_the_scale()
    {
        var stage = new Stage(1600, 900);
        RectTransform child = null!;
        Canvas canvas = null!;
        stage.Load(scene =>
        {
            canvas = Canvas.Create(scene, "HUD");
            canvas.ReferenceResolution = new Vector2(800, 450);
            child = canvas.Owner.CreateUiChild("bar", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-100, 20));
        });

        // The screen is twice the reference on both axes (1600 / 800 and 900 / 450), so the canvas
        // stays 800 × 450 units and one unit covers 2 px.
        Assert.Equal(2f, canvas.EffectiveScale);
        Assert.Equal(new Vector2(800, 450), canvas.RectTransform.Size);
        Assert.Equal(new Vector2(700, 20), child.Size);
        child.SetSizeWithCurrentAnchors(Axis.Horizontal, 300);
        // The anchors span the full 800 units, so a width of 300 is stored as 300 - 800 = -500. In
        // pixels that is 600 wide, centred on x = 800, hence a left edge at 500.
        Assert.Equal(-500, child.SizeDelta.X);
        AssertRect(new Rect(500, 430, 600, 40), child.WorldRect);

        child.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 50);
        // The inset of 10 and the height of 50 are canvas units, so they become 20 and 100 px
        // measured down from the screen's top at 900.
        AssertRect(new Rect(500, 900 - 20 - 100, 600, 100), child.WorldRect);
        child.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(300, child.WorldRect.Width, 3);
        Assert.True(child.ContainsScreenPoint(child.WorldRect.Center));
    }

    [Fact]
    public void A_horizontal_group_places_preferred_widths_with_spacing_padding_and_alignment()
    {
        var stage = new Stage();
        RectTransform row = null!;
        var cells = new List<RectTransform>();
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            row = canvas.Owner.CreateUiChild("row", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
            row.Owner.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.Padding = new Padding(20, 0, 5, 5);
                // Without forced expansion the cells keep their preferred sizes, and the space
                // left free is what the alignment distributes.
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.MiddleCenter;
            });
            foreach (var width in new[] { 50f, 80f, 30f })
            {
                var cell = row.Owner.CreateUiChild($"cell {width}");
                cell.Owner.AddComponent<LayoutElement>(e =>
                {
                    e.PreferredWidth = width;
                    e.PreferredHeight = 40;
                });
                cells.Add(cell);
            }
        });
        stage.Step();

        // 180 px of children and gaps in 380 px: centred, so 100 px are left free on each side of the block.
        Assert.Equal([120f, 180f, 270f], cells.Select(c => c.WorldRect.X));
        Assert.Equal([50f, 80f, 30f], cells.Select(c => c.WorldRect.Width));
        // The padding of 5 above and below leaves 90 px; a cell of 40 is centred in it, at 5 + (90
        // - 40) / 2 = 30.
        Assert.All(cells, c => Assert.Equal(30, c.WorldRect.Y, 3));
        // The group's own wish counts the padding too: 160 of cells, 20 of gaps and 20 on the
        // left.
        Assert.Equal(200, row.Owner.GetComponent<HorizontalLayoutGroup>()!.PreferredWidth);
    }

    [Fact]
    public void Flexible_children_share_the_space_left_over_their_preferred_widths()
    {
        var stage = new Stage();
        var cells = new List<RectTransform>();
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            var row = canvas.Owner.CreateUiChild("row", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 50), Vector2.Zero);
            row.Owner.AddComponent<HorizontalLayoutGroup>(g => g.ChildForceExpandWidth = false);
            // The first cell takes its 100, and the 200 left over is split 0 : 1 : 3, which gives
            // the others 50 and 150.
            foreach (var (preferred, flexible) in new[] { (100f, 0f), (0f, 1f), (0f, 3f) })
            {
                var cell = row.Owner.CreateUiChild("cell");
                cell.Owner.AddComponent<LayoutElement>(e =>
                {
                    e.PreferredWidth = preferred;
                    e.FlexibleWidth = flexible;
                });
                cells.Add(cell);
            }
        });
        stage.Step();

        Assert.Equal([100f, 50f, 150f], cells.Select(c => c.WorldRect.Width));
        Assert.Equal([0f, 100f, 150f], cells.Select(c => c.WorldRect.X));
    }

    [Fact]
    public void A_fitted_vertical_list_of_labels_grows_with_its_texts()
    {
        var stage = new Stage();
        RectTransform list = null!;
        Label first = null!;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            // Anchors and pivot are all at the top left, so the list grows to the right and
            // downwards from that corner when the fitter replaces its zero size.
            list = canvas.Owner.CreateUiChild("list", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 1));
            list.Owner.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 4;
                g.Padding = Padding.All(8);
                g.ChildForceExpandHeight = false;
            });
            list.Owner.AddComponent<ContentSizeFitter>(f =>
            {
                f.HorizontalFit = FitMode.PreferredSize;
                f.VerticalFit = FitMode.PreferredSize;
            });
            foreach (var text in new[] { "Food", "Knowledge" })
            {
                var label = list.Owner.CreateUiChild(text).Owner.AddComponent<Label>(l =>
                {
                    l.Text = text;
                    l.FontSize = 20;
                });
                first ??= label;
            }
        });
        stage.Step();

        // The measuring font: 10 px per character, 24 px per line at size 20.
        Assert.Equal(new Vector2(90 + 16, 24 + 4 + 24 + 16), list.Size);
        // "Food" alone needs 40 px, but the label is as wide as the column, which "Knowledge" sets
        // at 90.
        AssertRect(new Rect(8, 600 - 8 - 24, 90, 24), first.RectTransform.WorldRect);

        // Fifteen characters make 150 px, so this label is now the widest; the new size is read
        // after another step has laid the list out again.
        first.Text = "Food and wealth";
        stage.Step();
        Assert.Equal(150 + 16, list.Size.X);
    }

    [Fact]
    public void A_fitter_subclass_can_cap_the_size_it_asks_for()
    {
        var stage = new Stage();
        RectTransform box = null!;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            box = canvas.Owner.CreateUiChild("box");
            box.Owner.AddComponent<Label>(l => l.Text = new string('x', 50));
            box.Owner.AddComponent<CappedFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        });
        stage.Step();

        Assert.Equal(300, box.Size.X);
    }

    /// <summary>
    /// Compares each component to three decimals, so that float rounding in scaled or centred
    /// layouts does not fail a test.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    private sealed class CappedFitter : ContentSizeFitter
    {
        public override void SetLayoutHorizontal()
        {
            // A null result means there is no size to apply on this axis, and the width is left
            // alone. Otherwise the wish is cut to 300 before it is set; the vertical pass stays
            // with the base class.
            if (FittedSize(Axis.Horizontal, HorizontalFit) is { } size)
            {
                RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, Math.Min(size, 300));
            }
        }
    }
}
