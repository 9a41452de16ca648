using HexCrowns.Foundation.UI.Interaction;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>Locks the purchase row on its own object while its key (the purchases key of the game's phases) is
/// locked: the row then draws as disabled and takes no taps.</summary>
public sealed class PurchaseRowAgent : InteractionAgent
{
    private PurchaseRow? _row;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _row = GetComponent<PurchaseRow>();
        base.OnCreate();
    }

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        if (_row is not null)
        {
            _row.Locked = !enabled;
        }
    }
}
