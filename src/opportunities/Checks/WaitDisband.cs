using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A goal done by disbanding one of the civilisation's placed units of a type, chosen on the map.</summary>
public sealed class WaitDisband : OpportunityCheck, IAction
{
    private CivController? _civController;
    private IRewardChoices? _choices;
    private bool _mounted;
    private bool _disbanded;

    /// <summary>The unit type to disband.</summary>
    public UnitType UnitType { get; set; }

    /// <summary>The button text for armies.</summary>
    public LocalizableString ArmyLocalizedText { get; set; } = LocalizableString.Localized("Game", "DNL_OpportunityCardWidget.DisbandAnArmy");

    /// <summary>The button text for fleets.</summary>
    public LocalizableString FleetLocalizedText { get; set; } = LocalizableString.Localized("Game", "DNL_OpportunityCardWidget.DisbandAFleet");

    /// <inheritdoc />
    public string ActionText(ILocalizedTextSource texts) => UnitType switch
    {
        UnitType.Fleet => FleetLocalizedText.GetText(texts),
        UnitType.Army => ArmyLocalizedText.GetText(texts),
        _ => "Disband",
    };

    /// <inheritdoc />
    public override bool CheckCompleted() => _disbanded;

    /// <inheritdoc />
    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine)
    {
        ArgumentNullException.ThrowIfNull(system);
        _civController = civilisation;
        _choices = system.Choices;
        _mounted = true;
    }

    /// <inheritdoc />
    public override void Unmount() => _mounted = false;

    /// <inheritdoc />
    public bool CanExecute() => !_disbanded && _civController is { } civ && RewardCandidates.UnitsToDisband(civ, UnitType).Count > 0;

    /// <inheritdoc />
    public async Task<bool> TryExecute()
    {
        if (!CanExecute())
        {
            return false;
        }

        var civ = _civController!;
        if (_choices is not { } choices)
        {
            Log.Error("No PickUnitBehaviour found");
            return false;
        }

        // Only placed units: an unplaced one stands at no hex the player could tap.
        var candidates = RewardCandidates.UnitsToDisband(civ, UnitType);
        var picked = await choices.PickUnitAsync(civ, candidates, CancellationToken.None);
        // The card may have ended while the player chose: then nothing is disbanded.
        if (!_mounted)
        {
            Log.Warning("The disband goal ended while a unit was being picked: nothing is disbanded");
            return false;
        }

        if (picked is not { } unit || !civ.UnitState.Units.ContainsKey(unit) || unit.Type != UnitType || _disbanded)
        {
            Log.Error("No unit picked!");
            return false;
        }

        civ.UnitState.Units.Remove(unit);
        _disbanded = true;
        return true;
    }

    /// <inheritdoc />
    protected override void ResetRuntime()
    {
        _civController = null;
        _choices = null;
        _mounted = false;
        _disbanded = false;
    }
}
