using System.Numerics;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.Sound;
using HexCrowns.Game.Controls;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>The short scene between the main menu and a game: a sheet of map paper with the chosen level's
/// map, name and description moves in (on the way to a game) or out (on the way back to the menu) while the
/// next scene loads in the background; the next scene is let in only when the sheet has finished.</summary>
public sealed class TransitionScene : Component
{
    /// <summary>The default wait before the sheet moves, in seconds.</summary>
    public const float DEFAULT_PLAY_DELAY = 1f;

    /// <summary>The default length of the sheet's movement, in seconds.</summary>
    public const float DEFAULT_ANIMATION_LENGTH = 1f;

    private SceneTag? _sceneTag;
    private PixelTexture? _picture;

    /// <summary>The scene loader.</summary>
    public SceneLoadHelper? SceneLoader { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>Where the map's name and description are looked up; when not set, they show their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>Where a transition without a next scene, or whose load failed, goes instead.</summary>
    public SceneTag? MainMenu { get; set; }

    /// <summary>Seconds before the sheet moves (none on the way back).</summary>
    public float PlayDelay { get; set; } = DEFAULT_PLAY_DELAY;

    /// <summary>Seconds of the sheet's movement.</summary>
    public float AnimationLength { get; set; } = DEFAULT_ANIMATION_LENGTH;

    /// <summary>The shared current level.</summary>
    public ScriptableGameConfig? CurrentGame { get; set; }

    /// <summary>The sheet, moved and faded.</summary>
    public RectTransform? Paper { get; set; }

    /// <summary>The sheet's group.</summary>
    public CanvasGroup? PaperGroup { get; set; }

    /// <summary>The pictures of the map.</summary>
    public IReadOnlyList<Image> Map { get; set; } = [];

    /// <summary>The map's name.</summary>
    public Label? NameLabel { get; set; }

    /// <summary>The map's description.</summary>
    public Label? Description { get; set; }

    /// <summary>Played as the sheet moves in, on the way to a game.</summary>
    public ScriptableSound? ForwardSound { get; set; }

    /// <summary>Played as the sheet moves out, on the way back to the menu.</summary>
    public ScriptableSound? ReverseSound { get; set; }

    /// <summary>True on the way back to the menu.</summary>
    public bool Reverse { get; private set; }

    /// <summary>The scene loaded next.</summary>
    public SceneTag? NextScene => _sceneTag;

    /// <summary>The sheet's progress: 0 off, 1 in place.</summary>
    public float Progress { get; private set; }

    /// <summary>True from the moment the next scene may activate.</summary>
    public bool ActivationAllowed { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (SceneLoader is null || !SceneLoader.TryGetArgs(Owner.Scene, out var args))
        {
            return;
        }

        foreach (var arg in args!)
        {
            if (arg is SceneTag tag)
            {
                _sceneTag = tag;
            }
        }

        if (args.Any(a => a is Type type && type == typeof(GameQuitButton)))
        {
            Reverse = true;
            SetProgress(1f);
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        StartFlow(async token =>
        {
            try
            {
                await RunAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                Log.Exception(e, "The transition failed");
                GoToMenu();
            }
        });
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _picture?.Dispose();
        _picture = null;
    }

    private async Task RunAsync(CancellationToken token)
    {
        ShowLevel();
        if (_sceneTag is not { } next)
        {
            Log.Error("The transition was opened without a scene to load: going to the main menu");
            GoToMenu();
            return;
        }

        var delay = Reverse ? 0f : PlayDelay;
        var operation = Loop.Scenes.LoadSceneAsync(next.SceneName);
        operation.AllowActivation = false;
        if (operation.Task.IsFaulted)
        {
            Log.Exception(operation.Task.Exception!.GetBaseException(), $"The scene {next.SceneName} cannot be loaded: going to the main menu");
            GoToMenu();
            return;
        }

        if (delay > 0f)
        {
            await Tasks.DelayAsync(delay, token);
        }

        (Reverse ? ReverseSound : ForwardSound)?.Play();
        await PlayAsync(token);
        if (Reverse)
        {
            SceneLoader?.SetArgs(next, [LevelSelectionMarker.Instance]);
        }

        ActivationAllowed = true;
        operation.AllowActivation = true;
        // The next scene replaces this one: what follows its activation cannot hang on this component's life.
        var loop = Loop;
        await loop.Tasks.WaitUntilAsync(() => operation.IsDone, loop.ShutdownToken);
        if (operation.Task.IsFaulted)
        {
            Log.Exception(operation.Task.Exception!.GetBaseException(), $"Loading {next.SceneName} failed: going to the main menu");
            GoToMenu();
            return;
        }

        if (Reverse)
        {
            await loop.Tasks.NextFrameAsync(loop.ShutdownToken);
            SceneLoader?.ClearArgs(next);
        }
    }

    private async Task PlayAsync(CancellationToken token)
    {
        var from = Reverse ? 1f : 0f;
        var to = Reverse ? 0f : 1f;
        if (Tweens is not { } tweens || AnimationLength <= 0f)
        {
            SetProgress(to);
            return;
        }

        var tween = tweens.Value(from, to, AnimationLength, SetProgress, this).SetEase(Ease.OutCubic);
        await Tasks.WaitUntilAsync(() => !tween.IsActive, token);
        SetProgress(to);
    }

    private void SetProgress(float value)
    {
        Progress = value;
        if (Paper is not null)
        {
            // The sheet rises from below the screen and grows into place.
            Paper.AnchoredPosition = new Vector2(0f, (1f - value) * -700f);
            Paper.LocalScale = new Vector3(0.6f + (0.4f * value), 0.6f + (0.4f * value), 1f);
        }

        if (PaperGroup is not null)
        {
            PaperGroup.Alpha = value;
        }
    }

    private void ShowLevel()
    {
        if (CurrentGame?.Value is not { } level)
        {
            return;
        }

        _picture = MapPicture.DrawTexture(level, ElementLevelSelection.PICTURE_WIDTH * 2, ElementLevelSelection.PICTURE_HEIGHT * 2);
        var sprite = Sprite.Create(_picture);
        foreach (var image in Map)
        {
            image.Sprite = sprite;
            image.Color = Platform.Graphics.Rgba.White;
        }

        if (NameLabel is not null)
        {
            NameLabel.Text = level.MapData.NameText(Texts ?? KeyTextSource.Instance);
        }

        if (Description is not null)
        {
            Description.Text = level.MapData.DescriptionText(Texts ?? KeyTextSource.Instance);
        }
    }

    private void GoToMenu()
    {
        if (SceneLoader is { } loader && MainMenu is { } menu)
        {
            loader.LoadScene(menu);
        }
    }
}
