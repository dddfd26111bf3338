using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// Marks a scene object as belonging to a <see cref="GameObjectPool"/>. <see cref="Despawn"/> sends
/// it back; a copy of a pooled object belongs to no pool, and despawning it destroys it.
/// </summary>
public sealed class PooledObject : Component
{
    [NonSerialized] internal GameObjectPool? Pool;
    [NonSerialized] internal bool InPool;
    [NonSerialized] internal IPoolable[] Poolables = Array.Empty<IPoolable>();

    /// <summary>The pool this object came from, or null.</summary>
    public GameObjectPool? Owner => Pool;

    /// <summary>Whether the object is waiting in its pool.</summary>
    public bool IsPooled => InPool;

    /// <summary>Sends the object back to its pool (or destroys it when it has none).</summary>
    public void Despawn()
    {
        if (Pool is { } pool) pool.Despawn(GameObject);
        else Destroy(GameObject);
    }

    internal void NotifySpawn()
    {
        for (int i = 0; i < Poolables.Length; i++)
        {
            try { Poolables[i].OnSpawn(); }
            catch (Exception e) { Log.Report(Poolables[i] as Component ?? (object)this, "OnSpawn", e); }
        }
    }

    internal void NotifyDespawn()
    {
        for (int i = 0; i < Poolables.Length; i++)
        {
            try { Poolables[i].OnDespawn(); }
            catch (Exception e) { Log.Report(Poolables[i] as Component ?? (object)this, "OnDespawn", e); }
        }
    }

    protected override void OnDestroy()
    {
        if (!InPool) Pool?.ForgetActive();
    }
}
