using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// Ready-made particle looks: a thruster jet, the smoke trail behind it, the spray of a sonar and
/// the burst of a destroyed machine. Each sets up an emitter on an object the caller places; the
/// particles leave along the object's forward direction.
/// </summary>
public static class ParticleLooks
{
    /// <summary>A hot, fast, short flame: yellow-white at the nozzle, red and gone within a few tenths of a second.</summary>
    public static ParticleEmitter Jet(GameObject at)
    {
        var e = Emitter(at);
        e.EmissionRate = 110f;
        e.StartSpeed = 7f;
        e.SpeedVariation = 0.35f;
        e.StartLifetime = 0.28f;
        e.LifetimeVariation = 0.4f;
        e.StartSize = 0.26f;
        e.SizeVariation = 0.3f;
        e.EndSizeScale = 0.35f;
        e.ConeAngle = 7f;
        e.StartColor = new Color(1f, 0.86f, 0.5f, 0.95f);
        e.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
        e.ColorOverLifetime = true;
        e.Additive = true;
        e.InheritVelocity = 1f;
        e.MaxParticles = 64;
        return e;
    }

    /// <summary>A grey smoke trail that lingers, spreads and fades (lit by the scene).</summary>
    public static ParticleEmitter Trail(GameObject at)
    {
        var e = Emitter(at);
        e.EmissionRate = 55f;
        e.StartSpeed = 1.5f;
        e.SpeedVariation = 0.5f;
        e.StartLifetime = 1.1f;
        e.LifetimeVariation = 0.3f;
        e.StartSize = 0.3f;
        e.SizeVariation = 0.3f;
        e.EndSizeScale = 4f;
        e.ConeAngle = 20f;
        e.Drag = 1.2f;
        e.StartColor = new Color(0.78f, 0.78f, 0.8f, 0.45f);
        e.Lit = true;
        e.MaxParticles = 72;
        return e;
    }

    /// <summary>A stream of fire: yellow at the mouth, swelling and reddening as it goes, about 7 m long (blended, so it reads on bright walls too).</summary>
    public static ParticleEmitter Flame(GameObject at)
    {
        var e = Emitter(at);
        e.EmissionRate = 100f;
        e.StartSpeed = 14f;
        e.SpeedVariation = 0.3f;
        e.StartLifetime = 0.5f;
        e.LifetimeVariation = 0.3f;
        e.StartSize = 0.25f;
        e.SizeVariation = 0.3f;
        e.EndSizeScale = 4f;
        e.ConeAngle = 11f;
        e.Drag = 0.6f;
        e.StartColor = new Color(1f, 0.82f, 0.35f, 0.9f);
        e.EndColor = new Color(0.75f, 0.16f, 0.05f, 0f);
        e.ColorOverLifetime = true;
        e.MaxParticles = 96;
        return e;
    }

    /// <summary>A quick spray of <paramref name="count"/> sparks of <paramref name="colour"/> within <paramref name="cone"/> degrees, each time the object is switched on.</summary>
    public static ParticleBurst SparkBurst(GameObject at, Color colour, int count, float cone)
    {
        var e = Emitter(at);
        e.Loop = false;
        e.Duration = 0.05f;
        e.EmissionRate = 0f;
        e.Burst = Math.Max(1, count);
        e.StartSpeed = 10f;
        e.SpeedVariation = 0.6f;
        e.StartLifetime = 0.35f;
        e.LifetimeVariation = 0.5f;
        e.StartSize = 0.14f;
        e.SizeVariation = 0.5f;
        e.EndSizeScale = 0.4f;
        e.ConeAngle = cone;
        e.Drag = 2f;
        e.StartColor = colour.WithAlpha(1f);
        e.EndColor = colour.WithAlpha(0f);
        e.ColorOverLifetime = true;
        e.Additive = true;
        e.PlayOnAwake = false;
        var burst = at.AddComponent<ParticleBurst>();
        burst.emitters = new[] { e };
        burst.lifetime = 0.6f;
        return burst;
    }

    /// <summary>
    /// The sonar's spray: pale cyan motes thrown ahead along the cone that collide with the world
    /// (their hits are the sonar's particle damage).
    /// </summary>
    public static ParticleEmitter SonarSpray(GameObject at, float coneAngle)
    {
        var e = Emitter(at);
        e.EmissionRate = 70f;
        e.StartSpeed = 16f;
        e.SpeedVariation = 0.3f;
        e.StartLifetime = 0.8f;
        e.LifetimeVariation = 0.3f;
        e.StartSize = 0.16f;
        e.SizeVariation = 0.4f;
        e.EndSizeScale = 3f;
        e.ConeAngle = coneAngle;
        e.StartColor = new Color(0.55f, 0.95f, 1f, 0.9f);
        e.EndColor = new Color(0.2f, 0.5f, 1f, 0f);
        e.ColorOverLifetime = true;
        e.Additive = true;
        e.CollidesWithWorld = true;
        e.MaxParticles = 96;
        return e;
    }

    /// <summary>
    /// The burst of a machine blown apart: a flash of sparks every way that fall and cool, and a
    /// puff of dark smoke (a second emitter on a child). Plays each time the object is switched on
    /// (with <see cref="ParticleBurst"/>), so it can wait inactive on its machine.
    /// </summary>
    public static ParticleBurst MachineBurst(GameObject at, float size = 1f)
    {
        float s = float.IsFinite(size) && size > 0.05f ? size : 1f;
        var sparks = Emitter(at);
        sparks.Loop = false;
        sparks.Duration = 0.05f;
        sparks.EmissionRate = 0f;
        sparks.Burst = 48;
        sparks.StartSpeed = 9f * s;
        sparks.SpeedVariation = 0.7f;
        sparks.StartLifetime = 0.9f;
        sparks.LifetimeVariation = 0.5f;
        sparks.StartSize = 0.16f * s;
        sparks.SizeVariation = 0.5f;
        sparks.EndSizeScale = 0.3f;
        sparks.ConeAngle = 180f;
        sparks.GravityModifier = 1f;
        sparks.Drag = 1.5f;
        sparks.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.ColorOverLifetime = true;
        sparks.Additive = true;
        sparks.PlayOnAwake = false;

        var smokeGo = new GameObject(at.Name + " Smoke", at.Transform);
        var smoke = Emitter(smokeGo);
        smoke.Loop = false;
        smoke.Duration = 0.05f;
        smoke.EmissionRate = 0f;
        smoke.Burst = 18;
        smoke.StartSpeed = 2.5f * s;
        smoke.SpeedVariation = 0.6f;
        smoke.StartLifetime = 1.6f;
        smoke.LifetimeVariation = 0.4f;
        smoke.StartSize = 0.7f * s;
        smoke.SizeVariation = 0.4f;
        smoke.EndSizeScale = 2.8f;
        smoke.ConeAngle = 180f;
        smoke.ShapeRadius = 0.3f * s;
        smoke.GravityModifier = -0.05f;
        smoke.Drag = 1.8f;
        smoke.StartColor = new Color(0.22f, 0.21f, 0.2f, 0.75f);
        smoke.Lit = true;
        smoke.PlayOnAwake = false;

        var burst = at.AddComponent<ParticleBurst>();
        burst.emitters = new[] { sparks, smoke };
        burst.lifetime = 2.2f;
        return burst;
    }

    private static ParticleEmitter Emitter(GameObject at)
    {
        var e = at.AddComponent<ParticleEmitter>();
        e.CollidesWithWorld = false;
        e.GravityModifier = 0f;
        return e;
    }
}
