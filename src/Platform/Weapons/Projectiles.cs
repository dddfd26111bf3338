using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Effects;

namespace Duoform.Platform.Weapons;

/// <summary>
/// Launches pooled projectiles. A projectile that hits something damages it (see <see cref="Hits"/>)
/// or, with a blast radius, explodes there (see <see cref="Explosions"/>); one that flies out its
/// lifetime just vanishes, or explodes where it is if it has a blast radius.
/// </summary>
public static class Projectiles
{
    internal const float BoltWidth = 0.05f, BoltLength = 1.2f;
    private static readonly Color BoltColor = new(1f, 0.35f, 0.2f);
    private static readonly Color RocketColor = new(0.75f, 0.75f, 0.72f);
    private static readonly Color FlameColor = new(1f, 0.6f, 0.15f);

    // The pools belong to the run's projectile system.
    private static GameObjectPool Bolts => ProjectileSystem.Instance.Bolts;
    private static GameObjectPool Rockets => ProjectileSystem.Instance.Rockets;

    /// <summary>Projectiles in flight.</summary>
    public static int InFlight => Runtime.GetSystem<ProjectileSystem>() is { } s ? s.Bolts.CountActive + s.Rockets.CountActive : 0;

    public static GameObjectPool PoolOf(ProjectileLook look) => look == ProjectileLook.Rocket ? Rockets : Bolts;

    /// <summary>Launches a projectile; null when the shot has no finite origin or velocity.</summary>
    public static Projectile? Launch(in ProjectileShot shot)
    {
        if (!Finite(shot.Origin) || !Finite(shot.Velocity) || shot.Velocity.LengthSquared() < 1e-8f)
        {
            Log.Warning($"Projectile with origin {shot.Origin} and velocity {shot.Velocity} not launched.");
            return null;
        }
        var dir = Vector3.Normalize(shot.Velocity);
        var rot = Rotations.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var go = PoolOf(shot.Look).Spawn(shot.Origin, rot);
        var p = go.GetComponent<Projectile>()!;
        p.Shot = shot;
        if (!(p.Shot.Lifetime > 0f) || !float.IsFinite(p.Shot.Lifetime)) p.Shot.Lifetime = 3f;
        ProjectileSystem.Instance.Add(p);
        return p;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static GameObject Build(ProjectileLook look)
    {
        if (look == ProjectileLook.Bullet)
        {
            var go = new GameObject("Bolt");
            // A thin streak about a frame's flight long: a stubby egg reads as a still ellipse lying
            // on the ground behind it, not as a shot going past.
            go.Transform.LocalScale = new Vector3(BoltWidth, BoltWidth, BoltLength);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Sphere();
            // A few pixels wide from a few metres on, a line of one farther: a gang's volley in
            // the air is dozens of these.
            r.DistantMesh = Mesh.Sphere(8, 6);
            r.DistantFrom = 6f;
            r.FarMesh = Mesh.Sphere(4, 2);
            r.FarFrom = 25f;
            r.Material = new Material("Bolt", BoltColor) { Unlit = true, Emission = BoltColor };
            go.AddComponent<Projectile>();
            return go;
        }
        var rocket = new GameObject("Rocket");
        var body = rocket.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.Cube();
        body.Material = new Material("Rocket", RocketColor);
        rocket.Transform.LocalScale = new Vector3(0.16f, 0.16f, 0.6f);
        var flame = new GameObject("Flame", rocket.Transform);
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.6f);
        flame.Transform.LocalScale = new Vector3(1.4f, 1.4f, 0.6f);
        var fr = flame.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Sphere();
        fr.Material = new Material("Rocket flame", FlameColor) { Unlit = true, Emission = FlameColor };
        rocket.AddComponent<Projectile>();
        return rocket;
    }
}
