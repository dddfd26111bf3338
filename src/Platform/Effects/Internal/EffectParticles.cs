using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// The shared emitters of the shot effects (hot sparks, flashes of light, dust, the fire and smoke of explosions), one set per scene
/// under one root, filled particle by particle. Their variation comes from a generator of their
/// own so that however many sparks fly, the game's random sequence, and so its play, stays the same.
/// </summary>
internal sealed class EffectParticles
{
    private GameObject? _root;
    private ParticleEmitter _sparks = null!, _flashes = null!, _dust = null!, _fire = null!, _smoke = null!; // made with the root
    private uint _state = 0x9E3779B9u;

    public ParticleEmitter Sparks { get { Ensure(); return _sparks; } }
    public ParticleEmitter Flashes { get { Ensure(); return _flashes; } }
    public ParticleEmitter Dust { get { Ensure(); return _dust; } }
    public ParticleEmitter Fire { get { Ensure(); return _fire; } }
    public ParticleEmitter Smoke { get { Ensure(); return _smoke; } }

    /// <summary>Mixes <paramref name="seed"/> into the generator (a replay then shows the same sparks).</summary>
    public void Stir(uint seed)
    {
        _state ^= seed * 0x85EBCA6Bu;
        if (_state == 0) _state = 0x9E3779B9u;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value()
    {
        // xorshift32: cheap, and nobody else's sequence.
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + Value() * (max - min);

    /// <summary>A unit direction within <paramref name="cone"/> degrees of <paramref name="axis"/> (a unit vector).</summary>
    public Vector3 InCone(Vector3 axis, float cone)
    {
        float cos = 1f - Value() * (1f - MathF.Cos(cone * Mathf.Deg2Rad));
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float a = Value() * MathF.Tau;
        var side = MathF.Abs(axis.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        return axis * cos + (side * MathF.Cos(a) + up * MathF.Sin(a)) * sin;
    }

    public void Reset()
    {
        _root = null;
        _state = 0x9E3779B9u;
    }

    private void Ensure()
    {
        if (EngineObject.Alive(_root)) return;
        // The scene that held the last set is gone, and its particles with it.
        _root = new GameObject("[Effects] Shot particles");
        _sparks = Emitter("Impact sparks");
        _sparks.Additive = true;
        _sparks.ColorOverLifetime = true;
        _sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        _sparks.EndSizeScale = 0.4f;
        _sparks.GravityModifier = 1.2f;
        _sparks.Drag = 2.5f;
        _sparks.Stretch = 0.035f;
        _sparks.MaxParticles = 1200;

        _flashes = Emitter("Impact flashes");
        _flashes.Additive = true;
        _flashes.EndSizeScale = 0.6f;
        _flashes.MaxParticles = 256;

        _dust = Emitter("Impact dust");
        _dust.Lit = true;
        _dust.EndSizeScale = 3f;
        _dust.GravityModifier = -0.03f;
        _dust.Drag = 3f;
        _dust.MaxParticles = 600;

        // Blended rather than added, so it still reads as fire against a sunlit wall.
        _fire = Emitter("Explosion fire");
        _fire.ColorOverLifetime = true;
        _fire.EndColor = new Color(0.55f, 0.12f, 0.04f, 0f);
        _fire.EndSizeScale = 1.7f;
        _fire.GravityModifier = -0.15f;
        _fire.Drag = 4f;
        _fire.MaxParticles = 400;

        _smoke = Emitter("Explosion smoke");
        _smoke.Lit = true;
        _smoke.EndSizeScale = 4.5f;
        _smoke.GravityModifier = -0.08f;
        _smoke.Drag = 2f;
        _smoke.MaxParticles = 300;
    }

    private ParticleEmitter Emitter(string name)
    {
        var go = new GameObject(name, _root!.Transform);
        var e = go.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.EmissionRate = 0f;
        e.CollidesWithWorld = false;
        return e;
    }
}
