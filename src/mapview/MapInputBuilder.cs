using HexCrowns.Game;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Input;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView;

/// <summary>The map's input: the surface it is clicked on, the zoom, and the camera moves at the start and
/// when the map loses focus.</summary>
internal sealed record MapInput(
    SceneObject Surface,
    MapClickHandler Clicks,
    ZoomBehaviour Zoom,
    HexGridInput Input,
    ZoomOnStartBehaviour ZoomOnStart,
    UnfocusSystem Unfocus);

/// <summary>Builds the map's input.</summary>
internal static class MapInputBuilder
{
    /// <summary>The input on the map view's root, seen through the camera.</summary>
    public static MapInput Build(SceneObject root, GameController controller, HexGridComponent grid, Camera camera, TweenRunner? tweens, EventSystem? events)
    {
        var inputObject = root.CreateChild("Map input");
        var surface = inputObject.CreateChild("Map surface");
        var clicks = surface.AddComponent<MapClickHandler>();
        var zoom = surface.AddComponent<ZoomBehaviour>(z => z.Camera = camera);
        var input = inputObject.AddComponent<HexGridInput>(i =>
        {
            i.HexGrid = grid;
            i.Camera = camera;
            i.Surface = surface;
            i.Events = events;
        });
        var zoomOnStart = root.AddComponent<ZoomOnStartBehaviour>(z =>
        {
            z.GameController = controller;
            z.ZoomBehaviour = zoom;
            z.HexGrid = grid;
            z.Tweens = tweens;
        });
        var unfocus = root.AddComponent<UnfocusSystem>(u =>
        {
            u.GameController = controller;
            u.ZoomBehaviour = zoom;
            u.Tweens = tweens;
            u.Events = events;
        });

        return new MapInput(surface, clicks, zoom, input, zoomOnStart, unfocus);
    }
}
