using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.Ai;

/// <summary>The computer players of the game: each computer civilisation is played by an <see cref="AISystem"/>
/// with the brain of the chosen difficulty.</summary>
public sealed class BrainComputerPlayers : IComputerPlayerFactory
{
    private readonly BrainLibrary _brains;

    /// <summary>Players with the brains of the list.</summary>
    public BrainComputerPlayers(BrainLibrary brains)
    {
        ArgumentNullException.ThrowIfNull(brains);
        _brains = brains;
    }

    /// <summary>The brains by difficulty.</summary>
    public BrainLibrary Brains => _brains;

    /// <inheritdoc />
    public IReadOnlyList<string> Validate(GameConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problems = new List<string>();
        foreach (var (name, brain) in _brains.Distinct())
        {
            foreach (var (field, problem) in BrainValidator.Validate(brain, level))
            {
                problems.Add($"brain {name}, {field}: {problem}");
            }
        }

        return problems;
    }

    /// <inheritdoc />
    public IComputerPlayer Create(GameController controller, CivController civilisation)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(civilisation);
        return new AISystem(civilisation, _brains.For(controller.Difficulty), controller.Services.Delay);
    }
}
