using System.Diagnostics;
using System.Reflection;
using HexCrowns.Game.Loaders;
using HexCrowns.Platform.Logging;

namespace HexCrowns.App;

/// <summary>Compiles the game's own code on a worker while the intro and the menus show, so that the first
/// gameplay scene (a saved game loaded, a new game begun) runs code that is compiled already: without it, the
/// main thread compiled some 550 ms of methods between the loading cover being full and the first playable
/// frame (building the map view, the HUD and the card screens, starting the game, its first frames).</summary>
/// <remarks>The compiling itself is <see cref="MethodWarmUp"/>'s.</remarks>
public static class CodeWarmUp
{
    /// <summary>The assemblies of the gameplay scene, in the order it first needs them: its view, then the game and
    /// the model under it.</summary>
    public static readonly Assembly[] GameplayAssemblies =
    [
        typeof(MapView.MapViewScene).Assembly,
        typeof(Screens.Hud.HudScene).Assembly,
        typeof(Opportunities.Ui.OpportunitiesUiScene).Assembly,
        typeof(CodeWarmUp).Assembly,
        typeof(Foundation.Scenes.SceneLoadHelper).Assembly,
        typeof(Platform.UI.Canvas).Assembly,
        typeof(HexCrowns.Game.GameController).Assembly,
        typeof(Model.Simulation.SimulationEngine).Assembly,
    ];

    /// <summary>Starts <see cref="MethodWarmUp.Run"/> and <see cref="MethodWarmUp.RunForStructs"/> for the gameplay
    /// scene's assemblies, each on a worker of its own, then <see cref="MethodWarmUp.RunForAsyncStarts"/>, logging what
    /// they did. The rehearsal of a game's rounds skips what they finished.</summary>
    public static Task Start(CancellationToken stop) => Task.WhenAll(
        Task.Run(() =>
        {
            Timed("methods of the game", () => MethodWarmUp.Run(GameplayAssemblies, stop));
            Timed("starts of its async methods", () => MethodWarmUp.RunForAsyncStarts(GameplayAssemblies, stop));
        }),
        Task.Run(() => Timed("methods of its generic types of structs", () => MethodWarmUp.RunForStructs(GameplayAssemblies, stop))));

    private static void Timed(string what, Func<int> compile)
    {
        var clock = Stopwatch.StartNew();
        var count = compile();
        Log.Info($"Compiled {count} {what} ahead in {clock.ElapsedMilliseconds} ms");
    }
}
