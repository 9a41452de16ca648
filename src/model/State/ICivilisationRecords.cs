namespace HexCrowns.Model.State;

/// <summary>One civilisation in play as its records show it: what the win rules measure and what the
/// game-wide queries hand out.</summary>
/// <remarks>The civilisation controller implements it; the records are never replaced, so a holder may
/// keep the references.</remarks>
public interface ICivilisationRecords : ICivStateOwner
{
    /// <summary>The stocks, spending, recurring bonuses and last decay.</summary>
    ResourcesState ResourcesState { get; }

    /// <summary>The technology levels, exemptions, discounts and yield bonuses.</summary>
    TechState TechState { get; }

    /// <summary>The cities.</summary>
    CityState CityState { get; }

    /// <summary>The territory and flags.</summary>
    HexState HexState { get; }

    /// <summary>The armies, fleets and attack marks.</summary>
    UnitState UnitState { get; }

    /// <summary>The wealth exchange.</summary>
    ExchangeState ExchangeState { get; }

    /// <summary>A developer switch: every chosen win rule counts as met.</summary>
    bool ForceWin { get; }
}
