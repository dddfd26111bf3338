using Duoform.Engine;
using Duoform.Platform.Effects;

namespace Duoform.Platform.Weapons;

/// <summary>
/// A rocket launcher: each shot is a pooled rocket that flies straight along the muzzle's forward
/// and explodes on contact, or where it is when its lifetime runs out (see <see cref="Explosions"/>).
/// </summary>
public sealed class RocketWeapon : Weapon
{
    public float speed = 35f;
    public float lifetime = 3f;
    public float radius = 6f;
    /// <summary>Impulse at the blast's centre, falling off to nothing at its edge.</summary>
    public float explosionForce = 12f;
    public float upwardsModifier = 1f;
    public float spread;

    public RocketWeapon()
    {
        fireRate = 1.5f;
        damage = 100;
    }

    protected override void Fire(WeaponLauncher? launcher)
    {
        var m = MuzzleOf(launcher);
        var owner = OwnerOf(launcher);
        var dir = Hits.Spread(m.Forward, spread);
        var shot = new ProjectileShot(m.Position, dir * (float.IsFinite(speed) && speed > 0f ? speed : 35f), damage)
        {
            Lifetime = lifetime,
            Ignore = owner,
            Kind = KindOf(owner),
            Source = owner,
            HitMask = hitMask,
            ExplosionRadius = float.IsFinite(radius) && radius > 0f ? radius : 0.1f,
            ExplosionForce = explosionForce,
            UpwardsModifier = upwardsModifier,
            Look = ProjectileLook.Rocket,
        };
        Projectiles.Launch(in shot);
        EffectPool.MuzzleFlash(m.Position, m.Rotation, 0.5f);
    }
}
