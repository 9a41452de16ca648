using HexCrowns.Model.Config;

namespace HexCrowns.Game.Loaders;

/// <summary>The player's choice of how a new game is won (the win-rule setup), read once the civilisation
/// is chosen.</summary>
public interface IWinRuleSelector
{
    /// <summary>The chosen win rules; none to play to the death.</summary>
    WinRuleConfig? GetWinRuleConfig();
}
