using HexCrowns.Platform.Localization;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A goal the player collects with a button.</summary>
public interface IAction
{
    /// <summary>Whether the button may be pressed now.</summary>
    bool CanExecute();

    /// <summary>Does the goal; true when it was done.</summary>
    Task<bool> TryExecute();

    /// <summary>The button text, looked up in texts.</summary>
    string ActionText(ILocalizedTextSource texts);
}
