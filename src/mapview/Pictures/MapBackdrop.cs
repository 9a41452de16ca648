using System.Numerics;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Pictures;

/// <summary>Paints the map's pictures once the level's map reaches the grid, and fits everything that covers
/// the map to it: the paper and rich quads, both mask layers, the dimming, and the camera's bounds and views.</summary>
public sealed class MapBackdrop : Component
{
    /// <summary>The pictures' resolution unless set otherwise, in pixels per world unit.</summary>
    public const float DEFAULT_PIXELS_PER_UNIT = 24f;

    /// <summary>The paper shown around the map unless set otherwise, in hex radii.</summary>
    public const float DEFAULT_MARGIN = 1.5f;

    private const float DIM_REACH = 500f;
    private MapPictures? _pictures;

    /// <summary>The grid whose map is drawn.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The paper picture's quad.</summary>
    public QuadRenderer? PaperRenderer { get; set; }

    /// <summary>The rich picture's quad (cut by the rich mask).</summary>
    public QuadRenderer? RichRenderer { get; set; }

    /// <summary>The dimming quad.</summary>
    public QuadRenderer? DimRenderer { get; set; }

    /// <summary>The mask layers to fit to the map.</summary>
    public IReadOnlyList<MaskLayer> Masks { get; set; } = [];

    /// <summary>The camera component.</summary>
    public ZoomBehaviour? Zoom { get; set; }

    /// <summary>The start zoom, told where the camera starts.</summary>
    public ZoomOnStartBehaviour? ZoomOnStart { get; set; }

    /// <summary>The wide view.</summary>
    public UnfocusSystem? Unfocus { get; set; }

    /// <summary>The pictures' resolution.</summary>
    public float PixelsPerUnit { get; set; } = DEFAULT_PIXELS_PER_UNIT;

    /// <summary>The paper shown around the map, in hex radii.</summary>
    public float Margin { get; set; } = DEFAULT_MARGIN;

    /// <summary>Pictures painted before the scene, taken when they are of this map as the backdrop shows it; none
    /// to paint them here.</summary>
    public MapPicturesAhead? PicturesAhead { get; set; }

    /// <summary>The camera's size before the start zoom.</summary>
    public float StartOrthoSize { get; set; } = 4f;

    /// <summary>The pictures, once painted.</summary>
    public MapPictures? Pictures => _pictures;

    /// <summary>The world rectangle of the map with its margin, once painted.</summary>
    public Rect? Bounds => _pictures?.Bounds;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_pictures is null && HexGrid is { MapData: { } map } grid)
        {
            Paint(map, MapGeometry.Of(grid));
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A painting begun for this scene and never taken (its game did not load) is dropped with it.
        PicturesAhead?.Forget();
        _pictures?.Dispose();
        _pictures = null;
    }

    private void Paint(Model.Config.MapData map, MapGeometry geometry)
    {
        _pictures = PicturesAhead?.Take(map, geometry, PixelsPerUnit, Margin) ?? MapPictures.Paint(map, geometry, PixelsPerUnit, Margin);
        var bounds = _pictures.Bounds;
        Fit(PaperRenderer, bounds, _pictures.PaperPicture);
        Fit(RichRenderer, bounds, _pictures.Rich);
        // The dimming reaches past the map so no undimmed edge shows when the view is wider than the map.
        Fit(DimRenderer, new Rect(bounds.X - DIM_REACH, bounds.Y - DIM_REACH, bounds.Width + (2 * DIM_REACH), bounds.Height + (2 * DIM_REACH)), null);
        foreach (var mask in Masks)
        {
            mask.WorldBounds = bounds;
        }

        if (Zoom is { Camera: { } camera } zoom)
        {
            zoom.Rect = bounds;
            var aspect = camera.Aspect > 0 ? camera.Aspect : 16f / 9f;
            // The widest view shows the whole map.
            zoom.MaxOrthoSize = MathF.Max(zoom.MinOrthoSize + 1f, MathF.Max(bounds.Height / 2f, bounds.Width / (2f * aspect)));
            var centre = bounds.Center;
            camera.Transform.Position = new Vector3(centre, camera.Transform.Position.Z);
            camera.OrthographicSize = Math.Clamp(StartOrthoSize, zoom.MinOrthoSize, zoom.MaxOrthoSize);
            zoom.Clamp();
            if (ZoomOnStart is { } start)
            {
                start.TargetPosition = centre;
                start.RememberInitialView();
            }

            if (Unfocus is { } unfocus)
            {
                unfocus.ZoomPosition = centre;
            }
        }
    }

    private static void Fit(QuadRenderer? quad, Rect bounds, Texture? texture)
    {
        if (quad is null)
        {
            return;
        }

        quad.Transform.Position = new Vector3(bounds.Center, quad.Transform.Position.Z);
        quad.Size = bounds.Size;
        quad.Texture = texture;
    }
}
