using HexCrowns.Foundation.Collections;

namespace HexCrowns.Model.State;

/// <summary>How a civilisation exchanges its wealth: the shares sent to each target and the ratios.</summary>
public sealed class ExchangeState : IState
{
    private const int FOOD_COST_PER_WEALTH = 2;
    private const int KNOWLEDGE_COST_PER_WEALTH = 1;

    // Share changes below this are slider noise and are dropped.
    private const float SHARE_TOLERANCE = 0.001f;

    /// <summary>Numerator of the wealth-to-Food ratio.</summary>
    public int FoodGive = 1;

    /// <summary>Denominator of the wealth-to-Food ratio.</summary>
    public int FoodTake = FOOD_COST_PER_WEALTH;

    /// <summary>Numerator of the wealth-to-Knowledge ratio.</summary>
    public int KnowlegeGive = 1;

    /// <summary>Denominator of the wealth-to-Knowledge ratio.</summary>
    public int KnowlegeTake = KNOWLEDGE_COST_PER_WEALTH;

    /// <summary>Discount of the wealth-to-power exchange.</summary>
    public int PowerDiscount;

    /// <summary>The share of each turn's wealth sent to Food, Knowledge and Power; missing reads as 0.</summary>
    public VersionedDictionary<TechResource, float> State { get; } = new();

    /// <summary>The share of a target; a new share replaces the stored one only when they differ by more
    /// than 0.001.</summary>
    public float this[TechResource target]
    {
        get => State.GetValueOrDefault(target, 0f);
        set
        {
            if (!State.TryGetValue(target, out var stored) || MathF.Abs(stored - value) > SHARE_TOLERANCE)
            {
                State[target] = value;
            }
        }
    }

    /// <inheritdoc />
    public void BuildHash(StateDigest digest)
    {
        digest.Append(State.Count);
        foreach (var pair in State)
        {
            Hash128Utils.Append(digest, pair);
        }

        digest.Append(FoodGive);
        digest.Append(FoodTake);
        digest.Append(KnowlegeGive);
        digest.Append(KnowlegeTake);
        digest.Append(PowerDiscount);
    }

    /// <inheritdoc />
    public void Reset()
    {
        FoodGive = 1;
        FoodTake = FOOD_COST_PER_WEALTH;
        KnowlegeGive = 1;
        KnowlegeTake = KNOWLEDGE_COST_PER_WEALTH;
        PowerDiscount = 0;
        State.Clear();
    }
}
