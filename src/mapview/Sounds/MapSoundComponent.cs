using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Sounds;

/// <summary>A map component that turns game events into sounds through the audio system it is given.</summary>
public abstract class MapSoundComponent : Component
{
    private MapSoundPlayer? _player;

    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The grid that places positional sounds.</summary>
    public HexGridComponent? HexGridComponent { get; set; }

    /// <summary>The camera that maps the hexes to the screen.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The audio system the sounds play on; with none the component is silent.</summary>
    public AudioSystem? Audio { get; set; }

    /// <summary>The player of the sounds; silent without an audio system.</summary>
    protected MapSoundPlayer Player => _player ??= new MapSoundPlayer(Audio, HexGridComponent, Camera);

    /// <summary>Whether the civilisation is the local player.</summary>
    protected bool IsLocal(CivController civ) =>
        GameController is { Started: true } controller && ReferenceEquals(controller.LocalPlayer, civ);
}
