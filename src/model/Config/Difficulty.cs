using HexCrowns.Model.Rules;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The difficulty label of a level's civilisation slot, shown when the player picks a
/// civilisation; the rules do not read it.</summary>
public enum Difficulty
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
    VeryHard = 3,
    Impossible = 4,
}

/// <summary>The difficulty the player chooses for a game.</summary>
public enum UserDifficulty
{
    Novice = 0,
    Student = 1,
    Graduate = 2,
    Scholar = 3,
    Tutor = 4,
    Professor = 5,
    Master = 6,
}

/// <summary>Turns a chosen difficulty into Wealth income lines: one list for the human player, one for
/// every computer player.</summary>
public static class UserDifficultyHelper
{
    /// <summary>The human player's lines, new objects on every walk; none from Scholar up.</summary>
    public static IEnumerable<IModifier> GetPlayerDifficultyModifiers(UserDifficulty difficulty)
    {
        switch (difficulty)
        {
            case UserDifficulty.Novice:
                yield return YieldPercent(0.5f);
                yield return BonusFlat(30);
                break;
            case UserDifficulty.Student:
                yield return YieldPercent(0.2f);
                yield return BonusFlat(10);
                break;
            case UserDifficulty.Graduate:
                yield return YieldPercent(0.1f);
                break;
        }
    }

    /// <summary>Every computer player's lines, new objects on every walk; none up to Scholar.</summary>
    public static IEnumerable<IModifier> GetAIDifficultyModifiers(UserDifficulty difficulty)
    {
        switch (difficulty)
        {
            // The brains grow sharper up the same steps, so the lines stay small: a flat 20 a turn was five
            // times a start's whole Wealth income and decided nearly every game by itself.
            case UserDifficulty.Tutor:
                yield return YieldPercent(0.1f);
                break;
            case UserDifficulty.Professor:
                yield return YieldPercent(0.1f);
                yield return BonusFlat(10);
                break;
            case UserDifficulty.Master:
                yield return YieldPercent(0.15f);
                yield return BonusFlat(10);
                break;
        }
    }

    private static YieldSystem.TotalYieldModifier YieldPercent(float fraction) =>
        new() { Resource = Resource.Wealth, Linear = false, Value = fraction };

    private static YieldSystem.TotalBonusModifier BonusFlat(int amount) =>
        new() { Resource = Resource.Wealth, Linear = true, Value = amount };
}

/// <summary>The base prices of armies and fleets.</summary>
public static class GameConstants
{
    /// <summary>The base Wealth price of a unit type and the amount added per unit of that type owned:
    /// Army (40, 20), Fleet (60, 10).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The type is neither Army nor Fleet.</exception>
    public static (int Base, int PerUnit) GetUnitCosts(UnitType type) => type switch
    {
        UnitType.Army => (40, 20),
        UnitType.Fleet => (60, 10),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown unit type"),
    };
}
