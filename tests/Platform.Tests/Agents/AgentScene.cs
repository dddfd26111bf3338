using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Tests.Agents;

/// <summary>Counts the "ApplyDamage" messages its object receives.</summary>
public sealed class DamageProbe : Component
{
    public int Total;
    public int Count;

    public void ApplyDamage(int damage)
    {
        Total += damage;
        Count++;
    }
}

/// <summary>Small city pieces for the agent and weapon tests: ground, a building, a player, agents.</summary>
internal static class AgentScene
{
    /// <summary>Flat ground with its top at y = 0 and a walk grid over it.</summary>
    public static void Ground(float half = 40f)
    {
        Runtime.Batch(() =>
        {
            var g = new GameObject("Ground");
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(half * 2f, 1f, half * 2f);
        });
        NavGrid.Build(new Vector3(-half, -1f, -half), new Vector3(half, 10f, half), 1f);
    }

    /// <summary>A solid block standing on the ground.</summary>
    public static GameObject Building(Vector3 centre, Vector3 size)
    {
        GameObject go = null!;
        Runtime.Batch(() =>
        {
            go = new GameObject("Building");
            go.Transform.Position = new Vector3(centre.X, size.Y * 0.5f, centre.Z);
            go.AddComponent<BoxCollider>().Size = size;
        });
        return go;
    }

    /// <summary>An object tagged "Player" with a body-sized collider and a damage probe.</summary>
    public static DamageProbe Player(Vector3 feet, string name = "Player")
    {
        DamageProbe probe = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject(name) { Tag = "Player" };
            go.Transform.Position = feet;
            var c = go.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0f, 1f, 0f);
            c.Radius = 0.4f;
            c.Height = 2f;
            probe = go.AddComponent<DamageProbe>();
        });
        return probe;
    }

    /// <summary>An agent with a body collider, facing <paramref name="facing"/>, walking with a navigation agent when asked.</summary>
    public static NpcAgent Agent(Vector3 feet, AgentFaction faction = AgentFaction.enemy, bool nav = true, Vector3? facing = null,
        Action<NpcAgent>? setup = null, string name = "Agent")
    {
        NpcAgent agent = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject(name) { Tag = "Emerald" };
            go.Transform.Position = feet;
            go.Transform.Rotation = Rotations.LookRotation(facing ?? Vector3.UnitZ);
            var c = go.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0f, 1f, 0f);
            c.Radius = 0.4f;
            c.Height = 2f;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Capsule();
            r.SharedMaterial = new Material("Agent", Color.Gray);
            if (nav) go.AddComponent<NavMeshAgent>().Speed = 4f;
            agent = go.AddComponent<NpcAgent>();
            agent.faction = faction;
            agent.wanderRadius = 0f;
            setup?.Invoke(agent);
        });
        return agent;
    }
}
