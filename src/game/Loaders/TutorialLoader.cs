using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.Loaders;

/// <summary>Starts a tutorial when the chosen level is one and no earlier loader started a game: the first
/// civilisation plays, at the tutorial's difficulty, with its fixed win rules.</summary>
[ExecutionOrder(ExecutionOrders.TUTORIAL_LOADER)]
public sealed class TutorialLoader : Component
{
    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The chosen level.</summary>
    public ScriptableGameConfig? GameConfig { get; set; }

    /// <summary>The saved-game loader: when it took a load request, this loader starts nothing.</summary>
    public SaveGameLoader? SaveGameLoader { get; set; }

    /// <inheritdoc />
    protected override void OnCreate() => StartFlow(LoadAsync);

    private async Task LoadAsync(CancellationToken token)
    {
        if (GameController is not { Initialized: false } controller || SaveGameLoader is { LoadRequested: true }
            || GameConfig?.Value is not TutorialGameConfig tutorial)
        {
            return;
        }

        try
        {
            await controller.InitializeAsync(tutorial);
            token.ThrowIfCancellationRequested();
            await controller.StartGame(
                controller.Civilisations[0], tutorial.Difficulty, null, null, controller.Services.Guids.NewGuidString(),
                tutorial.GetWinRuleConfig(), toTheDeath: false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Exception(e, $"The tutorial {tutorial.UniqueId} could not be started");
        }
    }
}
