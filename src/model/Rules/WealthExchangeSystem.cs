using HexCrowns.Foundation.Collections;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Rules;

/// <summary>Converts shares of one civilisation's Wealth stock each turn into Food, Knowledge and unit
/// power. Each target's allowance is its share of the whole stock, taken independently.</summary>
public sealed class WealthExchangeSystem
{
    private readonly VersionedDictionary<TechResource, ICalculator> _calculators = new();

    /// <summary>The exchange of the civilisation whose records are given.</summary>
    /// <param name="exchangeState">The shares, the ratios and the power discount.</param>
    /// <param name="unitState">The civilisation's units; power grows dearer with each unit owned.</param>
    /// <exception cref="ArgumentNullException">Either record is missing.</exception>
    public WealthExchangeSystem(ExchangeState exchangeState, UnitState unitState)
    {
        ArgumentNullException.ThrowIfNull(exchangeState);
        ExchangeState = exchangeState;

        // The table's order is the order the bought goods arrive in.
        _calculators.Add(TechResource.Power, new PowerCalculator(() => ExchangeState.PowerDiscount, unitState));
        _calculators.Add(Resource.Knowledge, new RatioCalculator(() => Ratio(ExchangeState.KnowlegeGive, ExchangeState.KnowlegeTake)));
        _calculators.Add(Resource.Food, new RatioCalculator(() => Ratio(ExchangeState.FoodGive, ExchangeState.FoodTake)));
    }

    /// <summary>The civilisation's exchange record.</summary>
    public ExchangeState ExchangeState { get; }

    /// <summary>The calculator of a target (Power, Knowledge or Food).</summary>
    /// <exception cref="InvalidOperationException">"No calculator for {0}".</exception>
    public ICalculator GetCalculator(TechResource resource) =>
        _calculators.TryGetValue(resource, out var calculator)
            ? calculator
            : throw new InvalidOperationException($"No calculator for {resource}");

    /// <summary>The amount of res that the Wealth stock buys this turn, and the Wealth it uses.</summary>
    /// <remarks>The allowance is the share times the stock in single precision, floored. A stock in debt
    /// or a share of 0 or below offers nothing (a negative share of a debt would otherwise come out
    /// positive), and an allowance of 0 buys nothing and uses nothing.</remarks>
    public int Exchange(TechResource res, int wealth, out int consumedWealth)
    {
        var calculator = GetCalculator(res);
        var share = ExchangeState[res];
        var allowance = wealth > 0 && share > 0f ? (int)MathF.Floor(share * wealth) : 0;
        if (allowance <= 0)
        {
            consumedWealth = 0;
            return 0;
        }

        var (gained, consumed) = calculator.Calculate(allowance);
        consumedWealth = Math.Max(0, consumed);
        return gained;
    }

    /// <summary>The Wealth all three targets use together for the given stock.</summary>
    public int GetTotalConsumed(int wealth)
    {
        var total = 0;
        foreach (var target in _calculators.Keys)
        {
            Exchange(target, wealth, out var consumed);
            total += consumed;
        }

        return total;
    }

    /// <summary>A new table of what each target buys for the given stock, in the order Power, Knowledge,
    /// Food, and the Wealth used in all.</summary>
    public VersionedDictionary<TechResource, int> CalculateExchange(int wealth, out int consumedWealth)
    {
        var result = new VersionedDictionary<TechResource, int>();
        consumedWealth = 0;
        foreach (var target in _calculators.Keys)
        {
            result[target] = Exchange(target, wealth, out var consumed);
            consumedWealth += consumed;
        }

        return result;
    }

    // A ratio whose give or take is 0 or below is no trade at all.
    private static double Ratio(int give, int take) => give <= 0 || take <= 0 ? 0 : (double)give / take;
}

/// <summary>How much one exchange target buys for a Wealth allowance.</summary>
public interface ICalculator
{
    /// <summary>The amount gained and the Wealth consumed for an allowance.</summary>
    (int Gained, int Consumed) Calculate(int maxAllowed);
}

/// <summary>A fixed exchange ratio: amount gained per Wealth.</summary>
public sealed class RatioCalculator : ICalculator
{
    /// <summary>A calculator reading its ratio at every call.</summary>
    public RatioCalculator(Func<double> getRaport)
    {
        ArgumentNullException.ThrowIfNull(getRaport);
        GetRaport = getRaport;
    }

    /// <summary>The ratio: amount gained per Wealth.</summary>
    public Func<double> GetRaport { get; }

    /// <summary>floor(ratio × allowance) gained for that amount divided by the ratio (truncated); nothing
    /// for an allowance of 0 or below or a ratio that is not positive.</summary>
    public (int Gained, int Consumed) Calculate(int maxAllowed)
    {
        var ratio = GetRaport();
        if (maxAllowed <= 0 || !(ratio > 0) || double.IsInfinity(ratio))
        {
            return (0, 0);
        }

        var amount = Math.Floor(ratio * maxAllowed);
        return ((int)amount, (int)(amount / ratio));
    }
}

/// <summary>Unit power bought with Wealth: the i-th point in one turn costs (units + 4) × i − discount.</summary>
public sealed class PowerCalculator : ICalculator
{
    private readonly Func<int> _getDiscount;
    private readonly UnitState _unitState;

    /// <summary>A calculator reading the discount and the number of units at every call.</summary>
    /// <exception cref="ArgumentNullException">The unit record is missing.</exception>
    public PowerCalculator(Func<int> getDiscount, UnitState unitState)
    {
        ArgumentNullException.ThrowIfNull(getDiscount);
        ArgumentNullException.ThrowIfNull(unitState);
        _getDiscount = getDiscount;
        _unitState = unitState;
    }

    /// <summary>The points an allowance buys and their total price.</summary>
    public (int Gained, int Consumed) Calculate(int maxAllowed)
    {
        if (maxAllowed <= 0)
        {
            return (0, 0);
        }

        var points = GetPowerBought(maxAllowed);
        return (points, Math.Max(0, GetTotalPowerCost(points)));
    }

    /// <summary>The most points whose total price fits the allowance; nothing without units (logged as
    /// "No units"), for an allowance of 0 or below, or when a discount would make the first point's price
    /// negative.</summary>
    /// <remarks>The total price of p points is p((n + 4)p + a)/2 with a = n − 2d + 4, so the count is the
    /// positive root of that quadratic: (√(8(n + 4)·allowance + a²) − a) / (2(n + 4)), truncated. The sum
    /// under the root is taken in single precision, the root in double.</remarks>
    public int GetPowerBought(float allowed)
    {
        if (!(allowed > 0))
        {
            return 0;
        }

        var units = _unitState.Units.Count;
        if (units == 0)
        {
            Log.Error("No units");
            return 0;
        }

        var step = units + 4;
        var discount = _getDiscount();

        // The prices rise with each point, so only the first one can fall below 0; a negative price would
        // pay the civilisation for buying.
        if (step - discount < 0)
        {
            return 0;
        }

        var a = units - (2 * discount) + 4;
        float sum = (8 * step * allowed) + (a * a);
        var root = (int)Math.Sqrt(sum);
        return (root - a) / (2 * step);
    }

    /// <summary>The Wealth price of buying the given number of points in one turn.</summary>
    public int GetTotalPowerCost(int points)
    {
        var units = _unitState.Units.Count;
        var discount = _getDiscount();
        return points * (((units + 4) * points) + units - (2 * discount) + 4) / 2;
    }
}
