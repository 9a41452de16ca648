using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.Loaders;

/// <summary>The civilisation and difficulty a new game is played with.</summary>
/// <param name="Civilisation">The player's civilisation.</param>
/// <param name="Difficulty">The chosen difficulty.</param>
public readonly record struct CivilisationChoice(CivController Civilisation, UserDifficulty Difficulty);
