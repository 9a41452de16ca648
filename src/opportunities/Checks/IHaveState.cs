using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A goal whose progress is saved with the card state.</summary>
public interface IHaveState
{
    /// <summary>Restores the saved value.</summary>
    void LoadState(JToken value);

    /// <summary>The value to save.</summary>
    JToken SaveState();
}
