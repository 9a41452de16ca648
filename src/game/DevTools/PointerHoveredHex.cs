using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.DevTools;

/// <summary>The hex under the pointer: a ray from the main camera through the pointer onto the hex grid,
/// rounded to the nearest hex, which must be on the grid's map.</summary>
/// <param name="scenes">The scenes, to find the main camera.</param>
/// <param name="grid">The scene's hex grid.</param>
/// <param name="pointer">The pointer's screen position (pixels from the bottom-left), none without one.</param>
public sealed class PointerHoveredHex(SceneManager scenes, HexGridComponent grid, Func<Vector2?> pointer) : IHoveredHex
{
    /// <inheritdoc />
    public bool TryGetHoveredHex(out Hex hex)
    {
        hex = default;
        if (pointer() is not { } position || Camera.FindMain(scenes) is not { } camera || grid.MapData is not { } map)
        {
            return false;
        }

        if (!grid.Raycast(camera.ScreenPointToRay(position), out var hit, out _))
        {
            return false;
        }

        // A ray that grazes the plane far away lands beyond the 16-bit range of a hex.
        try
        {
            hex = hit.RoundedHex;
        }
        catch (ArgumentException)
        {
            return false;
        }

        return map.HasKey(hex);
    }
}
