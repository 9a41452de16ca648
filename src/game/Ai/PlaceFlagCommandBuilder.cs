using HexCrowns.Expression.Binding;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes a flag on every hex the civilisation may flag and can pay for.</summary>
/// <remarks>The border and its prices change only with the territories, the cities and the technologies,
/// so they are worked out once and reused by every ask until one of those changes; the flags planted
/// meanwhile are left out as they come.</remarks>
public sealed class PlaceFlagCommandBuilder(CivController civilisation) : CommandBuilder<Hex>(civilisation)
{
    /// <summary>The action type of flags.</summary>
    public const string ACTION_TYPE = "PlaceFlag";

    private readonly List<(Hex Hex, int Price, HexType Type)> _border = [];
    private (long Territories, int Cities, int Techs) _borderKey = (-1, -1, -1);

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var key = (WorldKeys.Territories(civ), civ.CityState.Cities.Version, civ.TechState.State.Version);
        if (key != _borderKey)
        {
            FillBorder(civ);
            _borderKey = key;
        }

        var flags = civ.HexState.PlacedFlags;
        var food = civ.ResourcesState[Resource.Food];
        foreach (var (hex, price, type) in _border)
        {
            if (food < price || flags.Contains(hex))
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(hex, type);
            Propose(list, hex);
        }
    }

    /// <inheritdoc />
    protected override void Carry(Hex candidate) => Civilisation.HexSystem.PlaceFlag(candidate, pay: true);

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }

    private void FillBorder(CivController civ) => civ.HexSystem.ListBorder(civ.SimulationEngine.GetOwnedHexes(), _border);
}
