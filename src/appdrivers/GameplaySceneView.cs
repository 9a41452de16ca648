using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.Hud;

namespace HexCrowns.App.Drivers;

/// <summary>A built gameplay scene as the drivers see it: the game, the map view, the HUD and the card screens.</summary>
public sealed record GameplaySceneView(Scene Scene, GameplaySceneObjects Game, MapViewObjects Map, HudObjects Hud, OpportunitiesUiObjects Cards);
