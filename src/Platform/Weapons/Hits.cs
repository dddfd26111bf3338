using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Weapons;

/// <summary>
/// Where shots land and who is hurt by them. An agent takes damage through
/// <see cref="NpcAgent.Damage(float, AttackerKind)"/>; anything else is sent the message
/// "ApplyDamage" with a whole number (no receiver needed), to the object of its rigid body if it has
/// one, else to the object of the collider that was hit.
/// </summary>
public static class Hits
{
    public const string ApplyDamageMessage = "ApplyDamage";

    /// <summary>The object that hears "ApplyDamage" for a hit on <paramref name="collider"/>.</summary>
    public static GameObject ReceiverOf(Collider collider) =>
        collider.AttachedRigidbody is { } rb ? rb.GameObject : collider.GameObject;

    /// <summary>The agent a collider belongs to (on its object or above it), or null.</summary>
    public static NpcAgent? AgentOf(Collider collider) => collider.GetComponentInParent<NpcAgent>();

    /// <summary>The whole amount carried by "ApplyDamage": rounded, at least 1 for any real damage.</summary>
    public static int ToMessageAmount(float amount) =>
        !float.IsFinite(amount) || amount <= 0f ? 0 : Math.Max(1, (int)MathF.Round(MathF.Min(amount, int.MaxValue / 2f), MidpointRounding.AwayFromZero));

    /// <summary>Damages whatever <paramref name="collider"/> belongs to.</summary>
    public static void Deal(Collider collider, float amount, AttackerKind kind, Transform? source = null)
    {
        if (!EngineObject.Alive(collider)) return;
        var agent = AgentOf(collider);
        if (agent is not null) { agent.Damage(amount, kind, source); return; }
        Send(ReceiverOf(collider), amount, source);
    }

    /// <summary>Damages <paramref name="target"/>: its agent if it is one, else "ApplyDamage" to the object itself.</summary>
    public static void Deal(GameObject target, float amount, AttackerKind kind, Transform? source = null)
    {
        if (!EngineObject.Alive(target)) return;
        var agent = target.GetComponentInParent<NpcAgent>();
        if (agent is not null) { agent.Damage(amount, kind, source); return; }
        Send(target, amount, source);
    }

    private static void Send(GameObject receiver, float amount, Transform? source)
    {
        int whole = ToMessageAmount(amount);
        if (whole <= 0) return;
        receiver.SendMessage(ApplyDamageMessage, whole);
        HitLog.Add(new HitRecord(HitKind.Receiver, receiver, source, EngineObject.Alive(source) ? source!.Position : receiver.Transform.Position, whole, false));
    }

    /// <summary>
    /// The nearest solid collider along a ray, passing through the colliders of <paramref name="ignore"/>
    /// (the shooter) and triggers.
    /// </summary>
    public static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Transform? ignore, out RaycastHit hit) =>
        Cast(origin, direction, maxDistance, layerMask, ignore, -1, out hit);

    /// <summary>As <see cref="Cast(Vector3, Vector3, float, int, Transform?, out RaycastHit)"/>, also passing through live agents of faction <paramref name="passFaction"/> (−1: none).</summary>
    internal static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Transform? ignore, int passFaction, out RaycastHit hit)
    {
        var filter = new ShotFilter(ignore, passFaction);
        return RayWalk.First(origin, direction, maxDistance, layerMask, ref filter, out hit);
    }

    private readonly struct ShotFilter : IRayFilter
    {
        private readonly Transform? _ignore;
        private readonly int _passFaction;

        public ShotFilter(Transform? ignore, int passFaction) { _ignore = ignore; _passFaction = passFaction; }

        public bool Stops(Collider c)
        {
            if (_ignore is not null && c.Transform.IsChildOf(_ignore)) return false;
            if (_passFaction < 0) return true;
            var agent = AgentOf(c);
            return agent is null || (int)agent.faction != _passFaction;
        }
    }

    /// <summary>A direction within <paramref name="degrees"/> of <paramref name="forward"/>, drawn from <see cref="Rng"/>.</summary>
    public static Vector3 Spread(Vector3 forward, float degrees)
    {
        var f = Mathf.NormalizedOrZero(forward);
        if (f == Vector3.Zero) f = Vector3.UnitZ;
        if (!(degrees > 0f) || !float.IsFinite(degrees)) return f;
        float theta = MathF.Min(degrees, 89f) * Mathf.Deg2Rad * MathF.Sqrt(Rng.Value);
        float phi = Rng.Range(0f, MathF.PI * 2f);
        var side = MathF.Abs(f.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f)) : Vector3.UnitX;
        var up = Vector3.Cross(f, side);
        var offset = (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * MathF.Sin(theta);
        return Vector3.Normalize(f * MathF.Cos(theta) + offset);
    }
}
