namespace Duoform.Platform.Weapons;

/// <summary>What a projectile looks like in flight.</summary>
public enum ProjectileLook
{
    /// <summary>A small glowing bolt (agents' shots).</summary>
    Bullet,
    /// <summary>A rocket body with a flame at its tail.</summary>
    Rocket,
}
