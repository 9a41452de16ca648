/*
 * Completes the goal through a single flag that a button press sets and the next CheckCompleted
 * call reports. Mount and Unmount do nothing, so neither call changes a claim already made. The
 * flag goes back to false only in ResetRuntime, which CreateInstance runs on each new copy.
 */
using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A gift collected with one press of the button.</summary>
public sealed class WaitClaim : OpportunityCheck, IAction
{
    private bool _claimed;

    /// <summary>The button text.</summary>
    public LocalizableString LocalizedText { get; set; } = LocalizableString.Localized("Game", "DNL_OpportunityCardWidget.Claim");

    /// <inheritdoc />
    public string ActionText(ILocalizedTextSource texts) => LocalizedText.GetText(texts);

    /// <inheritdoc />
    public override bool CheckCompleted() => _claimed;

    /// <inheritdoc />
    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine)
    {
    }

    /// <inheritdoc />
    public override void Unmount()
    {
    }

    /// <inheritdoc />
    public bool CanExecute() => !_claimed;

    /// <inheritdoc />
    public Task<bool> TryExecute()
    {
        // A repeated press returns false, so a caller sees true once per copy.
        if (_claimed)
        {
            return Task.FromResult(false);
        }

        _claimed = true;
        return Task.FromResult(true);
    }

    /// <inheritdoc />
    protected override void ResetRuntime() => _claimed = false;
}
