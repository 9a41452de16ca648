using HexCrowns.Model.Config;

namespace HexCrowns.Game;

/// <summary>Readies the gameplay scene for a level: the hex grid and the map pictures.</summary>
public interface IScenePreparation
{
    /// <summary>Completes when the scene shows the map; fails when it cannot (a missing picture).</summary>
    Task PrepareSceneAsync(MapData mapData, CancellationToken token);
}

/// <summary>A scene with nothing to prepare: completes at once.</summary>
public sealed class ImmediateScenePreparation : IScenePreparation
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static ImmediateScenePreparation Instance { get; } = new();

    /// <inheritdoc />
    public Task PrepareSceneAsync(MapData mapData, CancellationToken token) =>
        token.IsCancellationRequested ? Task.FromCanceled(token) : Task.CompletedTask;
}
