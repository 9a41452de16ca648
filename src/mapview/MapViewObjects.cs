using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Markers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Territory;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView;

/// <summary>The parts of the map view in a gameplay scene.</summary>
public sealed record MapViewObjects(
    Camera Camera,
    MapBackdrop Backdrop,
    MaskSystem Masks,
    MaskLayer RichMask,
    MaskLayer FadeMask,
    HighlightController Highlight,
    EndOfTurnDimming Dimming,
    PlayerZonesBehaviour Zones,
    DisplayExpansionSystem Flags,
    HexGridInput Input,
    MapClickHandler Clicks,
    ZoomBehaviour Zoom,
    ZoomOnStartBehaviour ZoomOnStart,
    UnfocusSystem Unfocus,
    MarkerArt Art,
    ViewModeObjects Modes)
{
    /// <summary>The unit mode and the unit markers.</summary>
    public Units.UnitObjects? Units { get; init; }

    /// <summary>The map's sounds.</summary>
    public Sounds.MapSoundObjects? Sounds { get; init; }

    /// <summary>The terrain icons.</summary>
    public Terrain.HexTypeDisplaySystem? Terrain { get; init; }

    /// <summary>The dispute pies.</summary>
    public DisputesDisplaySystem? Disputes { get; init; }
}
