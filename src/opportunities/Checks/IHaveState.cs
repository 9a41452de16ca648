using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A goal whose progress is saved with the card state.</summary>
public interface IHaveState
{
    /// <summary>Restores the saved value.</summary>
    void LoadState(JToken value);

    /// <summary>The value to save.</summary>
    JToken SaveState();

    /// <summary>The saved value as a number, without making it; none when it is saved as null.</summary>
    int? SavedValue { get; }
}
