using HexCrowns.Foundation;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Scripting;

/// <summary>Technology levels, stocks, income, spending and decay, and the game as a whole: turn, rivals,
/// tutorial, win rules and crowns.</summary>
public sealed partial class GameExtensions
{
    /// <summary>The number of a tutorial level; 999 on any other level.</summary>
    public int TutorialIndex() => GameConfig is TutorialGameConfig tutorial ? tutorial.TutorialNum : 999;

    /// <summary>True when the game has win rules; false when it is played to the death.</summary>
    public bool IsNotDomination() => _simulationEngine.WinConfig.HasValue;

    /// <summary>The number of the current turn: the variable "Turn".</summary>
    public int GetTurn() => _simulationEngine.Turn;

    /// <summary>The number of the other civilisations of the game, defeated ones included.</summary>
    public int Count_Rivals() => Civilisations.Length - 1;

    /// <summary>One level of one technology line: the levels gained during the game, the line's highest
    /// level (0 for a line the level does not have) or its starting level.</summary>
    /// <exception cref="ArgumentException">A selector names a group of lines.</exception>
    /// <exception cref="ArgumentOutOfRangeException">No upgrade type ("upgradeType").</exception>
    public int Get_Tech_Level(TechResources techResources, TechTypes techType, UpgradeType upgradeType)
    {
        using var scope = ProfileScope.Create();
        var id = BuildId(techResources, techType);
        return upgradeType switch
        {
            UpgradeType.Improved => LocalPlayer.TechState[id] - StartingLevel(id),
            UpgradeType.Max => TechConfig.MaxLevel(id),
            UpgradeType.Starting => StartingLevel(id),
            _ => throw new ArgumentOutOfRangeException(nameof(upgradeType), upgradeType, null),
        };
    }

    /// <summary>The levels gained during the game, summed over every line of the selected types and resources.</summary>
    /// <exception cref="ArgumentException">A selector names no type or resource.</exception>
    public int Count_Tech_Levels(TechTypes techType, TechResources techRes)
    {
        using var scope = ProfileScope.Create();
        var sum = 0;
        foreach (var type in TypesOf(techType))
        {
            foreach (var resource in ResourcesOf(techRes))
            {
                var id = new TechId(resource, type);
                sum += LocalPlayer.TechState[id] - StartingLevel(id);
            }
        }

        return sum;
    }

    /// <summary>The levels that can be gained in the whole game, summed over every line of the selected types
    /// and resources; a line the level does not have adds 0.</summary>
    /// <exception cref="ArgumentException">A selector names no type or resource.</exception>
    public int Count_Max_Tech_Levels(TechTypes techType, TechResources techRes)
    {
        using var scope = ProfileScope.Create();
        var sum = 0;
        foreach (var type in TypesOf(techType))
        {
            foreach (var resource in ResourcesOf(techRes))
            {
                var id = new TechId(resource, type);
                sum += TechConfig.MaxLevel(id) - StartingLevel(id);
            }
        }

        return sum;
    }

    /// <summary>The civilisation's income per turn of Knowledge (Science), Wealth (Gold) or Food, computed
    /// once between two changes of its records.</summary>
    /// <exception cref="ArgumentException">"Unknown yield mode {0}" for a mode other than Net.</exception>
    /// <exception cref="ArgumentOutOfRangeException">Any other kind ("kind").</exception>
    public int Get_Yield(YieldCalcMode yieldCalcMode, TechResources kind)
    {
        using var scope = ProfileScope.Create();
        if (yieldCalcMode != YieldCalcMode.Net)
        {
            throw new ArgumentException($"Unknown yield mode {yieldCalcMode}");
        }

        if (_yieldCache.TryGetValue(kind, out var yield))
        {
            return yield;
        }

        var resource = kind switch
        {
            TechResources.Science => Resource.Knowledge,
            TechResources.Gold => Resource.Wealth,
            TechResources.Food => Resource.Food,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        yield = LocalPlayer.YieldSystem.GetTotalYield(resource);
        _yieldCache[kind] = yield;
        return yield;
    }

    /// <summary>The civilisation's stock of Knowledge (Science), Wealth (Gold) or Food, or the power of each
    /// of its units (Power).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Expansion or a group ("resources").</exception>
    public int Get_Current_Resource(TechResources resources) => resources switch
    {
        TechResources.Science => LocalPlayer.ResourcesState[Resource.Knowledge],
        TechResources.Gold => LocalPlayer.ResourcesState[Resource.Wealth],
        TechResources.Food => LocalPlayer.ResourcesState[Resource.Food],
        TechResources.Power => LocalPlayer.PowerSystem.TotalUnitPower,
        _ => throw new ArgumentOutOfRangeException(nameof(resources), resources, null),
    };

    /// <summary>What the civilisation has spent of a resource in the whole game.</summary>
    public int GetTotalResourceSpent(Resource resource) => LocalPlayer.ResourcesState.TotalSpent.GetValueOrDefault(resource, 0);

    /// <summary>What the civilisation lost of a resource (or of power) to decay at the last end of turn.</summary>
    public int CountLostDecay(TechResource res) => LocalPlayer.ResourcesState.RecentDecay.GetValueOrDefault(res, 0);

    /// <summary>The crowns the first chosen win rule of that mode is worth (its threshold index + 1); 0 when
    /// no chosen rule has the mode or the game has no win rules.</summary>
    /// <remarks>Modes are compared exactly, letter case included.</remarks>
    public int GetWonderLevel(string wonderName) => TryGetWonder(wonderName, out var wonder) ? wonder.ThresholdIndex + 1 : 0;

    /// <summary>The chosen threshold of the first chosen win rule of that mode; 0 when no chosen rule has the
    /// mode or the game has no win rules.</summary>
    public int Get_Wonder_Threshold(string wonderName) =>
        TryGetWonder(wonderName, out var wonder) ? wonder.Rule.GetThreshold(wonder.ThresholdIndex) : 0;

    /// <summary>The crowns that win the game (Target) or that the civilisation holds (Obtained); 0 in a game
    /// played to the death.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No mode, in a game with win rules ("mode").</exception>
    public int Get_Crowns(Mode mode)
    {
        using var scope = ProfileScope.Create();
        if (_simulationEngine.WinConfig is not { } winConfig)
        {
            return 0;
        }

        return mode switch
        {
            Mode.Target => winConfig.RequiredCrowns,
            Mode.Obtained => winConfig.GetCrowns(LocalPlayer, null).Crowns,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
    }

    // A line starts at level 0 or above: a price list without prices reports -1 as its start, which would
    // count a level gained that was never bought.
    private int StartingLevel(TechId id) => Math.Max(0, TechConfig.InitialLevel(id));

    private bool TryGetWonder(string wonderName, out WinRuleData wonder)
    {
        if (_simulationEngine.WinConfig is { } winConfig)
        {
            var rules = winConfig.WinRules;
            for (var i = 0; i < rules.Count; i++)
            {
                if (string.Equals(rules[i].Rule.ModeId, wonderName, StringComparison.Ordinal))
                {
                    wonder = rules[i];
                    return true;
                }
            }
        }

        wonder = default;
        return false;
    }
}
