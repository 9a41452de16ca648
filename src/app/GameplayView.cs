using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.App;

/// <summary>The gameplay scene's view in the window: the map view over the game and a status line naming the
/// level, the turn and the player's stocks.</summary>
internal static class GameplayView
{
    /// <summary>Adds the map view and the status line to a built gameplay scene.</summary>
    public static MapViewObjects Attach(Scene scene, GameplaySceneObjects game, MapLightsRelay lights, TweenRunner tweens)
    {
        var map = MapViewScene.Build(scene, game, tweens);
        lights.Target = map.Masks;
        var canvas = Canvas.Create(scene, "Status", 10);
        var rect = canvas.Owner.CreateUiChild("Status line", new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -10), new Vector2(-32, 64), new Vector2(0, 1));
        var label = rect.Owner.AddComponent<Label>(l =>
        {
            l.FontSize = 20;
            l.Alignment = TextAnchor.UpperLeft;
            l.Color = Rgba.FromBytes(50, 40, 30);
            l.RaycastTarget = false;
            l.Text = "Preparing the game...";
        });
        scene.CreateObject("Status text").AddComponent<StatusLine>(s =>
        {
            s.Game = game;
            s.Label = label;
        });
        return map;
    }

    /// <summary>Writes the status line when the game changes.</summary>
    private sealed class StatusLine : Component
    {
        public GameplaySceneObjects? Game { get; set; }

        public Label? Label { get; set; }

        protected override void OnStart()
        {
            if (Game?.Controller is { } controller)
            {
                controller.AnyStateChanged += Refresh;
                controller.BegunETS += Refresh;
                controller.TurnRefresh += Refresh;
                controller.GameStarted += Refresh;
            }
        }

        protected override void OnDestroy()
        {
            if (Game?.Controller is { } controller)
            {
                controller.AnyStateChanged -= Refresh;
                controller.BegunETS -= Refresh;
                controller.TurnRefresh -= Refresh;
                controller.GameStarted -= Refresh;
            }
        }

        private void Refresh()
        {
            if (Game is not { } game || Label is null || !game.Controller.Started)
            {
                return;
            }

            var controller = game.Controller;
            var local = controller.LocalPlayer;
            var stocks = local.ResourcesState;
            var help = controller.AdvancingRound ? "The turn is ending..." : "Drag: pan   Wheel: zoom   Enter: end turn   Ctrl+Z: undo";
            if (game.EndGame.Finished || local.State.Defeated)
            {
                help = local.State.Defeated ? "Defeated. Close the window to leave." : "The game is over.";
            }

            Label.Text = string.Create(
                CultureInfo.InvariantCulture,
                $"{controller.GameConfig.UniqueId}  turn {controller.Turn}  {local.UniqueId}: Food {stocks[Resource.Food]}  Wealth {stocks[Resource.Wealth]}  Knowledge {stocks[Resource.Knowledge]}\n{help}");
        }
    }
}
