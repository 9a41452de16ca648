using System.Numerics;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Scenes;

/// <summary>The one scene loader of the application: it fades a full-screen overlay in and blocks all
/// input, replaces the current scene, hands the new scene its arguments, waits for the new scene's
/// <see cref="IDelaySceneLoad"/> components and fades the overlay out again. It also loads scenes on top
/// of the current one without an overlay.</summary>
/// <remarks>The overlay is made from <see cref="OverlayTemplate"/> on the first overlaid load and kept
/// across every later scene change; its root carries the fade group (a canvas group) and the pointer
/// blocker (its canvas's raycaster), which is enabled only while a load runs. Main thread only.</remarks>
public sealed class SceneLoadHelper
{
    /// <summary>The duration of each fade, in and out, unless the loader is given another.</summary>
    public const float DEFAULT_FADE_SPEED = 0.4f;

    private readonly FrameLoop _loop;
    private readonly TweenRunner _tweens;
    private readonly IClock _clock;
    private readonly Dictionary<string, IReadOnlyList<object>?> _args = new(StringComparer.Ordinal);
    private SceneObject? _instance;
    private int _running;

    /// <summary>A loader for the loop's scenes whose overlay, made from a template, fades by the given tween
    /// runner for a fade duration in seconds; the time waited for delayers is measured on
    /// <paramref name="clock"/> (the system clock when none).</summary>
    public SceneLoadHelper(FrameLoop loop, TweenRunner tweens, Template overlayTemplate, float fadeSpeed = DEFAULT_FADE_SPEED, IClock? clock = null)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _tweens = tweens ?? throw new ArgumentNullException(nameof(tweens));
        OverlayTemplate = overlayTemplate ?? throw new ArgumentNullException(nameof(overlayTemplate));
        FadeSpeed = float.IsFinite(fadeSpeed) && fadeSpeed >= 0f
            ? fadeSpeed
            : throw new ArgumentOutOfRangeException(nameof(fadeSpeed), fadeSpeed, "The fade takes 0 seconds or more");
        _clock = clock ?? new SystemClock();
    }

    /// <summary>The template of the overlay: a root with a canvas group and a graphic raycaster.</summary>
    public Template OverlayTemplate { get; }

    /// <summary>The duration of each fade in seconds.</summary>
    public float FadeSpeed { get; }

    /// <summary>The overlay, once the first overlaid load made it (null before and after it was destroyed).</summary>
    public SceneObject? Overlay => _instance.IsAlive() ? _instance : null;

    /// <summary>True while an overlaid load runs (from its call until the overlay has faded out).</summary>
    public bool IsLoading => _running > 0;

    /// <summary>A plain overlay: a canvas of the given sorting order above the interface, its fade group
    /// and pointer blocker, a full-screen picture of one colour that catches every pointer, and optionally a
    /// line of text in its lower right corner.</summary>
    public static Template CreateOverlayTemplate(Rgba color, int sortingOrder = 1000, string? text = null) =>
        new("Scene load overlay", root =>
        {
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
            root.AddComponent<GraphicRaycaster>();
            root.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
            var cover = root.CreateUiChild("Cover");
            cover.StretchToParent();
            cover.Owner.AddComponent<Image>(i => i.Color = color);
            if (!string.IsNullOrEmpty(text))
            {
                var line = root.CreateUiChild("Text", Vector2.One with { Y = 0 }, Vector2.One with { Y = 0 }, new Vector2(-40, 40), new Vector2(600, 60),
                    Vector2.One with { Y = 0 });
                line.Owner.AddComponent<Label>(l => (l.Text, l.Alignment, l.FontSize, l.RaycastTarget) = (text, TextAnchor.LowerRight, 28, false));
            }
        });

    /// <summary>Loads the scene of <paramref name="tag"/> behind the overlay, replacing every loaded scene.</summary>
    /// <param name="tag">The scene to load.</param>
    /// <param name="args">Arguments for the new scene; when null or empty, nothing is stored and a list
    /// stored earlier with <see cref="SetArgs"/> stays in place.</param>
    /// <returns>Completes once the overlay has faded out. It never fails: a failure at any step is logged,
    /// the overlay is hidden again and input is given back.</returns>
    public Task LoadSceneAsync(SceneTag tag, IReadOnlyList<object>? args = null) => _loop.Tasks.Run(() => LoadCoreAsync(tag, args));

    /// <summary>Starts <see cref="LoadSceneAsync"/> without arguments and returns at once.</summary>
    public void LoadScene(SceneTag tag) => _ = LoadSceneAsync(tag);

    /// <summary>Loads the scene of <paramref name="tag"/> on top of the loaded scenes, without overlay or
    /// input blocking, and hands it <paramref name="args"/> (also when null: an empty entry then replaces
    /// any list stored before).</summary>
    /// <returns>Completes in the frame after the load; a failure (an unknown scene) fails it.</returns>
    public Task LoadSceneSync(SceneTag tag, IReadOnlyList<object>? args) => _loop.BeginOnLoop(() => LoadAdditiveAsync(tag, args));

    /// <summary>Stores the arguments for the tag's scene, replacing any stored before.</summary>
    public void SetArgs(SceneTag tag, IReadOnlyList<object>? args)
    {
        ArgumentNullException.ThrowIfNull(tag);
        _args[tag.SceneName] = args;
    }

    /// <summary>Removes the arguments stored for the tag's scene, if any.</summary>
    public void ClearArgs(SceneTag tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        _args.Remove(tag.SceneName);
    }

    /// <summary>The arguments stored for a loaded scene, by its name; false (and null) for a scene that is
    /// not loaded or has none. A scene's components read them while they are created or started.</summary>
    public bool TryGetArgs(Scene? scene, out IReadOnlyList<object>? args)
    {
        args = null;
        if (scene is not { IsLoaded: true })
        {
            return false;
        }

        return _args.TryGetValue(scene.Name, out args) && args is not null;
    }

    /// <summary>Awaits the <see cref="IDelaySceneLoad.WaitAsync"/> of every delayer of the scene, one at a
    /// time: root by root, each root's tree depth first, inactive ones included.</summary>
    /// <returns>Completes when all have; never fails: the first failure is logged and ends the waiting.</returns>
    public static async Task WaitForDelayersAsync(Scene scene)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(scene);
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var delayer in root.GetComponentsInChildren<IDelaySceneLoad>(includeInactive: true))
                {
                    await delayer.WaitAsync();
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Waiting for the delayers of the scene '{scene?.Name}' failed");
        }
    }

    private async Task LoadCoreAsync(SceneTag tag, IReadOnlyList<object>? args)
    {
        _running++;
        CanvasGroup? fade = null;
        GraphicRaycaster? blocker = null;
        try
        {
            ArgumentNullException.ThrowIfNull(tag);
            var overlay = EnsureOverlay();
            fade = overlay.GetComponent<CanvasGroup>() ?? throw new InvalidOperationException($"The overlay '{overlay.Name}' has no canvas group");
            blocker = overlay.GetComponent<GraphicRaycaster>() ?? throw new InvalidOperationException($"The overlay '{overlay.Name}' has no graphic raycaster");
            fade.Alpha = 0f;
            blocker.Enabled = true;

            var name = tag.SceneName;
            if (args is { Count: > 0 })
            {
                _args[name] = args;
            }

            await FadeAsync(fade, 1f);
            // A failed build is logged by the scene manager; the overlay then fades out over no scene.
            Observe(_loop.Scenes.LoadScene(name, SceneLoadMode.Single));
            await _loop.Tasks.NextFrameAsync(_loop.ShutdownToken);
            _args.Remove(name);

            var stopwatch = MillisecondStopwatch.StartNew(_clock);
            if (_loop.Scenes.GetSceneByName(name) is { IsLoaded: true } scene)
            {
                await WaitForDelayersAsync(scene);
            }

            stopwatch.Stop();
            Log.Info($"Waited for delayers in {stopwatch.ElapsedMilliseconds}ms");
            await FadeAsync(fade, 0f);
            blocker.Enabled = false;
        }
        catch (OperationCanceledException) when (_loop.ShutdownToken.IsCancellationRequested)
        {
            // The application is closing: nobody is left to see the overlay.
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Loading the scene '{tag?.SceneName}' failed");
            // An overlay left up would hide the game and swallow every click for good.
            Hide(fade, blocker);
        }
        finally
        {
            _running--;
        }
    }

    private async Task LoadAdditiveAsync(SceneTag tag, IReadOnlyList<object>? args)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var name = tag.SceneName;
        _args[name] = args;
        SceneLoadOperation operation;
        try
        {
            operation = _loop.Scenes.LoadScene(name, SceneLoadMode.Additive);
        }
        catch
        {
            _args.Remove(name);
            throw;
        }

        try
        {
            await _loop.Tasks.NextFrameAsync(_loop.ShutdownToken);
        }
        finally
        {
            _args.Remove(name);
        }

        if (operation.Task.IsFaulted)
        {
            await operation.Task;
        }
    }

    private static void Observe(SceneLoadOperation operation) =>
        _ = operation.Task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);

    private SceneObject EnsureOverlay()
    {
        if (!_instance.IsAlive())
        {
            _instance = _loop.Scenes.KeptScene.Instantiate(OverlayTemplate);
        }

        return _instance;
    }

    private async Task FadeAsync(CanvasGroup fade, float alpha)
    {
        _tweens.Kill(fade);
        var tween = _tweens.Alpha(fade, alpha, FadeSpeed);
        await _loop.Tasks.WaitForTweenAsync(tween, _loop.ShutdownToken);
    }

    private void Hide(CanvasGroup? fade, GraphicRaycaster? blocker)
    {
        try
        {
            if (fade.IsAlive())
            {
                _tweens.Kill(fade);
                fade.Alpha = 0f;
            }

            if (blocker.IsAlive())
            {
                blocker.Enabled = false;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Hiding the scene load overlay failed");
        }
    }
}
