using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Effects;
using Duoform.Game.world;
using Duoform.Platform.Agents;

namespace Duoform.Game.scenes;

/// <summary>
/// The gang's drone: a quadcopter that flies 10 m over the streets after the hero and fires down at
/// it, and bursts into flames when shot down, its wreck dropping to the road. A template under an
/// inactive holder, copied by its mission; each copy reports its removal like any gang member.
/// </summary>
internal static class DroneRig
{
    public static GameObject[] BuildTemplates(Transform hero)
    {
        var holder = new GameObject("Drone Templates");
        holder.SetActive(false);
        var paint = new Material("Drone Paint", Color.White) { Smoothness = 0.6f };
        var body = PropMeshes.Make(BodyMesh);
        var rotor = PropMeshes.Make(RotorMesh);
        return new[] { Template(holder, "Drone", hero, paint, body, rotor) };
    }

    private static GameObject Template(GameObject holder, string name, Transform hero, Material paint, PropMeshes bodyMesh, PropMeshes rotorMesh)
    {
        var go = new GameObject(name, holder.Transform) { Tag = "Emerald" };
        var model = new GameObject(name + " Model", go.Transform);
        var body = model.AddComponent<MeshRenderer>();
        bodyMesh.Put(body);
        body.SharedMaterial = paint;
        var spin = go.AddComponent<RotorSpin>();
        spin.rotors = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            float a = (45f + 90f * i) * Mathf.Deg2Rad;
            var r = new GameObject($"Rotor {i + 1}", model.Transform);
            r.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.78f, 0.2f, MathF.Cos(a) * 0.78f);
            var mr = r.AddComponent<MeshRenderer>();
            rotorMesh.Put(mr);
            mr.SharedMaterial = paint;
            // Blades a texel wide in the sun's map, spinning: a shadow no one would see, drawn every frame.
            mr.CastShadows = false;
            spin.rotors[i] = r.Transform;
        }
        var muzzle = new GameObject("Muzzle", go.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, -0.35f, 0.45f);

        var hit = go.AddComponent<SphereCollider>();
        hit.Radius = 0.75f;

        var nav = go.AddComponent<NavMeshAgent>();
        nav.Speed = 5f;
        nav.AngularSpeed = 240f;
        nav.StoppingDistance = 1f;
        nav.Radius = 0.6f;
        nav.Height = 0.8f;

        // It sees all round from up there and keeps its distance, firing short bursts down at the hero.
        var npc = go.AddComponent<NpcAgent>();
        npc.faction = AgentFaction.enemy;
        npc.maxHealth = npc.health = 60f;
        npc.detectionRadius = 70f;
        npc.fieldOfView = 360f;
        npc.awarenessRadius = 20f;
        npc.memoryTime = 30f;
        npc.attackRange = 35f;
        npc.attackRate = 0.45f;
        npc.burstShots = 3;
        npc.burstInterval = 0.16f;
        npc.attackDamage = 3;
        npc.isRanged = true;
        npc.projectileSpeed = 40f;
        npc.aimErrorStart = 7f;
        npc.aimError = 2.5f;
        npc.aimSettleTime = 4f;
        npc.muzzle = muzzle.Transform;
        npc.eyeHeight = 0f;
        npc.wanderRadius = 6f;
        npc.removeDelay = 2.5f;

        var drone = go.AddComponent<DroneEnemyAI>();
        drone.isdrone = true;
        drone.target = hero;
        drone.DetectionRadius = npc.detectionRadius;
        var burst = new GameObject("Destroy Particle", go.Transform);
        burst.AddComponent<ExplosionBurst>();
        ParticleLooks.MachineBurst(burst);
        burst.SetActive(false);
        drone.DestroyParticle = burst;
        npc.OnDeath.Bind(drone, nameof(DroneEnemyAI.OnDead));
        // Up to flying height each time it appears.
        go.AddComponent<EnableDisable>().OnEnnableCall.Bind(drone, nameof(DroneEnemyAI.SetNavOffset));
        go.AddComponent<NavMeshFollow>().target = hero;
        go.AddComponent<EnemyHunt>().agent = npc;
        go.AddComponent<CallBackSciptOnDestroy>();
        return go;
    }

    // A dark hull with a dome, four arms out to the motors, a camera under the nose and lights;
    // level 1 and 2 are the distant and far meshes of PropMeshes, with fewer sides to the round parts.
    private static Mesh BodyMesh(int level)
    {
        var b = new MeshBuilder();
        var (motor, light, sphere, rings) = level switch { 0 => (16, 16, 16, 10), 1 => (8, 6, 8, 6), _ => (6, 4, 6, 4) };
        var hull = new Color32(44, 48, 56, 255);
        var trim = new Color32(36, 160, 80, 255);
        b.AddBox(Vector3.Zero, new Vector3(0.62f, 0.22f, 0.8f), hull);
        b.AddBox(new Vector3(0f, 0.14f, -0.05f), new Vector3(0.42f, 0.1f, 0.5f), trim);
        for (int i = 0; i < 4; i++)
        {
            float a = (45f + 90f * i) * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var turn = Matrix4x4.CreateRotationY(a);
            MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.09f, 0.07f, 0.72f) * Matrix4x4.CreateTranslation(0f, 0.03f, 0.42f) * turn, hull);
            MeshParts.Cylinder(b, dir * 0.78f + new Vector3(0f, -0.04f, 0f), 0.09f, 0.22f, new Color32(70, 74, 82, 255), sides: motor);
            MeshParts.Cylinder(b, dir * 0.78f - new Vector3(0f, 0.1f, 0f), 0.035f, 0.06f, i < 2 ? new Color32(255, 40, 30, 255) : new Color32(60, 255, 90, 255), sides: light);
        }
        MeshParts.Append(b, Mesh.Sphere(sphere, rings), Matrix4x4.CreateScale(0.22f) * Matrix4x4.CreateTranslation(0f, -0.16f, 0.3f), new Color32(24, 26, 30, 255));
        MeshParts.Append(b, Mesh.Sphere(sphere, rings), Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(0f, -0.18f, 0.4f), new Color32(200, 30, 30, 255));
        return b.ToMesh(PropMeshes.Name("Drone Body", level));
    }

    private static Mesh RotorMesh(int level)
    {
        var b = new MeshBuilder();
        var blade = new Color32(190, 192, 198, 255);
        b.AddBox(Vector3.Zero, new Vector3(0.62f, 0.015f, 0.07f), blade);
        b.AddBox(Vector3.Zero, new Vector3(0.07f, 0.015f, 0.62f), blade);
        // The hub is a dot under the blades from afar.
        if (level < 2) MeshParts.Cylinder(b, new Vector3(0f, -0.02f, 0f), 0.04f, 0.05f, new Color32(40, 40, 44, 255), sides: level == 0 ? 16 : 6);
        return b.ToMesh(PropMeshes.Name("Drone Rotor", level));
    }
}
