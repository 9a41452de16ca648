/*
 * Completes the goal when the player pays the listed price from the civilisation's resources.
 * Mount supplies the civilisation, and until then CanExecute answers false. TryExecute runs
 * CanExecute again, spends each entry and sets the flag that CheckCompleted reports. Copies made
 * by CreateInstance share the Entries array with their template, so code here only reads it.
 */
using System.Globalization;
using System.Text;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A goal done by paying a price in resources.</summary>
public sealed class WaitPay : OpportunityCheck, IAction
{
    /// <summary>
    /// Set by Mount and left in place by Unmount; ResetRuntime clears it.
    /// </summary>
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
            // The space goes only between entries, and a null or empty price gives an empty text.
            // Entries of one resource are shown separately, not summed as in Totals.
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
            // The null test must come first, because the second test reads the entry. The index in
            // the message counts from 0.
            if (entries[i] is null || entries[i].Value <= 0)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Entry {i} pays nothing: every value must be above 0"));
            }
        }
    }

    /// <inheritdoc />
    public bool CanExecute()
    {
        // The Entries test also protects Totals, which loops over the array without a null check.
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
        // CanExecute has compared the stock with the summed price, so spending entry by entry
        // cannot run short halfway.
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

    /// <summary>
    /// Merges the price into one sum per resource, in order of first appearance. Entries of 3 and 4
    /// for one resource give a single total of 7, so a stock of 5 is refused although it covers
    /// either entry alone.
    /// </summary>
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
                // Tuples in a list are values, so the whole element is replaced to store the new
                // sum.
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
