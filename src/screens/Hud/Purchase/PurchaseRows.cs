using HexCrowns.Foundation;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>Forces many purchase rows at once: the way the map's modes, the card popup and the card rewards
/// switch the HUD's tech, decay and unit rows.</summary>
/// <remarks>A caller forces the rows it needs and keeps the handle; disposing it sets each of those rows back to
/// <see cref="DisplayViewMode.Normal"/>. For example, a free technology offered by a card:
/// <code>
/// using var free = PurchaseRows.Force(rows.Where(r => offered.Contains(r.TechId)), DisplayViewMode.ForceFree);
/// using var others = PurchaseRows.Force(rows.Where(r => !offered.Contains(r.TechId)), DisplayViewMode.ForceDisable);
/// </code></remarks>
public static class PurchaseRows
{
    /// <summary>The rows of a kind in a scene, the hidden panels' included.</summary>
    public static IReadOnlyList<T> InScene<T>(Scene scene)
        where T : PurchaseRow
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindAll<T>(includeInactive: true);
    }

    /// <summary>Puts every row into the mode until the returned handle is disposed.</summary>
    public static IDisposable Force(IEnumerable<PurchaseRow> rows, DisplayViewMode mode)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var handles = new DisposablesList();
        foreach (var row in rows)
        {
            handles.Add(row.Force(mode));
        }

        return handles;
    }

    /// <summary>Disables every tech, decay and unit row of the scene until the returned handle is disposed.</summary>
    public static IDisposable ForceDisableAll(Scene scene) => Force(InScene<PurchaseRow>(scene), DisplayViewMode.ForceDisable);
}
