using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Sounds;

/// <summary>The map's sound components of a gameplay scene.</summary>
public sealed record MapSoundObjects(
    ETSSounds EndOfTurn,
    CitySounds Cities,
    CrownSounds Crowns,
    ExpansionSounds Flags,
    UpgradeSounds Upgrades,
    UnitSounds Units,
    PlayMapAmbient Ambience);

/// <summary>Adds the map's sounds to a gameplay scene; they are silent until the map's bank is loaded.</summary>
public static class MapSoundsScene
{
    /// <summary>Adds the seven sound components under the map view's root, playing on the audio system (silent without one).</summary>
    public static MapSoundObjects Build(SceneObject root, GameController controller, HexGridComponent grid, Camera camera,
        Units.UnitViewMode? unitMode, AudioSystem? audio = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var sounds = root.CreateChild("Sounds");
        T Add<T>(Action<T>? more = null)
            where T : MapSoundComponent, new() => sounds.AddComponent<T>(c =>
        {
            c.GameController = controller;
            c.HexGridComponent = grid;
            c.Camera = camera;
            c.Audio = audio;
            more?.Invoke(c);
        });

        return new MapSoundObjects(
            Add<ETSSounds>(),
            Add<CitySounds>(),
            Add<CrownSounds>(),
            Add<ExpansionSounds>(),
            Add<UpgradeSounds>(),
            Add<UnitSounds>(u => u.UnitViewMode = unitMode),
            Add<PlayMapAmbient>());
    }
}
