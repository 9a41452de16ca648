/*
 * Tests the scene component that plays a sound asset, from the component's play methods through
 * the audio system to a recording backend. Each test builds its own scene, and the shared bank
 * holds one 3D event. Positions are read from the audio system's instances and pitches from the
 * starts the backend recorded.
 */
using System.Numerics;
using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Foundation.Tests.Sound;

public class SoundAgentTests : IDisposable
{
    private readonly RecordingAudioBackend _backend = new(1000);
    private readonly AudioSystem _audio;

    public SoundAgentTests()
    {
        _audio = new AudioSystem(_backend);
        _audio.LoadBank(new SoundBank("Master",
            [new EventDescription("CityPlace", [new SoundVariant(string.Empty, null, new SampleBuffer(new float[200], 1000))], is3D: true)]));
    }

    public void Dispose() => _audio.Dispose();

    [Fact]
    public void The_agent_plays_its_sound_plainly_at_its_world_position_or_at_a_pitch()
    {
        var h = new SceneHarness();
        ScriptableSoundAgent agent = null!;
        h.Load(scene =>
        {
            var parent = scene.CreateObject("map");
            parent.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            var item = parent.CreateChild("city");
            // The child's offset adds to its parent's: (3, 0, 0) + (1, 2, 0) = (4, 2, 0). Reading
            // the local position by mistake would give (1, 2, 0).
            item.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            agent = item.AddComponent<ScriptableSoundAgent>(a => a.Sound = new ScriptableSound("CityPlace").BindTo(_audio));
        });

        agent.Play();
        agent.PlayWithPosition();
        agent.PlayWithPitch(2f);

        // No update runs between the plays, so all three instances are still listed in the order
        // they were started.
        Assert.Equal([Vector3.Zero, new Vector3(4f, 2f, 0f), Vector3.Zero], _audio.Instances.Select(i => i.Position));
        Assert.Equal([1f, 1f, 2f], _backend.StartsOf("CityPlace").Select(s => s.Mix.Pitch));
    }

    [Fact]
    public void An_agent_without_a_sound_logs_and_plays_nothing()
    {
        var h = new SceneHarness();
        ScriptableSoundAgent agent = null!;
        h.Load(scene => agent = scene.CreateObject("button").AddComponent<ScriptableSoundAgent>());
        // Capture starts after the scene has loaded, so the single failure expected below comes
        // from the call to Play.
        using var log = LogCapture.Begin();

        agent.Play();

        Assert.Empty(_backend.Calls);
        Assert.Equal("ScriptableSoundAgent on 'button' has no sound", Assert.Single(log.Failures).Message);
    }
}
