using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// A pool of scene objects built by one factory. Objects wait inactive under a root object made in
/// the active scene on first use (keep that root where it is: pooled objects are placed in world
/// space through it). When the scene goes, its pooled objects go with it and the pool starts over
/// in the next one.
/// </summary>
public sealed class GameObjectPool
{
    private readonly string _name;
    private readonly Func<GameObject> _build;
    private readonly ObjectPool<PooledObject> _pool;
    private GameObject? _root;
    private int _active;

    /// <param name="name">Names the root object.</param>
    /// <param name="build">Makes one new object, active, with its components.</param>
    /// <param name="maxFree">Most objects kept waiting; beyond that, despawned objects are destroyed.</param>
    public GameObjectPool(string name, Func<GameObject> build, int maxFree = 512)
    {
        _name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
        _pool = new ObjectPool<PooledObject>(Create, isUsable: static p => p.IsAlive && p.GameObject.IsAlive, maxFree: maxFree);
    }

    public string Name => _name;

    /// <summary>Objects handed out and not yet back.</summary>
    public int CountActive => EngineObject.Alive(_root) ? _active : 0;

    /// <summary>Objects waiting in the pool.</summary>
    public int CountFree => EngineObject.Alive(_root) ? _pool.CountFree : 0;

    /// <summary>Objects this pool has made in the current scene.</summary>
    public int CountAll => EngineObject.Alive(_root) ? _pool.CountAll : 0;

    /// <summary>Hands out an object at a world pose, active, after its <see cref="IPoolable.OnSpawn"/>.</summary>
    public GameObject Spawn(Vector3 position, Quaternion rotation)
    {
        EnsureRoot();
        var p = _pool.Get();
        p.InPool = false;
        _active++;
        p.Transform.SetPositionAndRotation(position, rotation);
        p.GameObject.SetActive(true);
        p.NotifySpawn();
        return p.GameObject;
    }

    /// <summary>Takes an object of this pool back; false when it is not one, or already back.</summary>
    public bool Despawn(GameObject? go)
    {
        if (!EngineObject.Alive(go)) return false;
        var p = go!.GetComponent<PooledObject>();
        if (p is null || p.Pool != this)
        {
            Log.Warning($"Pool \"{_name}\": '{go.Name}' is not one of its objects; left alone.");
            return false;
        }
        if (p.InPool) return false;
        p.InPool = true;
        _active--;
        p.NotifyDespawn();
        if (!go.IsAlive) return false;
        go.SetActive(false);
        if (!_pool.Release(p)) EngineObject.Destroy(go);
        return true;
    }

    internal void ForgetActive() { if (_active > 0) _active--; }

    private void EnsureRoot()
    {
        if (EngineObject.Alive(_root)) return;
        // The scene that held the previous root is gone, and every pooled object with it.
        _pool.Clear();
        _active = 0;
        _root = new GameObject("[Pool] " + _name);
    }

    private PooledObject Create()
    {
        var go = _build();
        go.Transform.SetParent(_root!.Transform, worldPositionStays: false);
        var p = go.GetComponent<PooledObject>() ?? go.AddComponent<PooledObject>();
        p.Pool = this;
        p.Poolables = go.GetComponentsInChildren<IPoolable>(includeInactive: true);
        return p;
    }
}
