using HexCrowns.Foundation.Shared;

namespace HexCrowns.Game.Loaders;

/// <summary>A pending load request from the menus: the save's session id and the zero-based index of the
/// turn snapshot to resume from.</summary>
/// <param name="SessionId">The save's session id.</param>
/// <param name="Turn">The index of the snapshot to resume from (the meta's turn minus 1 for the latest).</param>
public sealed record LoadGameInfo(string SessionId, int Turn);

/// <summary>The shared value that carries a load request into the gameplay scene; none when no load is pending.</summary>
public sealed class ScriptableLoadGameInfo : ScriptableValue<LoadGameInfo?>
{
    /// <summary>A value holding no request.</summary>
    public ScriptableLoadGameInfo()
        : base(null)
    {
    }
}
