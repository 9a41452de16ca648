using System.Globalization;
using System.Text;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;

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

/// <summary>A goal done by paying a price in resources.</summary>
public sealed class WaitPay : OpportunityCheck, IAction
{
    private CivController? _civController;
    private bool _paid;

    /// <summary>The price, one entry per resource line.</summary>
    public PayEntry[]? Entries { get; set; }

    /// <inheritdoc />
    public string ActionText(ILocalizedTextSource texts)
    {
        var text = new StringBuilder();
        foreach (var entry in Entries ?? [])
        {
            if (text.Length > 0)
            {
                text.Append(' ');
            }

            text.Append(CultureInfo.InvariantCulture, $"{TextTag<Resource>.Get(entry.Resource)}{entry.Value}");
        }

        return text.ToString();
    }

    /// <inheritdoc />
    public override bool CheckCompleted() => _paid;

    /// <inheritdoc />
    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine) => _civController = civilisation;

    /// <inheritdoc />
    public override void Unmount()
    {
    }

    /// <summary>Raises "No entries" for a missing or empty price, and refuses values of 0 or less.</summary>
    public override void Validate(IReadOnlyList<Expression.Binding.INodeConverter> converters)
    {
        if (Entries is not { Length: > 0 } entries)
        {
            throw new InvalidOperationException("No entries");
        }

        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i] is null || entries[i].Value <= 0)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Entry {i} pays nothing: every value must be above 0"));
            }
        }
    }

    /// <inheritdoc />
    public bool CanExecute()
    {
        if (_paid || _civController is not { } civ || Entries is not { Length: > 0 })
        {
            return false;
        }

        // Two entries of one resource must be paid together, so the stock is checked against their sum.
        foreach (var (resource, total) in Totals())
        {
            if (civ.ResourcesState[resource] < total)
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc />
    public Task<bool> TryExecute()
    {
        if (!CanExecute())
        {
            return Task.FromResult(false);
        }

        var resources = _civController!.ResourcesState;
        foreach (var entry in Entries!)
        {
            resources.Spend(entry.Resource, entry.Value);
        }

        _paid = true;
        return Task.FromResult(true);
    }

    /// <inheritdoc />
    protected override void ResetRuntime()
    {
        _civController = null;
        _paid = false;
    }

    private List<(Resource Resource, int Total)> Totals()
    {
        var totals = new List<(Resource Resource, int Total)>();
        foreach (var entry in Entries!)
        {
            var index = totals.FindIndex(t => t.Resource == entry.Resource);
            if (index < 0)
            {
                totals.Add((entry.Resource, entry.Value));
            }
            else
            {
                totals[index] = (entry.Resource, totals[index].Total + entry.Value);
            }
        }

        return totals;
    }

    /// <summary>One line of the price.</summary>
    public sealed class PayEntry
    {
        /// <summary>The resource paid.</summary>
        public Resource Resource { get; set; }

        /// <summary>The amount paid, above 0.</summary>
        public int Value { get; set; }
    }
}
