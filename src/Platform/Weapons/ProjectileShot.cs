using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Weapons;

/// <summary>Everything a projectile needs to know when it is launched.</summary>
public struct ProjectileShot
{
    public Vector3 Origin;
    /// <summary>World units per second; a projectile flies straight.</summary>
    public Vector3 Velocity;
    public float Damage;
    /// <summary>Seconds of flight before it expires (and explodes, if it has a blast radius).</summary>
    public float Lifetime;
    /// <summary>The shooter's root: the shot passes through its colliders and a blast spares it.</summary>
    public Transform? Ignore;
    public AttackerKind Kind;
    /// <summary>Who to blame: an agent hit by the shot may turn on it.</summary>
    public Transform? Source;
    /// <summary>Live agents of this faction are passed through (no friendly fire); −1 for none.</summary>
    public int PassFaction;
    public int HitMask;
    /// <summary>0: the shot damages what it hits; above 0: it explodes there with this radius.</summary>
    public float ExplosionRadius;
    public float ExplosionForce;
    public float UpwardsModifier;
    public ProjectileLook Look;

    public ProjectileShot(Vector3 origin, Vector3 velocity, float damage)
    {
        Origin = origin;
        Velocity = velocity;
        Damage = damage;
        Lifetime = 3f;
        Ignore = null;
        Kind = AttackerKind.NotAgent;
        Source = null;
        PassFaction = -1;
        HitMask = Physics.DefaultRaycastLayers;
        ExplosionRadius = 0f;
        ExplosionForce = 0f;
        UpwardsModifier = 0f;
        Look = ProjectileLook.Bullet;
    }
}
