namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A purchase row of one upgrade line whose cells each buy the line's next level; it tells when one did.</summary>
/// <typeparam name="TRow">The row type itself, so listeners are told which row was upgraded.</typeparam>
/// <typeparam name="TCell">The row's cells.</typeparam>
public abstract class LevelRow<TRow, TCell> : PurchaseRow
    where TRow : LevelRow<TRow, TCell>
    where TCell : LevelCell<TRow>
{
    private TCell[] _subscribedCells = [];

    /// <summary>The cells, left to right.</summary>
    public TCell[] Cells { get; set; } = [];

    /// <summary>Raised after one of the cells bought a level.</summary>
    public event Action<TRow>? Upgraded;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscribedCells = Cells;
        foreach (var cell in _subscribedCells)
        {
            cell.Row = (TRow)this;
            cell.Upgraded += OnCellUpgraded;
        }

        base.OnStart();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var cell in _subscribedCells)
        {
            cell.Upgraded -= OnCellUpgraded;
        }

        _subscribedCells = [];
        base.OnDestroy();
    }

    private void OnCellUpgraded() => Upgraded?.Invoke((TRow)this);
}
