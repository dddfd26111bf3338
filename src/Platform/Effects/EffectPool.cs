using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// The shot and explosion effects, each kind from its own <see cref="GameObjectPool"/>: a muzzle
/// flash, a tracer along a shot, an impact spark and an explosion (a glowing sphere that grows
/// and fades, with a point light). All are unlit emissive primitives, so the window draws them
/// without textures; once the pools are warm, playing effects allocates nothing.
/// </summary>
public static class EffectPool
{
    private static readonly Color FlashColor = new(1f, 0.85f, 0.45f);
    private static readonly Color TracerColor = new(1f, 0.9f, 0.55f);
    private static readonly Color SparkColor = new(1f, 0.65f, 0.2f);
    private static readonly Color ExplosionColor = new(1f, 0.5f, 0.12f);

    // The pools belong to the run's effect system.
    private static GameObjectPool Flashes => EffectSystem.Instance.Flashes;
    private static GameObjectPool Tracers => EffectSystem.Instance.Tracers;
    private static GameObjectPool Sparks => EffectSystem.Instance.Sparks;
    private static GameObjectPool Explosions => EffectSystem.Instance.Explosions;

    /// <summary>Effects playing now.</summary>
    public static int ActiveCount =>
        Runtime.GetSystem<EffectSystem>() is { } s ? s.Flashes.CountActive + s.Tracers.CountActive + s.Sparks.CountActive + s.Explosions.CountActive : 0;

    /// <summary>The pool behind one kind of effect.</summary>
    public static GameObjectPool PoolOf(EffectKind kind) => kind switch
    {
        EffectKind.MuzzleFlash => Flashes,
        EffectKind.Tracer => Tracers,
        EffectKind.ImpactSpark => Sparks,
        _ => Explosions,
    };

    public static PooledEffect MuzzleFlash(Vector3 position, Quaternion rotation, float size = 0.35f) =>
        Play(Flashes, position, rotation, size, 0f, 0.06f, Vector3.Zero);

    /// <summary>A streak from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static PooledEffect Tracer(Vector3 from, Vector3 to, float width = 0.05f)
    {
        var d = to - from;
        float len = d.Length();
        var rot = len > 1e-4f ? Rotations.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitZ : Vector3.UnitY) : Quaternion.Identity;
        return Play(Tracers, (from + to) * 0.5f, rot, width, MathF.Max(len, 0.01f), 0.08f, Vector3.Zero);
    }

    /// <summary>A spark at <paramref name="point"/> that drifts off the surface along <paramref name="normal"/>.</summary>
    public static PooledEffect ImpactSpark(Vector3 point, Vector3 normal, float size = 0.18f)
    {
        var spin = Rotations.Euler(Rng.Range(0f, 360f), Rng.Range(0f, 360f), 0f);
        return Play(Sparks, point, spin, size, 0f, 0.18f, Mathf.NormalizedOrZero(normal) * 1.5f);
    }

    /// <summary>An explosion that grows to <paramref name="radius"/> and fades.</summary>
    public static PooledEffect Explosion(Vector3 centre, float radius)
    {
        float r = float.IsFinite(radius) && radius > 0.1f ? radius : 0.1f;
        var fx = Play(Explosions, centre, Quaternion.Identity, r * 2f, 0f, 0.7f, Vector3.Zero);
        if (fx.Light is not null) fx.Light.Range = r * 3f;
        return fx;
    }

    private static PooledEffect Play(GameObjectPool pool, Vector3 position, Quaternion rotation, float size, float length, float life, Vector3 drift)
    {
        var go = pool.Spawn(Finite(position), rotation);
        var fx = go.GetComponent<PooledEffect>()!;
        fx.Size = size;
        fx.Length = length;
        fx.Life = life;
        fx.Drift = drift;
        fx.Tick(0f);
        EffectSystem.Instance.Add(fx);
        return fx;
    }

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    internal static GameObject Build(EffectKind kind)
    {
        var (name, mesh, color) = kind switch
        {
            EffectKind.MuzzleFlash => ("Muzzle flash", Mesh.Sphere(), FlashColor),
            EffectKind.Tracer => ("Tracer", Mesh.Cube(), TracerColor),
            EffectKind.ImpactSpark => ("Impact spark", Mesh.Cube(), SparkColor),
            _ => ("Explosion", Mesh.Sphere(), ExplosionColor),
        };
        var go = new GameObject(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material(name, color) { Unlit = true, Emission = color };
        renderer.Material = material;
        var fx = go.AddComponent<PooledEffect>();
        fx.Kind = kind;
        fx.Renderer = renderer;
        fx.Material = material;
        fx.BaseColor = color;
        if (kind == EffectKind.Explosion)
        {
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = color;
            fx.Light = light;
        }
        return go;
    }
}
