using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Pools;

/// <summary>Marks an object as made by a <see cref="PoolBehaviour"/> and tells whether it is gone; an
/// object without one is not a pool's.</summary>
[ExecutionOrder(ExecutionOrders.POOL)]
public sealed class DestroyTracker : Component
{
    /// <summary>True once the tracked object (or the tracker) has been destroyed.</summary>
    public bool Destroyed => IsDestroyed || Owner.IsDestroyed;

    /// <summary>True while the instance lies idle in a pool, so that a second return is ignored.</summary>
    internal bool Idle { get; set; }
}
