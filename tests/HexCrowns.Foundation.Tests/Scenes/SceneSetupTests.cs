/*
 * Checks that start-up writes its application settings to a target in a fixed order, and that a
 * scene's meta component answers queries about tags and attached objects before and after it is
 * filled.
 */
using HexCrowns.Foundation.Scenes;

namespace HexCrowns.Foundation.Tests.Scenes;

public class SceneSetupTests
{
    /// <summary>
    /// Turns each property write into a line of text in one list, so a single comparison checks
    /// both the values and their order.
    /// </summary>
    private sealed class RecordingTarget : IAppSettingsTarget
    {
        public List<string> Applied { get; } = [];

        public TimeSpan? ScreenSleepTimeout
        {
            // A null timeout is recorded as "never", so the expected "sleep never" proves that
            // null was written.
            set => Applied.Add($"sleep {(value is null ? "never" : value.ToString())}");
        }

        public int TargetFrameRate
        {
            set => Applied.Add($"fps {value}");
        }

        public int BackgroundUploadTimeSliceMs
        {
            set => Applied.Add($"upload {value} ms");
        }

        public int BackgroundUploadBufferMb
        {
            set => Applied.Add($"buffer {value} MB");
        }
    }

    [Fact]
    public void Start_up_settings_apply_in_order()
    {
        var target = new RecordingTarget();
        AppInstaller.AutoInitialize(target);
        Assert.Equal(["sleep never", "fps 60", "upload 1 ms", "buffer 16 MB"], target.Applied);
    }

    [Fact]
    public void Scene_meta_finds_tags_by_ordinal_text_and_attached_objects_by_type()
    {
        var harness = new SceneHarness();
        SceneMetaBehaviour meta = null!;
        harness.Load(scene => meta = scene.CreateObject("Meta").AddComponent<SceneMetaBehaviour>());
        Assert.False(meta.HaveTag("Tutorial"));
        Assert.False(meta.TryGetAttachedObject<string>(out _));

        // Mixing types shows that the lookup filters: the strings come back in list order without
        // 3 or 4.5.
        meta.Initialize(["map", 3, "level", 4.5f], ["Tutorial", "Menu"]);

        Assert.True(meta.HaveTag("Tutorial"));
        Assert.False(meta.HaveTag("tutorial"));
        Assert.Equal(["map", "level"], meta.GetAttachedObjects<string>());
        Assert.True(meta.TryGetAttachedObject<int>(out var number));
        Assert.Equal(3, number);
    }
}
