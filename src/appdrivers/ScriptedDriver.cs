using HexCrowns.Platform.Scenes;

namespace HexCrowns.App.Drivers;

/// <summary>A component that plays one scripted flow through the game once its scene starts, for the window
/// tests. <see cref="Done"/> tells when the flow has ended (failed flows too, so the program never waits for a
/// flow that is gone), <see cref="FramesSinceDone"/> how many frames have passed since, so the last picture
/// shows the flow's result settled.</summary>
internal abstract class ScriptedDriver : Component
{
    public bool Done { get; private set; }

    public int FramesSinceDone { get; private set; }

    /// <summary>The scripted flow; it ends with the component.</summary>
    protected abstract Task DriveAsync(CancellationToken token);

    protected override void OnStart() => StartFlow(async token =>
    {
        try
        {
            await DriveAsync(token);
        }
        finally
        {
            Done = true;
        }
    });

    protected override void OnUpdate()
    {
        if (Done)
        {
            FramesSinceDone++;
        }
    }
}
