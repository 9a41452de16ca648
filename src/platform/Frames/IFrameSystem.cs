namespace HexCrowns.Platform.Frames;

/// <summary>Work that runs once per frame at one stage of the frame loop (the pointer event system, the
/// renderer, the tween runner).</summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work for the current frame; a failure is logged and the loop goes on.</summary>
    void Run(FrameClock clock);
}
