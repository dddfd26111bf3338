/*
 * Checks the object pool and the pooled shot effects by stepping a headless engine and reading
 * back what is left in the scene. The pool tests build objects through a factory that lists each
 * one it makes, so reuse shows as a list that stays short. The effect tests ask EffectPool or
 * Projectiles for an effect, step frames or seconds, then read transforms, materials and particle
 * counts. Particle counts come from emitters looked up by object name, so those names must match
 * the ones the effects use.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Effects;
using Duoform.Platform.Tests.Agents;
using Duoform.Platform.Weapons;

namespace Duoform.Platform.Tests.Weapons;

/// <summary>Records what the pool tells it.</summary>
public sealed class PoolProbe : Component, IPoolable
{
    public int Spawns, Despawns;
    public bool Dirty;

    /// <summary>
    /// Dirty is cleared here and nowhere else, so a test that sets it can tell whether a reused
    /// object was reset.
    /// </summary>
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
        // The second return of the same object must be refused; queued twice, it could be handed
        // to two users at once. The counts below stay at 0 active and 1 free.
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
        // Loading a scene destroys the free object while the pool itself lives on, so the next
        // spawn has to build afresh and count from zero.
        SceneManager.LoadSceneNow("Next");
        Assert.False(first.IsAlive);

        var second = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.Equal(1, pool.CountActive);

        pool.Despawn(second);
        // Kills the object while it waits in the pool. The pool has to pass over the dead entry
        // and build another, which makes three builds for three spawns.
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
        // Fifteen frames are a quarter of a second, part way through the effect; the upper bound
        // of 8 below is twice the 4 asked for.
        Frames(15);
        float scale1 = fx.Transform.LocalScale.X, alpha1 = renderer.Material.Color.A;

        Assert.True(scale1 > scale0 && scale1 <= 8f, $"scale {scale0} -> {scale1}");
        Assert.True(alpha1 < alpha0, $"alpha {alpha0} -> {alpha1}");
        Assert.True(renderer.Material.Unlit);
        Assert.True(fx.GameObject.ActiveInHierarchy);
        Assert.True(Shot("Explosion fire").ParticleCount > 0 && Shot("Explosion smoke").ParticleCount > 0);

        Seconds(0.6f);
        Assert.False(fx.GameObject.ActiveInHierarchy);
        Assert.Equal(0, EffectPool.ActiveCount);
        // The fire is out, its smoke still hangs there.
        Assert.Equal(0, Shot("Explosion fire").ParticleCount);
        Assert.True(Shot("Explosion smoke").ParticleCount > 0, "the smoke went with the fire");
        Assert.Same(fx, EffectPool.Explosion(Vector3.Zero, 2f));
    }

    [Fact]
    public void Bolt_ThinsAndShortens_AsItFliesPastTheCamera()
    {
        Runtime.Batch(() =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
        });
        var bolt = Projectiles.Launch(new ProjectileShot(new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, -10f), 1f))!;
        Frames(1);
        var far = bolt.Transform.LocalScale;
        // At 10 units a second for about 1.92 s the bolt covers some 19.2 of its 20 units, so it
        // ends near Z 0.8, just ahead of the camera at the origin.
        Seconds(1.9f);
        var near = bolt.Transform.LocalScale;
        Assert.InRange(bolt.Transform.Position.Z, 0f, 1.5f);
        Assert.True(near.X < far.X * 0.6f && near.Z < far.Z * 0.6f, $"{far} -> {near}");
        Assert.True(near.X > 0f && near.Z > 0f);
    }

    [Fact]
    public void Tracer_SpansItsShot_AndItAndTheMuzzleFlashEndQuickly()
    {
        var tracer = EffectPool.Tracer(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 10f));
        EffectPool.MuzzleFlash(Vector3.Zero, Quaternion.Identity);
        // The tracer is centred between its ends, (0 + 10) / 2 = 5, and stretched along Z to their
        // distance.
        Assert.Equal(new Vector3(0f, 1f, 5f), tracer.Transform.Position);
        Assert.Equal(10f, tracer.Transform.LocalScale.Z, 3);
        Assert.Equal(2, EffectPool.ActiveCount);
        Assert.True(Shot("Impact flashes").ParticleCount > 0, "no glow round the muzzle");

        Seconds(0.25f);
        Assert.Equal(0, EffectPool.ActiveCount);
    }

    /// <summary>
    /// Single throws when no enabled emitter, or more than one, has the name, so a missing emitter
    /// fails the test here.
    /// </summary>
    private static ParticleEmitter Shot(string name) => ParticleEmitter.AllEnabled.Single(e => e.GameObject.Name == name);

    /// <summary>
    /// A null collider is treated like a wall. The crate, which has a Rigidbody, and the agent
    /// raise no dust, and the agent gives half the sparks.
    /// </summary>
    [Theory]
    [InlineData("unknown", 8, true)]
    [InlineData("wall", 8, true)]
    [InlineData("crate", 8, false)]
    [InlineData("agent", 4, false)]
    public void Impact_SparksFlashAndDust_AsSuitsWhatWasStruck(string struck, int sparks, bool dust)
    {
        AgentScene.Ground();
        Collider? collider = struck switch
        {
            "unknown" => null,
            "wall" => AgentScene.Building(new Vector3(0f, 2f, 5f), new Vector3(4f, 4f, 1f)).GetComponent<Collider>(),
            "crate" => Crate(),
            _ => AgentScene.Agent(new Vector3(0f, 0f, 5f), nav: false).GetComponentInChildren<Collider>(),
        };
        var point = new Vector3(0f, 1f, 4.5f);
        // The normal points towards -Z, so sparks leaving the surface must have a negative Z
        // velocity.
        EffectPool.Impact(point, -Vector3.UnitZ, collider);

        var s = Shot("Impact sparks");
        Assert.Equal(sparks, s.ParticleCount);
        Assert.Equal(1, Shot("Impact flashes").ParticleCount);
        Assert.Equal(dust, Shot("Impact dust").ParticleCount > 0);
        Assert.True(s.Stretch > 0f && s.Additive && !Shot("Impact dust").Additive);
        // Off the struck face, every one.
        Assert.All(s.Particles.ToArray(), p => Assert.True(p.Velocity.Z < 0f, $"spark into the surface: {p.Velocity}"));

        Seconds(0.1f);
        Assert.Equal(0, Shot("Impact flashes").ParticleCount);
        Seconds(0.9f);
        Assert.Equal(0, s.ParticleCount + Shot("Impact dust").ParticleCount);
    }

    private static Collider Crate()
    {
        // Batch has to run its callback before it returns, since c is read right after; null! only
        // quiets the compiler until then.
        Collider c = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3(0f, 1f, 5f);
            c = go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().UseGravity = false;
        });
        return c;
    }

    [Fact]
    public void ShotEffects_LeaveTheGamesRandomSequenceAsItWas_AndFlashSmallNextToTheCamera()
    {
        Runtime.Batch(() =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
        });
        // Takes the third value of seed 11 as the reference. After reseeding, the three effects
        // must use up exactly two draws together, so that the next value is this same one; an
        // extra draw anywhere would yield the fourth.
        Rng.SetSeed(11);
        _ = Rng.Value; _ = Rng.Value;
        float after = Rng.Value;

        Rng.SetSeed(11);
        EffectPool.MuzzleFlash(new Vector3(0f, 0f, 0.3f), Quaternion.Identity);
        EffectPool.Tracer(Vector3.Zero, new Vector3(0f, 0f, 20f));
        EffectPool.Impact(new Vector3(0f, 0f, 0.5f), -Vector3.UnitZ);
        // An impact takes two draws however many particles it throws; a muzzle flash and a tracer none.
        Assert.Equal(after, Rng.Value);

        // Half a metre from the camera neither flash can cover the view.
        Assert.All(Shot("Impact flashes").Particles.ToArray(), p => Assert.InRange(p.Size, 0f, 0.05f));
    }
}
