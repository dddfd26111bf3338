using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Effects;

namespace Duoform.Platform.Weapons;

/// <summary>
/// Blasts: damage to everything within a radius, falling off linearly from full at the centre to
/// <see cref="EdgeDamageFraction"/> of it at the edge (measured to the nearest point of each
/// collider's bounds), an explosion push on rigid bodies, and the explosion effect. Each agent,
/// receiver and body is hit once per blast however many colliders it has inside.
/// </summary>
public static class Explosions
{
    public const float EdgeDamageFraction = 0.25f;

    private static readonly Collider[] Buffer = new Collider[256];
    private static readonly List<EngineObject> Done = new(64);

    /// <summary>Sets off a blast; returns how many agents and other receivers it damaged.</summary>
    /// <param name="ignore">The shooter: its colliders are neither hurt nor pushed.</param>
    /// <param name="force">Impulse at the centre, handed to the engine's explosion push.</param>
    public static int Explode(Vector3 centre, float radius, float damage, float force, float upwardsModifier,
        Transform? ignore, AttackerKind kind, Transform? source = null, int layerMask = Physics.AllLayers, bool showEffect = true)
    {
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z)) return 0;
        if (!float.IsFinite(radius) || radius <= 0f) return 0;
        if (showEffect) EffectPool.Explosion(centre, radius);
        HitLog.Add(new HitRecord(HitKind.Blast, null, source, centre, radius, false));
        int n = Physics.OverlapSphereNonAlloc(centre, radius, Buffer, layerMask, QueryTriggerInteraction.Ignore);
        int damaged = 0;
        Done.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = Buffer[i];
                if (!EngineObject.Alive(c) || ignore is not null && c.Transform.IsChildOf(ignore)) continue;
                var rb = c.AttachedRigidbody;
                if (rb is not null && force > 0f && !Done.Contains(rb))
                {
                    Done.Add(rb);
                    rb.AddExplosionForce(force, centre, radius, upwardsModifier, ForceMode.Impulse);
                }
                if (!(damage > 0f)) continue;
                float d = Vector3.Distance(centre, c.ClosestPointOnBounds(centre));
                float amount = damage * Falloff(d, radius);
                var agent = Hits.AgentOf(c);
                if (agent is not null)
                {
                    if (Done.Contains(agent)) continue;
                    Done.Add(agent);
                    agent.Damage(amount, kind, source);
                    damaged++;
                    continue;
                }
                var receiver = Hits.ReceiverOf(c);
                if (Done.Contains(receiver)) continue;
                Done.Add(receiver);
                Hits.Deal(receiver, amount, kind, source);
                damaged++;
            }
        }
        finally
        {
            Array.Clear(Buffer, 0, n);
            Done.Clear();
        }
        return damaged;
    }

    /// <summary>The share of a blast's damage at <paramref name="distance"/> from its centre.</summary>
    public static float Falloff(float distance, float radius)
    {
        if (!(radius > 0f)) return 0f;
        float t = Mathf.Clamp01(distance / radius);
        return 1f - t * (1f - EdgeDamageFraction);
    }
}
