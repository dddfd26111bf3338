using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Effects;

namespace Duoform.Platform.Weapons;

/// <summary>
/// A gun of instant ray shots: each shot leaves along the muzzle's forward, scattered within
/// <see cref="spread"/> degrees, hits the first solid collider within <see cref="range"/>, damages
/// it and pushes it if it has a rigid body; a flash, a tracer and a spark show it.
/// </summary>
public sealed class GunWeapon : Weapon
{
    public float range = 120f;
    /// <summary>Largest angle, in degrees, between a shot and the muzzle's forward.</summary>
    public float spread = 1.5f;
    /// <summary>Impulse given to a rigid body that is hit.</summary>
    public float impactForce = 2f;
    public bool showTracer = true;

    public GunWeapon()
    {
        fireRate = 8f;
        damage = 10;
    }

    /// <summary>The point the last shot ended at (its hit, or the end of its range).</summary>
    public Vector3 LastShotEnd { get; private set; }

    protected override void Fire(WeaponLauncher? launcher)
    {
        var m = MuzzleOf(launcher);
        var owner = OwnerOf(launcher);
        var origin = m.Position;
        var dir = Hits.Spread(m.Forward, spread);
        float reach = float.IsFinite(range) && range > 0f ? range : 120f;
        Vector3 end;
        if (Hits.Cast(origin, dir, reach, hitMask, owner, out var hit))
        {
            end = hit.Point;
            Hits.Deal(hit.Collider, damage, KindOf(owner), owner);
            if (hit.Rigidbody is { } rb && impactForce > 0f) rb.AddForceAtPosition(dir * impactForce, hit.Point, ForceMode.Impulse);
            EffectPool.Impact(hit.Point, hit.Normal, hit.Collider);
        }
        else end = origin + dir * reach;
        LastShotEnd = end;
        // Those it flew close by know they are being shot at.
        NpcAgent.ShotPast(origin, end, owner);
        EffectPool.MuzzleFlash(origin, m.Rotation);
        if (showTracer) EffectPool.Tracer(origin, end);
    }
}
