using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Screens.Hud;

namespace HexCrowns.App;

/// <summary>The gameplay scene's view in the window: the map view over the game and the HUD over the map.</summary>
internal static class GameplayView
{
    /// <summary>Adds the map view and the HUD to a built gameplay scene.</summary>
    public static MapViewObjects Attach(Scene scene, GameplaySceneObjects game, MapLightsRelay lights, TweenRunner tweens)
    {
        var map = MapViewScene.Build(scene, game, tweens);
        lights.Target = map.Masks;
        HudScene.Build(scene, game, map);
        return map;
    }
}
