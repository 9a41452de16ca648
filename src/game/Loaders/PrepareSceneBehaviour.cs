using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.Loaders;

/// <summary>Hands the level's map to the scene's hex grid before the game starts.</summary>
/// <remarks>The map pictures come with the map view, which loads them here.</remarks>
public sealed class PrepareSceneBehaviour : Component, IScenePreparation
{
    /// <summary>The scene's hex grid.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <inheritdoc />
    public Task PrepareSceneAsync(MapData mapData, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        if (HexGrid is not null)
        {
            HexGrid.MapData = mapData;
        }

        return Task.CompletedTask;
    }
}
