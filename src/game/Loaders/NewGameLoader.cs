using HexCrowns.Foundation;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.Loaders;

/// <summary>Starts a new game of the chosen level when no earlier loader started one: the bare map shows for
/// a moment, the player chooses a civilisation, a difficulty and the win rules, and the game starts under a
/// new session id.</summary>
[ExecutionOrder(ExecutionOrders.NEW_GAME_LOADER)]
public sealed class NewGameLoader : Component
{
    /// <summary>The default seconds the bare map shows before the choice.</summary>
    public const float DEFAULT_SHOW_CIVILISATIONS_DELAY = 2.5f;

    /// <summary>Raised when the choice of civilisation begins.</summary>
    public event Action? BeforeSelect;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The chosen level.</summary>
    public ScriptableGameConfig? GameConfig { get; set; }

    /// <summary>The saved-game loader: when it took a load request, this loader starts nothing.</summary>
    public SaveGameLoader? SaveGameLoader { get; set; }

    /// <summary>The choice of civilisation and difficulty.</summary>
    public ICivilisationSelector? Selector { get; set; }

    /// <summary>The choice of win rules.</summary>
    public IWinRuleSelector? WinRuleSelector { get; set; }

    /// <summary>Seconds the bare map shows before the choice.</summary>
    public float ShowCivilisationsDelay { get; set; } = DEFAULT_SHOW_CIVILISATIONS_DELAY;

    /// <summary>The territory display, switched off while the bare map shows.</summary>
    public Component? PlayerZones { get; set; }

    /// <summary>Whether the start has run its course: the game started, or it failed, was left or never began.</summary>
    public bool Done { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate() => StartFlow(async token =>
    {
        try
        {
            await LoadAsync(token);
        }
        finally
        {
            Done = true;
        }
    });

    private async Task LoadAsync(CancellationToken token)
    {
        if (GameController is not { Initialized: false } controller || SaveGameLoader is { LoadRequested: true })
        {
            return;
        }

        if (GameConfig?.Value is not { } level)
        {
            Log.Error("No level was chosen: no new game starts");
            return;
        }

        if (Selector is not { } selector || WinRuleSelector is not { } rules)
        {
            Log.Error($"{nameof(NewGameLoader)} has no civilisation or win-rule choice; no new game starts");
            return;
        }

        try
        {
            SetZonesShown(false);
            await controller.InitializeAsync(level);
            await Tasks.DelayAsync(ShowCivilisationsDelay, token);
            SetZonesShown(true);
            BeforeSelect.SafeInvoke();
            var choice = await selector.SelectAsync(controller, token)
                ?? throw new InvalidOperationException("No player selected");
            var stopwatch = MillisecondStopwatch.StartNew(controller.Services.Clock);
            await controller.StartGame(
                choice.Civilisation, choice.Difficulty, null, null, controller.Services.Guids.NewGuidString(),
                rules.GetWinRuleConfig(), toTheDeath: false);
            Log.Info($"Game started in {stopwatch.ElapsedMilliseconds}ms");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Exception(e, $"A new game of {level.UniqueId} could not be started");
        }
        finally
        {
            // A failed or left start must not leave the territory switched off.
            SetZonesShown(true);
        }
    }

    private void SetZonesShown(bool shown)
    {
        if (PlayerZones is { IsDestroyed: false } zones)
        {
            zones.Enabled = shown;
        }
    }
}
