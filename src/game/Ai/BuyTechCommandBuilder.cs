using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes the next level of one technology line when it is the factory's level (or any level)
/// and the civilisation can pay for it.</summary>
public sealed class BuyTechCommandBuilder : CommandBuilder<(int Level, int Price, Resource Resource)>
{
    private readonly TechId _techId;
    private readonly int _level;
    private readonly string _actionType;

    // The level and price of the line as of the technology record's versions: prices change only with it.
    private long _priceKey = -1;
    private int _current;
    private bool _priced;
    private int _price;
    private Resource _resource;

    /// <summary>A builder of the line's purchase at level (−1: whatever level is next).</summary>
    public BuyTechCommandBuilder(CivController civilisation, TechId techId, int level, string actionType)
        : base(civilisation)
    {
        ArgumentNullException.ThrowIfNull(actionType);
        _techId = techId;
        _level = level;
        _actionType = actionType;
    }

    /// <inheritdoc />
    public override string ActionType => _actionType;

    /// <inheritdoc />
    /// <remarks>The brains list every technology line, each asked after every purchase of its group, and
    /// most lines are out of reach at any one ask.</remarks>
    public override bool MayPropose()
    {
        Price();
        return (_level == -1 || _current + 1 == _level) && _priced && Civilisation.ResourcesState[_resource] >= _price;
    }

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        if (!MayPropose())
        {
            return;
        }

        ActionCost = _price;
        Propose(list, (_current, _price, _resource));
    }

    // Prices the line again when the technology record changed since it was last priced.
    private void Price()
    {
        var civ = Civilisation;
        var tech = civ.TechState;
        var key = ((long)tech.State.Version << 32) | (uint)tech.PriceDiscounts.Version;
        if (key != _priceKey)
        {
            _current = civ.UpgradeSystem.GetLevel(_techId);
            _priced = civ.UpgradeSystem.TryGetPrice(_techId, _current, out _price, out _resource);
            _priceKey = key;
        }
    }

    /// <inheritdoc />
    protected override void Carry((int Level, int Price, Resource Resource) candidate)
    {
        Civilisation.ResourcesState.Spend(candidate.Resource, candidate.Price);
        Civilisation.TechState[_techId] = candidate.Level + 1;
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods) => RegisterCost(methods);
}
