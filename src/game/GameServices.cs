using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;

namespace HexCrowns.Game;

/// <summary>What the running game needs from outside the rules: time, ids, pauses, the worker pool and the
/// parts of the scene that later layers build (the map's lights and prompts, the cards, the computer
/// players). Every member has a stand-in that lets a whole game run headless.</summary>
public sealed record GameServices
{
    /// <summary>Services with the headless stand-ins: no pauses, the runtime's worker pool, an
    /// immediate scene preparation, no lights or prompts, no cards and passive computer players.</summary>
    public GameServices(IClock clock, IGuidSource guids)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(guids);
        Clock = clock;
        Guids = guids;
    }

    /// <summary>The wall clock (save dates, defeat times) and the stopwatch of the log lines.</summary>
    public IClock Clock { get; init; }

    /// <summary>The source of new session ids.</summary>
    public IGuidSource Guids { get; init; }

    /// <summary>The timed pauses of the end of turn and of the computer players' turns.</summary>
    public ISimulationDelay Delay { get; init; } = NoDelay.Instance;

    /// <summary>Where the warm-up save, the first snapshot, the computer-player set-up and save reading run.</summary>
    public IWorkerPool Workers { get; init; } = TaskWorkerPool.Instance;

    /// <summary>Hands the level's map to the scene before the game starts.</summary>
    public IScenePreparation ScenePreparation { get; init; } = ImmediateScenePreparation.Instance;

    /// <summary>Lights a civilisation's territory while it acts.</summary>
    public IMapLights Lights { get; init; } = NoMapLights.Instance;

    /// <summary>Shows the prompt of a card reward that asks for a choice on the map.</summary>
    public IGamePrompts Prompts { get; init; } = NoGamePrompts.Instance;

    /// <summary>Makes the local player's card system.</summary>
    public IOpportunitySystemFactory Opportunities { get; init; } = EmptyOpportunitySystemFactory.Instance;

    /// <summary>Collects the rounds' garbage in the player's turn.</summary>
    public IGarbageCollector Collector { get; init; } = RuntimeGarbageCollector.Instance;

    /// <summary>Makes the computer players.</summary>
    public IComputerPlayerFactory ComputerPlayers { get; init; } = PassiveComputerPlayers.Instance;
}
