using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.MapView.Modes;

namespace HexCrowns.MapView.Lockers;

/// <summary>Makes the expansion modes' purchase markers inert while its key (the purchases key) is locked.</summary>
public sealed class PurchaseMarkersAgent : InteractionAgent
{
    /// <summary>The modes whose markers it switches.</summary>
    public IReadOnlyList<ExpandViewMode> Targets { get; set; } = [];

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        foreach (var mode in Targets)
        {
            mode.PurchasesLocked = !enabled;
        }
    }
}
