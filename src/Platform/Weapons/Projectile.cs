using Duoform.Engine;
using Duoform.Platform.Effects;

namespace Duoform.Platform.Weapons;

/// <summary>
/// A pooled projectile in flight. It moves by ray-marching: each frame it casts along the stretch it
/// is about to cover, so fast shots never tunnel through thin walls, and it needs no collider.
/// </summary>
public sealed class Projectile : Component, IPoolable
{
    [NonSerialized] internal ProjectileShot Shot;
    [NonSerialized] internal float Age;
    [NonSerialized] internal bool Flying;

    /// <summary>The launch data of the current flight.</summary>
    public ProjectileShot Data => Shot;

    /// <summary>Seconds in flight.</summary>
    public float Elapsed => Age;

    public bool IsFlying => Flying;

    void IPoolable.OnSpawn() { Age = 0f; Flying = true; }

    void IPoolable.OnDespawn()
    {
        Flying = false;
        Shot = default;
    }
}
