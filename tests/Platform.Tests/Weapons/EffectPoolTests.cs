using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Effects;

namespace Duoform.Platform.Tests.Weapons;

/// <summary>Records what the pool tells it.</summary>
public sealed class PoolProbe : Component, IPoolable
{
    public int Spawns, Despawns;
    public bool Dirty;

    public void OnSpawn() { Spawns++; Dirty = false; }
    public void OnDespawn() => Despawns++;
}

public sealed class EffectPoolTests : PlatformTest
{
    private static GameObjectPool ProbePool(List<GameObject> built) => new("Probes", () =>
    {
        var go = new GameObject("Probe");
        go.AddComponent<PoolProbe>();
        built.Add(go);
        return go;
    });

    [Fact]
    public void Pool_ReusesAnObject_ResettingItOnTheWayOutAndIn()
    {
        var built = new List<GameObject>();
        var pool = ProbePool(built);

        var a = pool.Spawn(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var probe = a.GetComponent<PoolProbe>()!;
        probe.Dirty = true;
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 2f, 3f), a.Transform.Position);
        Assert.True(pool.Despawn(a));
        Assert.False(pool.Despawn(a));
        Assert.False(a.ActiveSelf);
        Assert.Equal((0, 1), (pool.CountActive, pool.CountFree));

        var b = pool.Spawn(new Vector3(-4f, 0f, 0f), Quaternion.Identity);
        Assert.Same(a, b);
        Assert.Single(built);
        Assert.False(probe.Dirty);
        Assert.Equal((2, 1), (probe.Spawns, probe.Despawns));
        Assert.Equal(new Vector3(-4f, 0f, 0f), b.Transform.Position);

        var stranger = new GameObject("Stranger");
        Assert.False(pool.Despawn(stranger));
        Assert.True(stranger.ActiveSelf);
        Assert.True(Logs.Contains("is not one of its objects"));
    }

    [Fact]
    public void Pool_StartsOverInTheNextScene_AndSkipsObjectsSomeoneDestroyed()
    {
        var built = new List<GameObject>();
        var pool = ProbePool(built);
        var first = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        pool.Despawn(first);
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadSceneNow("Next");
        Assert.False(first.IsAlive);

        var second = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.Equal(1, pool.CountActive);

        pool.Despawn(second);
        EngineObject.DestroyImmediate(second);
        var third = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.True(third.IsAlive);
        Assert.Equal(3, built.Count);
    }

    [Fact]
    public void Explosion_Grows_Fades_AndGoesBackToItsPool()
    {
        var fx = EffectPool.Explosion(new Vector3(0f, 1f, 0f), 4f);
        var renderer = fx.GetComponent<MeshRenderer>()!;
        float scale0 = fx.Transform.LocalScale.X, alpha0 = renderer.Material.Color.A;
        Frames(15);
        float scale1 = fx.Transform.LocalScale.X, alpha1 = renderer.Material.Color.A;

        Assert.True(scale1 > scale0 && scale1 <= 8f, $"scale {scale0} -> {scale1}");
        Assert.True(alpha1 < alpha0, $"alpha {alpha0} -> {alpha1}");
        Assert.True(renderer.Material.Unlit);
        Assert.True(fx.GameObject.ActiveInHierarchy);

        Seconds(0.6f);
        Assert.False(fx.GameObject.ActiveInHierarchy);
        Assert.Equal(0, EffectPool.ActiveCount);
        Assert.Same(fx, EffectPool.Explosion(Vector3.Zero, 2f));
    }

    [Fact]
    public void Tracer_SpansItsShot_AndFlashesAndSparksEndQuickly()
    {
        var tracer = EffectPool.Tracer(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 10f));
        EffectPool.MuzzleFlash(Vector3.Zero, Quaternion.Identity);
        EffectPool.ImpactSpark(new Vector3(0f, 1f, 10f), -Vector3.UnitZ);
        Assert.Equal(new Vector3(0f, 1f, 5f), tracer.Transform.Position);
        Assert.Equal(10f, tracer.Transform.LocalScale.Z, 3);
        Assert.Equal(3, EffectPool.ActiveCount);

        Seconds(0.25f);
        Assert.Equal(0, EffectPool.ActiveCount);
    }
}
