using HexCrowns.Foundation.Scenes;
using HexCrowns.Game.Saves;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.App.Drivers;

/// <summary>What the program lends a scripted run once its window is open.</summary>
/// <param name="Loop">The frame loop, its scenes and its screen.</param>
/// <param name="Pointer">Pointers driven by code, beside the mouse.</param>
/// <param name="Events">The pointer-event system the drivers wait on.</param>
/// <param name="Tweens">The tweens of the run.</param>
/// <param name="SceneLoader">The scene loader with its loading cover.</param>
/// <param name="SaveScreenshot">Writes the window's picture to a PNG; false when it could not.</param>
/// <param name="MenuSaves">The saved games of a start through the menus; none for a developer start or a demo.</param>
/// <param name="DeveloperStart">The game starts at once from a level given on the command line.</param>
public sealed record AppScriptHost(
    FrameLoop Loop, SyntheticInput Pointer, EventSystem Events, TweenRunner Tweens, SceneLoadHelper SceneLoader, Func<string, bool> SaveScreenshot,
    SaveController? MenuSaves, bool DeveloperStart);
