namespace HexCrowns.Platform.Frames;

/// <summary>The stages of a frame at which per-frame systems run. A frame goes: <see cref="Input"/>,
/// <see cref="EventDispatch"/>, the components' start and update callbacks, the main-thread continuations
/// (posted work, next-frame waits, delays, wait-untils), <see cref="Tweens"/>, the late updates, the
/// destruction of what was destroyed, <see cref="Rebuild"/>, <see cref="Draw"/> (between the host's
/// begin and end of drawing), then the scene loads and <see cref="EndOfFrame"/>.</summary>
public enum FrameStage
{
    /// <summary>Reading the input devices (the pointer and keyboard state of this frame).</summary>
    Input,

    /// <summary>Delivering pointer and key events to the interface and the map (the event system).</summary>
    EventDispatch,

    /// <summary>Advancing the tweens, with scaled and unscaled frame time.</summary>
    Tweens,

    /// <summary>Lazy rebuilds of overlays whose sources changed during the frame, at most once per frame.</summary>
    Rebuild,

    /// <summary>Drawing the world and the interface (the renderer).</summary>
    Draw,

    /// <summary>After drawing and scene loads: flushing what changed (the settings store).</summary>
    EndOfFrame,
}
