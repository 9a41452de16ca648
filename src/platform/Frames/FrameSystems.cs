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

/// <summary>Work that runs once per frame at one stage of the frame loop (the pointer event system, the
/// renderer, the tween runner).</summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work for the current frame; a failure is logged and the loop goes on.</summary>
    void Run(FrameClock clock);
}

/// <summary>Something rebuilt lazily: it asks once or many times during a frame and is rebuilt once, in the
/// rebuild stage.</summary>
public interface IRebuildable
{
    /// <summary>Rebuilds from the current state.</summary>
    void Rebuild();
}

/// <summary>The lazy rebuilds asked for during a frame, run once each in the rebuild stage, in the order
/// they were first asked for. A request made while the rebuilds run is served in the next frame.</summary>
public sealed class RebuildQueue
{
    private List<IRebuildable> _requests = [];
    private HashSet<IRebuildable> _requested = new(ReferenceEqualityComparer.Instance);

    /// <summary>Asks for a rebuild in this frame's rebuild stage; repeated requests count once.</summary>
    public void Request(IRebuildable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_requested.Add(target))
        {
            _requests.Add(target);
        }
    }

    /// <summary>True when a rebuild of the target is pending.</summary>
    public bool IsRequested(IRebuildable target) => _requested.Contains(target);

    internal void Run()
    {
        if (_requests.Count == 0)
        {
            return;
        }

        var due = _requests;
        _requests = [];
        _requested = new HashSet<IRebuildable>(ReferenceEqualityComparer.Instance);
        foreach (var target in due)
        {
            Guarded.Run(target.Rebuild, $"Rebuilding {target.GetType().Name} failed");
        }
    }
}
