using HexCrowns.Model.Config;

namespace HexCrowns.Game.Ai;

/// <summary>Which brain plays the computer civilisations at each difficulty the player can choose.</summary>
public sealed class BrainLibrary
{
    private BrainConfig[] _brains = [];
    private string[] _names = [];

    /// <summary>The brain of a difficulty.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The difficulty is not one the player can choose.</exception>
    public BrainConfig For(UserDifficulty difficulty) =>
        (int)difficulty >= 0 && (int)difficulty < _brains.Length
            ? _brains[(int)difficulty]
            : throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "No brain plays this difficulty");

    /// <summary>The asset name of the brain of a difficulty.</summary>
    public string NameFor(UserDifficulty difficulty) => _names[(int)difficulty];

    /// <summary>Every brain the list names, once each, with its asset name, in list order.</summary>
    public IEnumerable<(string Name, BrainConfig Brain)> Distinct()
    {
        var seen = new HashSet<BrainConfig>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _brains.Length; i++)
        {
            if (seen.Add(_brains[i]))
            {
                yield return (_names[i], _brains[i]);
            }
        }
    }

    /// <summary>Sets the brains of the difficulties, Novice first.</summary>
    public void SetBrains(BrainConfig[] brains, string[] names)
    {
        ArgumentNullException.ThrowIfNull(brains);
        ArgumentNullException.ThrowIfNull(names);
        if (brains.Length != names.Length)
        {
            throw new ArgumentException("One name per brain", nameof(names));
        }

        _brains = brains;
        _names = names;
    }
}
