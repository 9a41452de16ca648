using HexCrowns.MapView.Outlines;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;

namespace HexCrowns.MapView.Pictures;

/// <summary>Paints a map's pictures on the worker pool before the scene that shows them exists: the load screen
/// begins the painting of the picked save's map while the loading cover fades in, and the map view takes the
/// pictures when they are of its map, geometry, resolution and margin, and otherwise paints its own.</summary>
/// <remarks>The pictures are a function of those four alone, so the ones painted ahead are the pixels the map
/// view would paint. At most one painting is kept: a newer one, or a map view that ends, drops it. Main thread
/// only.</remarks>
public sealed class MapPicturesAhead
{
    private Painting? _painting;

    /// <summary>Begins painting the pictures of a map as the map view shows it: the grid at the world origin,
    /// the backdrop's own resolution and margin.</summary>
    public void Begin(MapData map) => Begin(map, MapGeometry.AtOrigin(), MapBackdrop.DEFAULT_PIXELS_PER_UNIT, MapBackdrop.DEFAULT_MARGIN);

    /// <summary>Begins painting the pictures of a map on the worker pool, dropping any painting begun before for
    /// another map; one begun for these very pictures goes on (a save picked, then loaded).</summary>
    public void Begin(MapData map, MapGeometry geometry, float pixelsPerUnit, float margin)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (_painting is { } kept && kept.IsOf(map, geometry, pixelsPerUnit, margin) && !kept.Pictures.IsFaulted)
        {
            return;
        }

        Forget();
        _painting = new Painting(map, geometry, pixelsPerUnit, margin, Task.Run(() => MapPictures.Paint(map, geometry, pixelsPerUnit, margin)));
    }

    /// <summary>The pictures begun for this very map with this geometry, resolution and margin, once painted
    /// (waiting for the painting when it is still going on); none when no such painting was begun, or when it
    /// failed (logged). Either way the painting is forgotten: it is taken once.</summary>
    public MapPictures? Take(MapData map, in MapGeometry geometry, float pixelsPerUnit, float margin)
    {
        if (_painting is not { } painting)
        {
            return null;
        }

        _painting = null;
        if (!painting.IsOf(map, geometry, pixelsPerUnit, margin))
        {
            Drop(painting);
            return null;
        }

        try
        {
            return painting.Pictures.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The map's pictures painted ahead failed; they are painted again");
            return null;
        }
    }

    /// <summary>Drops the painting begun, if any, and its pictures once painted.</summary>
    public void Forget()
    {
        if (_painting is { } painting)
        {
            _painting = null;
            Drop(painting);
        }
    }

    // Pictures nobody shows were never given to the renderer: disposing them only marks them so. A failure
    // nobody asks for is not worth a word.
    private static void Drop(Painting painting) =>
        painting.Pictures.ContinueWith(
            static t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    t.Result.Dispose();
                }
                else
                {
                    _ = t.Exception;
                }
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    private sealed record Painting(MapData Map, MapGeometry Geometry, float PixelsPerUnit, float Margin, Task<MapPictures> Pictures)
    {
        public bool IsOf(MapData map, in MapGeometry geometry, float pixelsPerUnit, float margin) =>
            ReferenceEquals(Map, map) && PixelsPerUnit == pixelsPerUnit && Margin == margin
            && Geometry.Placement == geometry.Placement && Geometry.Layout.Size == geometry.Layout.Size
            && Geometry.Layout.Center == geometry.Layout.Center && Geometry.Layout.Orientation.Equals(geometry.Layout.Orientation);
    }
}
