namespace Duoform.Platform.Effects;

/// <summary>The pooled effects of shots and explosions.</summary>
public enum EffectKind
{
    /// <summary>A short bright flash at a muzzle.</summary>
    MuzzleFlash,
    /// <summary>A thin streak along a shot's path.</summary>
    Tracer,
    /// <summary>An expanding glowing sphere that fades.</summary>
    Explosion,
}
