using HexCrowns.Model.Scripting;

namespace HexCrowns.Model.Simulation;

/// <summary>The civilisation's scripting vocabulary.</summary>
public sealed partial class CivController
{
    private GameExtensions? _gameExtensions;

    /// <summary>The vocabulary that card and computer-player expressions of this civilisation are bound
    /// against; made with the controller and living as long as it.</summary>
    public GameExtensions GameExtensions => _gameExtensions!;

    partial void CreateVocabulary(SimulationEngine simulationEngine) => _gameExtensions = new GameExtensions(simulationEngine, this);

    // The engine has just brought its world version up to date, so the vocabulary need not look again.
    partial void InvalidateVocabularyCache() => _gameExtensions!.RefreshCaches();
}
