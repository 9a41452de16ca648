using HexCrowns.Foundation;
using HexCrowns.Foundation.Pools;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Terrain;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Rewards;

namespace HexCrowns.Opportunities.Pickers;

/// <summary>The map picker of a free flag: a flag marker priced 0 with its terrain icon on every hex where the
/// civilisation could plant a flag now, each hex lit.</summary>
public sealed class ChoseBonusFlagBehaviour : MapPickerBehaviour
{
    /// <summary>The pool of flag markers.</summary>
    public PoolBehaviour? FlagIndicatorPool { get; set; }

    /// <summary>The terrain icons shown under the markers.</summary>
    public HexTypeDisplaySystem? HexTypeDisplaySystem { get; set; }

    /// <summary>Lets the player choose a hex for a free flag, of the terrain when given; none when no hex qualifies.</summary>
    public Task<Hex?> PickFreeFlagAsync(CivController civ, HexType? type, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civ);
        return PickFreeFlagAsync(civ, RewardCandidates.FlagHexes(civ, type), token);
    }

    /// <summary>Lets the player choose one of the hexes for a free flag; none at once when there is none.</summary>
    public Task<Hex?> PickFreeFlagAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        PickAsync(civ, candidates, (hex, list, tapped) => Place(civ, hex, list, tapped), token);

    /// <summary>Developer hook: a free-flag pick for the inspected civilisation, logged.</summary>
    public void Test(HexType? type) => RunTest("Free flag", civ => PickFreeFlagAsync(civ, type, CancellationToken.None));

    private void Place(CivController civ, Hex hex, DisposablesList list, Action tapped)
    {
        if (RentMarker<PlaceFlagIndicator>(FlagIndicatorPool, m => m.Initialize(civ, hex, 0)) is not { } marker)
        {
            return;
        }

        if (HexTypeDisplaySystem is { } terrain)
        {
            list.Add(terrain.GetIndicatorHandle(hex, false));
        }

        StandAsAnswer(marker, FlagIndicatorPool!, hex, list, tapped);
        if (MaskSystem is { } masks)
        {
            list.Add(masks.CreateTempMask(hex, MaskSystem.MaskType.Fade));
        }
    }
}
