using System.Globalization;
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.EndGame;

/// <summary>The ranking graph: one thick line per civilisation through its place at every stored turn, with
/// the rank labels up the side and turn labels along the bottom. The graphic builds its own triangles.</summary>
/// <remarks>Each segment is a quad of the line's width with its end point as a fifth vertex; from the second
/// segment on, two filler triangles join it to the one before, so the bends have no gap. The triangles use
/// 16-bit indices: a graph that would need more vertices than they reach draws every k-th turn instead.</remarks>
public sealed class EndGameGraph : Graphic
{
    /// <summary>The most vertices the graph's triangles may use.</summary>
    public const int MAX_VERTICES = 65_000;

    private readonly List<SceneObject> _verticalLabels = [];
    private readonly List<SceneObject> _horizontalLabels = [];
    private Entry[] _entries = [];

    /// <summary>The width of a line in the graph's units.</summary>
    public float Thickness { get; set; } = 10f;

    /// <summary>Makes a rank label under the graph.</summary>
    public Func<SceneObject, Label>? VerticalLabelTemplate { get; set; }

    /// <summary>Makes a turn label under the graph.</summary>
    public Func<SceneObject, Label>? HorizontalLabelTemplate { get; set; }

    /// <summary>The texts of the rank labels, first place first; a shorter list falls back to numbers.</summary>
    public IReadOnlyList<string> VerticalLabelsText { get; set; } = [];

    /// <summary>The lines: a colour and points in the unit square each.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The rank labels made last.</summary>
    public IReadOnlyList<SceneObject> VerticalLabels => _verticalLabels;

    /// <summary>The turn labels made last.</summary>
    public IReadOnlyList<SceneObject> HorizontalLabels => _horizontalLabels;

    /// <summary>The vertices of the last build of the triangles.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Lays out the lines of every civilisation's 0-based places over <paramref name="turns"/>
    /// stored turns, in the given colours, and makes the labels anew.</summary>
    public void Generate(IReadOnlyList<int[]> places, int turns, IReadOnlyList<Rgba> colors)
    {
        ArgumentNullException.ThrowIfNull(places);
        ArgumentNullException.ThrowIfNull(colors);
        var count = places.Count;
        _entries = [.. places.Select((p, i) => new Entry(i < colors.Count ? colors[i] : Rgba.White, ResultsGraph.NormalizedPoints(p, count)))];
        foreach (var label in _verticalLabels.Concat(_horizontalLabels))
        {
            label.Destroy();
        }

        _verticalLabels.Clear();
        _horizontalLabels.Clear();
        for (var k = 1; k <= count && VerticalLabelTemplate is { } vertical; k++)
        {
            var text = k - 1 < VerticalLabelsText.Count ? VerticalLabelsText[k - 1] : k.ToString(CultureInfo.InvariantCulture);
            _verticalLabels.Add(PlaceLabel(vertical, text, new Vector2(0f, ResultsGraph.PlaceHeight(k, count))));
        }

        var last = turns - 1;
        foreach (var turn in ResultsGraph.LabelTurns(turns))
        {
            if (HorizontalLabelTemplate is { } horizontal)
            {
                _horizontalLabels.Add(PlaceLabel(horizontal, turn.ToString(CultureInfo.InvariantCulture), new Vector2(turn / (float)last, 0f)));
            }
        }
    }

    /// <summary>A point of the unit square in the graph's own space.</summary>
    public Vector2 GetPoint(float x, float y)
    {
        var rect = RectTransform.Rect;
        return new Vector2(rect.X + (x * rect.Width), rect.Y + (y * rect.Height));
    }

    /// <summary>Builds the graph's triangles into <paramref name="geometry"/> in its own rectangle's space, in
    /// its colour, as a frame draws them.</summary>
    public void BuildMesh(UiGeometry geometry) => Populate(geometry, RectTransform.Rect, Color);

    /// <inheritdoc />
    protected override void Populate(UiGeometry geometry, Rect rect, Rgba color)
    {
        var vertices = _entries.Sum(e => Math.Max(0, e.NormalizedPoints.Length - 1) * 5);
        var step = Math.Max(1, (int)Math.Ceiling(vertices / (double)MAX_VERTICES));
        var start = geometry.Vertices.Count;
        foreach (var entry in _entries)
        {
            var points = Thin(entry.NormalizedPoints, step);
            if (points.Count < 2)
            {
                continue;
            }

            var tint = new Rgba(entry.Color.R * color.R, entry.Color.G * color.G, entry.Color.B * color.B, entry.Color.A * color.A);
            AddLine(geometry, rect, points, tint);
        }

        VertexCount = geometry.Vertices.Count - start;
    }

    // Every step-th point and the last one, so the line still ends on the final ranking.
    private static List<Vector2> Thin(Vector2[] points, int step)
    {
        if (step == 1)
        {
            return [.. points];
        }

        var kept = new List<Vector2>();
        for (var i = 0; i < points.Length; i += step)
        {
            kept.Add(points[i]);
        }

        if (points.Length > 0 && (points.Length - 1) % step != 0)
        {
            kept.Add(points[^1]);
        }

        return kept;
    }

    private void AddLine(UiGeometry geometry, Rect rect, List<Vector2> points, Rgba color)
    {
        var half = Thickness / 2f;
        int previousC = -1, previousD = -1, previousE = -1;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var p1 = new Vector2(rect.X + (points[i].X * rect.Width), rect.Y + (points[i].Y * rect.Height));
            var p2 = new Vector2(rect.X + (points[i + 1].X * rect.Width), rect.Y + (points[i + 1].Y * rect.Height));
            var direction = p2 - p1;
            // A segment of no length keeps the normal of the horizontal, never a NaN.
            var angle = direction.LengthSquared() > 1e-12f ? MathF.Atan2(direction.Y, direction.X) : 0f;
            var n = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * half;
            var a = geometry.AddVertex(p1 - n, new Vector2(0, 0), color);
            var b = geometry.AddVertex(p1 + n, new Vector2(0, 1), color);
            var c = geometry.AddVertex(p2 - n, new Vector2(1, 0), color);
            var d = geometry.AddVertex(p2 + n, new Vector2(1, 1), color);
            var e = geometry.AddVertex(p2, new Vector2(0.5f, 0.5f), color);
            geometry.AddTriangle(a, b, d);
            geometry.AddTriangle(d, c, a);
            if (previousE >= 0)
            {
                geometry.AddTriangle(a, previousE, previousC);
                geometry.AddTriangle(b, previousE, previousD);
            }

            (previousC, previousD, previousE) = (c, d, e);
        }
    }

    private SceneObject PlaceLabel(Func<SceneObject, Label> template, string text, Vector2 at)
    {
        var label = template(Owner);
        label.Text = text;
        // The template keeps its own offset from the point (rank labels left of the graph, turns below it).
        var rect = label.Owner.Rect();
        rect.AnchorMin = rect.AnchorMax = at;
        return label.Owner;
    }

    /// <summary>One line of the graph.</summary>
    /// <param name="Color">The line's colour.</param>
    /// <param name="NormalizedPoints">Its points in the unit square, turn across and place up.</param>
    public sealed record Entry(Rgba Color, Vector2[] NormalizedPoints);
}
