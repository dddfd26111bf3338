using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.world;
using Duoform.Platform.Agents;

namespace Duoform.Game.scenes;

/// <summary>
/// The enemy templates the missions copy: Emerald gang members in red or green, each a walking
/// agent that reports its removal to the running mission. The templates live under an inactive
/// holder, so only their copies ever act.
/// </summary>
internal static class EnemyRig
{
    public static GameObject[] BuildTemplates(out GameObject holder)
    {
        holder = new GameObject("Enemy Templates");
        holder.SetActive(false);
        return new[]
        {
            Template(holder, "Emerald Red", new Color(0.78f, 0.16f, 0.14f), female: false),
            Template(holder, "Emerald Green", new Color(0.12f, 0.62f, 0.3f), female: true),
        };
    }

    private static GameObject Template(GameObject holder, string name, Color colour, bool female)
    {
        var go = new GameObject(name, holder.Transform) { Tag = "Emerald" };
        var cloth = new Material(name + " Cloth", colour) { Smoothness = 0.3f };
        var skin = new Material(name + " Skin", new Color(0.8f, 0.62f, 0.5f));
        var dark = new Material(name + " Boots", new Color(0.1f, 0.1f, 0.12f));
        var gun = new Material(name + " Gun", new Color(0.15f, 0.15f, 0.17f)) { Smoothness = 0.7f };

        var body = Primitives.Part<MeshRenderer>(go, "Body", Mesh.Capsule(), cloth, new Vector3(0, 1.0f, 0), new Vector3(0.64f, 0.48f, 0.44f));
        body.BlobShadow = true;
        body.BlobShadowRadius = 0.55f;
        Primitives.Part<MeshRenderer>(go, "Head", Mesh.Sphere(), skin, new Vector3(0, 1.68f, 0), new Vector3(0.36f, 0.38f, 0.36f));
        Primitives.Part<MeshRenderer>(go, "Bandana", Mesh.Cylinder(), cloth, new Vector3(0, 1.78f, 0), new Vector3(0.39f, 0.05f, 0.39f));
        var leftArm = Primitives.Limb(go, "Left Arm", cloth, new Vector3(-0.4f, 1.42f, 0), new Vector3(0.16f, 0.3f, 0.16f));
        var arm = Primitives.Part<MeshRenderer>(go, "Right Arm", Mesh.Capsule(), cloth, new Vector3(0.38f, 1.28f, 0.22f), new Vector3(0.16f, 0.3f, 0.16f));
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 80f * Mathf.Deg2Rad);
        var walk = go.AddComponent<LimbSwing>();
        walk.leftLeg = Primitives.Limb(go, "Left Leg", dark, new Vector3(-0.15f, 0.68f, 0), new Vector3(0.2f, 0.34f, 0.2f));
        walk.rightLeg = Primitives.Limb(go, "Right Leg", dark, new Vector3(0.15f, 0.68f, 0), new Vector3(0.2f, 0.34f, 0.2f));
        walk.swingArm = leftArm;
        walk.runSpeed = 3.2f;
        Primitives.Part<MeshRenderer>(go, "Gun", Mesh.Cube(), gun, new Vector3(0.38f, 1.3f, 0.62f), new Vector3(0.1f, 0.14f, 0.5f));
        var muzzle = new GameObject("Muzzle", go.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0.38f, 1.32f, 0.9f);

        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.95f, 0);
        capsule.Radius = 0.4f;
        capsule.Height = 1.9f;

        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 3.2f;
        agent.AngularSpeed = 360f;
        agent.StoppingDistance = 0.5f;
        agent.Radius = 0.45f;
        agent.Height = 1.9f;

        // They come looking for the hero from across the block and trade shots at street range: they
        // keep their distance, side-step, duck behind cars and corners when shot at, and fire in
        // bursts whose aim tightens while the hero stays put in their sights.
        var npc = go.AddComponent<NpcAgent>();
        npc.faction = AgentFaction.enemy;
        npc.maxHealth = npc.health = 100f;
        npc.detectionRadius = 55f;
        npc.fieldOfView = 160f;
        npc.awarenessRadius = 8f;
        npc.memoryTime = 30f;
        npc.attackRange = 30f;
        npc.preferredRange = 15f;
        npc.minRange = 7f;
        npc.strafeDistance = 3f;
        npc.strafeInterval = 2.2f;
        npc.coverSearchRadius = 8f;
        npc.coverTime = 2.2f;
        npc.coverCooldown = 4f;
        npc.attackRate = 0.5f;
        npc.burstShots = 3;
        npc.burstInterval = 0.14f;
        npc.attackDamage = 4;
        npc.isRanged = true;
        npc.projectileSpeed = 45f;
        npc.aimErrorStart = 6f;
        npc.aimError = 1.5f;
        npc.aimSettleTime = 4f;
        npc.movingTargetError = 0.5f;
        npc.muzzle = muzzle.Transform;
        npc.wanderRadius = 5f;
        npc.removeDelay = 2f;

        go.AddComponent<EnemyHunt>().agent = npc;
        var cry = go.AddComponent<EnemyCry>();
        cry.female = female;
        npc.OnDeath.Bind(cry, nameof(EnemyCry.Cry));
        go.AddComponent<CallBackSciptOnDestroy>();
        return go;
    }
}
