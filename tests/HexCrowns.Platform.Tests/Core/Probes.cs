using HexCrowns.Platform.Scenes;
using HexCrowns.TestSupport;

namespace HexCrowns.Platform.Tests.Core;

/// <summary>A headless loop with one registered scene built by the test; frames last a tenth of a second unless
/// a step says otherwise.</summary>
internal sealed class Harness() : FrameHarness(framesPerSecond: 10)
{
    public List<string> Calls { get; } = [];

    /// <summary>Registers and loads a scene at once (between frames, so it is built before this returns).</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        if (!Loop.Scenes.IsRegistered(name))
        {
            Loop.Scenes.Register(name, build);
        }

        return Loop.Scenes.LoadScene(name).Scene!;
    }

    /// <summary>Steps frames of another length.</summary>
    public void Step(int frames, float delta)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(delta);
        }
    }

    /// <summary>Steps until the condition holds, for work that finishes on the worker pool; waits in real
    /// time between frames (a busy machine may take a while to give the pool a thread) and fails after 20 s.</summary>
    public void StepUntil(Func<bool> condition, float delta = 0.1f)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the worker-pool work did not finish within 20 s");
            Loop.Step(delta);
            Thread.Sleep(1);
        }
    }

    public IEnumerable<string> Of(string label) => Calls.Where(c => c.StartsWith(label + ":", StringComparison.Ordinal));
}

/// <summary>A component that writes every callback it gets into the harness's list as "label:Callback".</summary>
internal class Probe : Component
{
    public List<string> Calls { get; set; } = [];

    public string Label { get; set; } = "probe";

    public Action<Probe>? OnCreated { get; set; }

    public Action<Probe>? OnStarted { get; set; }

    public Action<Probe>? OnUpdated { get; set; }

    public Action<Probe>? OnDisabled { get; set; }

    public Action<Probe>? OnDestroyed { get; set; }

    protected override void OnCreate()
    {
        Record("Create");
        OnCreated?.Invoke(this);
    }

    protected override void OnEnable() => Record("Enable");

    protected override void OnStart()
    {
        Record("Start");
        OnStarted?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Record("Update");
        OnUpdated?.Invoke(this);
    }

    protected override void OnLateUpdate() => Record("LateUpdate");

    protected override void OnApplicationPause(bool paused) => Record(paused ? "Pause" : "Resume");

    protected override void OnDisable()
    {
        Record("Disable");
        OnDisabled?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Record("Destroy");
        OnDestroyed?.Invoke(this);
    }

    private void Record(string callback) => Calls.Add($"{Label}:{callback}");
}

[ExecutionOrder(ExecutionOrders.STATE_MACHINE)]
internal sealed class MachineProbe : Probe;

[ExecutionOrder(ExecutionOrders.POOL)]
internal sealed class PoolProbe : Probe;

[ExecutionOrder(ExecutionOrders.GAME_CONTROLLER)]
internal class ControllerProbe : Probe;

/// <summary>Inherits its base's order.</summary>
internal sealed class DerivedControllerProbe : ControllerProbe;

[ExecutionOrder(ExecutionOrders.SAVED_GAME_LOADER)]
internal sealed class SavedLoaderProbe : Probe;

[ExecutionOrder(ExecutionOrders.TUTORIAL_LOADER)]
internal sealed class TutorialLoaderProbe : Probe;

[ExecutionOrder(ExecutionOrders.NEW_GAME_LOADER)]
internal sealed class NewLoaderProbe : Probe;

[ExecutionOrder(ExecutionOrders.END_GAME_CONTROLLER)]
internal sealed class EndGameProbe : Probe;

/// <summary>A component with no per-frame callbacks at all.</summary>
internal sealed class Marker : Component;

internal interface ITagged;

internal sealed class TaggedMarker : Component, ITagged;
