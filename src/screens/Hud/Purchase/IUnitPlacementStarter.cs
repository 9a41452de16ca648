using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>Buys a unit for the inspected civilisation and lets the player put it on the map.</summary>
public interface IUnitPlacementStarter
{
    /// <summary>A placement is running; a second one is not started.</summary>
    bool IsPlacing { get; }

    /// <summary>Buys a unit of the type and places it; true when it was bought and placed, false when the
    /// player gave up; cancelled with the token.</summary>
    Task<bool> PlaceAsync(UnitType type, CancellationToken token);
}

/// <summary>Stands in for the map's unit placement: buys the unit at its price in Wealth and leaves it
/// waiting unplaced, as the computer players' purchases wait, and says so in the log.</summary>
public sealed class UnplacedUnitPurchase(GameController controller) : IUnitPlacementStarter
{
    private readonly GameController _controller = controller ?? throw new ArgumentNullException(nameof(controller));

    /// <inheritdoc />
    public bool IsPlacing => false;

    /// <inheritdoc />
    public Task<bool> PlaceAsync(UnitType type, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var civ = _controller.InspectedCivilisation;
        var price = civ.UnitSystem.GetPrice(type);
        if (civ.ResourcesState[Resource.Wealth] < price)
        {
            Log.Warning($"{civ.UniqueId} cannot pay {price} Wealth for a {type}");
            return Task.FromResult(false);
        }

        civ.ResourcesState.Spend(Resource.Wealth, price);
        var id = civ.UnitSystem.AddUnplaced(type);
        Log.Info($"Bought {type} {id} for {price} Wealth; it waits unplaced: placing units on the map is not connected to the HUD yet");
        return Task.FromResult(false);
    }
}
