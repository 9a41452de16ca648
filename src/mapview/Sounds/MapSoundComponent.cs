using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Sounds;

/// <summary>A map component that turns game events into sounds through the loop's audio system.</summary>
public abstract class MapSoundComponent : Component
{
    private MapSoundPlayer? _player;

    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The grid that places positional sounds.</summary>
    public HexGridComponent? HexGridComponent { get; set; }

    /// <summary>The camera that maps the hexes to the screen.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The player of the sounds; silent without an audio system.</summary>
    protected MapSoundPlayer Player => _player ??= new MapSoundPlayer(
        Loop.Services.TryGet<AudioSystem>(out var audio) ? audio : null, HexGridComponent, Camera);

    /// <summary>Whether the civilisation is the local player.</summary>
    protected bool IsLocal(CivController civ) =>
        GameController is { Started: true } controller && ReferenceEquals(controller.LocalPlayer, civ);
}
