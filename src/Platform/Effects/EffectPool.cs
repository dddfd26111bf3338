using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Platform.Effects;

/// <summary>
/// The shot and explosion effects, each kind from its own <see cref="GameObjectPool"/>: a muzzle
/// flash, a tracer along a shot and an explosion (a glowing sphere that grows
/// and fades, with a point light). All are unlit emissive primitives, so the window draws them
/// without textures; once the pools are warm, playing effects allocates nothing.
/// </summary>
public static class EffectPool
{
    private static readonly Color FlashColor = new(1f, 0.85f, 0.45f);
    private static readonly Color MuzzleGlowColor = new(1f, 0.75f, 0.35f, 0.8f);
    private static readonly Color TracerColor = new(1f, 0.9f, 0.55f);
    private static readonly Color SparkColor = new(1f, 0.95f, 0.7f);
    private static readonly Color ImpactFlashColor = new(1f, 0.85f, 0.55f, 0.9f);
    private static readonly Color FireColor = new(1f, 0.72f, 0.25f, 0.95f);
    private static readonly Color SmokeColor = new(0.33f, 0.31f, 0.29f, 0.5f);
    private static readonly Color DustColor = new(0.6f, 0.57f, 0.52f, 0.55f);
    private static readonly Color ExplosionColor = new(1f, 0.5f, 0.12f);

    // The pools belong to the run's effect system.
    private static GameObjectPool Flashes => EffectSystem.Instance.Flashes;
    private static GameObjectPool Tracers => EffectSystem.Instance.Tracers;
    private static GameObjectPool Explosions => EffectSystem.Instance.Explosions;

    /// <summary>Effects playing now.</summary>
    public static int ActiveCount =>
        Runtime.GetSystem<EffectSystem>() is { } s ? s.Flashes.CountActive + s.Tracers.CountActive + s.Explosions.CountActive : 0;

    /// <summary>The pool behind one kind of effect.</summary>
    public static GameObjectPool PoolOf(EffectKind kind) => kind switch
    {
        EffectKind.MuzzleFlash => Flashes,
        EffectKind.Tracer => Tracers,
        _ => Explosions,
    };

    /// <summary>
    /// A flash at a muzzle facing along <paramref name="rotation"/>: a small hot core inside a glow
    /// of light, and a few tongues of fire thrown forward.
    /// </summary>
    public static PooledEffect MuzzleFlash(Vector3 position, Quaternion rotation, float size = 0.35f)
    {
        float s = float.IsFinite(size) && size > 0f ? size : 0.35f;
        var fx = Play(Flashes, position, rotation, s * 0.45f, 0f, 0.06f);
        var parts = EffectSystem.Instance.Particles;
        var at = Finite(position);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (!float.IsFinite(forward.X + forward.Y + forward.Z) || forward == Vector3.Zero) forward = Vector3.UnitZ;
        float glow = MathF.Min(s * 1.8f, 0.08f * FromCamera(at));
        if (glow > 0.01f) parts.Flashes.EmitParticle(at + forward * (s * 0.3f), Vector3.Zero, glow, 0.05f, MuzzleGlowColor);
        for (int i = 0; i < 3; i++)
            parts.Sparks.EmitParticle(at, parts.InCone(forward, 14f) * parts.Range(9f, 16f) * (s / 0.35f), s * 0.22f, parts.Range(0.04f, 0.07f), FlashColor);
        return fx;
    }

    /// <summary>A streak from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static PooledEffect Tracer(Vector3 from, Vector3 to, float width = 0.05f)
    {
        var d = to - from;
        float len = d.Length();
        var rot = len > 1e-4f ? Rotations.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitZ : Vector3.UnitY) : Quaternion.Identity;
        return Play(Tracers, (from + to) * 0.5f, rot, width, MathF.Max(len, 0.01f), 0.08f);
    }

    /// <summary>
    /// Where a shot struck: a flash of light, hot sparks that streak off the surface, fall, cool and
    /// shrink, and on walls and ground a little puff of dust. A body that was hit (an agent, a
    /// character) gets fewer, slower sparks and no dust; a moving thing (a rigid body) no dust.
    /// </summary>
    public static void Impact(Vector3 point, Vector3 normal, Collider? struck = null)
    {
        var fx = EffectSystem.Instance.Particles;
        // The impact's look is drawn from the game's source, two draws as it always took, and its
        // sparks from the effects' own generator: the game's sequence does not depend on the looks.
        fx.Stir((uint)(Rng.Value * 65536f) | (uint)(Rng.Value * 65536f) << 16);
        point = Finite(point);
        var n = Mathf.NormalizedOrZero(normal);
        if (n == Vector3.Zero || !float.IsFinite(n.X + n.Y + n.Z)) n = Vector3.UnitY;
        var kind = SurfaceOf(struck);
        bool body = kind == Surface.Body;

        float flash = body ? 0.35f : 0.5f;
        float fromCamera = FromCamera(point);
        // Never a blot over the view: a hit next to the camera (on the hero itself) flashes small.
        flash = MathF.Min(flash, 0.08f * fromCamera);
        var lift = point + n * 0.04f;
        if (flash > 0.01f) fx.Flashes.EmitParticle(lift, Vector3.Zero, flash, body ? 0.05f : 0.07f, ImpactFlashColor);

        int sparks = body ? 4 : 8;
        float speed = body ? 4f : 7f;
        for (int i = 0; i < sparks; i++)
        {
            var dir = fx.InCone(n, 70f);
            float size = fx.Range(0.05f, 0.09f);
            fx.Sparks.EmitParticle(lift, dir * (speed * fx.Range(0.4f, 1f)), size, fx.Range(0.15f, 0.35f), SparkColor);
        }

        if (kind != Surface.Solid) return;
        for (int i = 0; i < 3; i++)
        {
            var drift = n * fx.Range(0.4f, 1.3f) + fx.InCone(n, 90f) * 0.5f;
            fx.Dust.EmitParticle(lift, drift, fx.Range(0.14f, 0.24f), fx.Range(0.45f, 0.8f), DustColor);
        }
    }

    /// <summary>A lingering cloud of dust about <paramref name="radius"/> wide round <paramref name="centre"/> (something gone in a puff).</summary>
    public static void DustPuff(Vector3 centre, float radius)
    {
        var fx = EffectSystem.Instance.Particles;
        var at = Finite(centre);
        float r = float.IsFinite(radius) ? Mathf.Clamp(radius, 0.2f, 3f) : 0.6f;
        for (int i = 0; i < 12; i++)
        {
            var dir = fx.InCone(Vector3.UnitY, 120f);
            fx.Dust.EmitParticle(at + dir * (r * fx.Range(0.1f, 0.6f)), dir * fx.Range(0.3f, 1.2f), r * fx.Range(0.3f, 0.5f), fx.Range(0.7f, 1.1f), DustColor);
        }
    }

    private enum Surface { Solid, Moving, Body }

    private static Surface SurfaceOf(Collider? c)
    {
        if (!EngineObject.Alive(c)) return Surface.Solid;
        if (c!.GetComponentInParent<NpcAgent>() is not null || c.GetComponentInParent<ThirdPersonController>() is not null) return Surface.Body;
        return c.AttachedRigidbody is { IsKinematic: false } ? Surface.Moving : Surface.Solid;
    }

    private static float FromCamera(Vector3 point)
    {
        var cam = Camera.Main;
        return cam is null ? float.PositiveInfinity : Vector3.Distance(cam.Transform.Position, point);
    }

    /// <summary>
    /// An explosion: a see-through ball of heat that grows over most of <paramref name="radius"/> and fades,
    /// lighting what is round it, inside a billow of fire that reddens and goes to dark smoke, and
    /// hot sparks thrown every way that fall as they cool.
    /// </summary>
    public static PooledEffect Explosion(Vector3 centre, float radius)
    {
        float r = float.IsFinite(radius) && radius > 0.1f ? radius : 0.1f;
        // The ball of heat stays inside the fire: grown to the blast's full reach, its edge would read as a glass ball.
        var fx = Play(Explosions, centre, Quaternion.Identity, r * 1.2f, 0f, 0.7f);
        if (fx.Light is not null) fx.Light.Range = r * 3f;

        var parts = EffectSystem.Instance.Particles;
        var at = Finite(centre);
        // The billow keeps to a size a street can hold, however wide the blast's reach.
        float b = Mathf.Clamp(r, 0.4f, 4f);
        float bang = MathF.Min(b * 1.6f, 0.08f * FromCamera(at));
        if (bang > 0.01f) parts.Flashes.EmitParticle(at, Vector3.Zero, bang, 0.12f, ImpactFlashColor);
        for (int i = 0; i < 22; i++)
        {
            var dir = parts.InCone(Vector3.UnitY, 110f);
            parts.Fire.EmitParticle(at + dir * (0.25f * b), dir * (b * parts.Range(1.5f, 4f)), b * parts.Range(0.45f, 0.8f), parts.Range(0.4f, 0.75f), FireColor);
        }
        // Smoke starts small inside the fire and swells past it as the fire dies.
        for (int i = 0; i < 10; i++)
        {
            var dir = parts.InCone(Vector3.UnitY, 75f);
            parts.Smoke.EmitParticle(at + dir * (0.3f * b), dir * (b * parts.Range(0.5f, 1.3f)), b * parts.Range(0.35f, 0.5f), parts.Range(1.4f, 2.2f), SmokeColor);
        }
        for (int i = 0; i < 16; i++)
        {
            var dir = parts.InCone(Vector3.UnitY, 100f);
            parts.Sparks.EmitParticle(at, dir * parts.Range(7f, 16f), parts.Range(0.07f, 0.12f), parts.Range(0.4f, 0.8f), SparkColor);
        }
        return fx;
    }

    private static PooledEffect Play(GameObjectPool pool, Vector3 position, Quaternion rotation, float size, float length, float life)
    {
        var go = pool.Spawn(Finite(position), rotation);
        var fx = go.GetComponent<PooledEffect>()!;
        fx.Size = size;
        fx.Length = length;
        fx.Life = life;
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
            _ => ("Explosion", Mesh.Sphere(), ExplosionColor),
        };
        var go = new GameObject(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        if (kind == EffectKind.MuzzleFlash)
        {
            // A flash is a hand's width: a dozen pixels across the street.
            renderer.DistantMesh = Mesh.Sphere(8, 6);
            renderer.FarMesh = Mesh.Sphere(6, 4);
        }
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
