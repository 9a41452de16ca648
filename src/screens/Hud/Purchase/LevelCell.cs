using HexCrowns.Foundation.Collections;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A cell of a <see cref="LevelRow{TRow, TCell}"/>: buys the next level of the row's line.</summary>
/// <typeparam name="TRow">The row the cell belongs to.</typeparam>
public abstract class LevelCell<TRow> : DisplayUpgradeElement
    where TRow : PurchaseRow
{
    /// <summary>The row the cell belongs to.</summary>
    public TRow? Row { get; set; }

    /// <summary>The next purchase is made without paying.</summary>
    public bool ForceFree { get; set; }

    /// <summary>Raised after the cell bought a level.</summary>
    public event Action? Upgraded;

    /// <inheritdoc />
    /// <remarks>The glyph of the resource the level is paid in.</remarks>
    public override string ResourceString => TextTag<Resource>.Get(PriceResource);

    /// <summary>Tells the row the cell bought a level.</summary>
    protected void RaiseUpgraded() => Upgraded?.Invoke();
}
