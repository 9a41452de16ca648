using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Hud.Visibility;

/// <summary>Shows or hides its own object by the feature switches of a tutorial level: with
/// <see cref="State"/> false the object is hidden in the tutorials that have every one of <see cref="Flags"/>
/// set (the wealth panel in a tutorial that disables wealth), with it true it shows only in those. An
/// ordinary level leaves the object as it is.</summary>
/// <remarks>The level is the running game's: when the game is not initialised yet as the component starts, it
/// decides once the game is.</remarks>
public sealed class HideOnFlag : Component
{
    private GameController? _waiting;

    /// <summary>The scene's game; the first in the scene when none is set.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The switches looked for.</summary>
    public ConfigFlags Flags { get; set; }

    /// <summary>True to show the object only in the tutorials with all of the switches, false to hide it in them.</summary>
    public bool State { get; set; }

    /// <summary>Whether the object stays active in a level of these flags; an ordinary level (none) leaves it.</summary>
    public bool? ShowsIn(GameConfig level) =>
        level is TutorialGameConfig tutorial ? ((tutorial.Flags & Flags) == Flags) == State : null;

    /// <inheritdoc />
    protected override void OnStart()
    {
        GameController ??= Owner.Scene.FindFirst<GameController>(includeInactive: true);
        if (GameController is not { } controller)
        {
            return;
        }

        if (controller.Initialized)
        {
            Apply(controller.GameConfig);
            return;
        }

        _waiting = controller;
        controller.GameInitialized += OnGameInitialized;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopWaiting();

    private void OnGameInitialized()
    {
        var controller = _waiting;
        StopWaiting();
        if (controller is { Initialized: true })
        {
            Apply(controller.GameConfig);
        }
    }

    private void StopWaiting()
    {
        if (_waiting is not null)
        {
            _waiting.GameInitialized -= OnGameInitialized;
            _waiting = null;
        }
    }

    private void Apply(GameConfig level)
    {
        if (ShowsIn(level) is { } shown)
        {
            Owner.SetActive(shown);
        }
    }
}
