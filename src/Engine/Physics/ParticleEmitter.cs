using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// A simple particle emitter: particles leave the object's position along its forward direction
/// (spread over a cone), fly under gravity and die at the end of their lifetime. With
/// <see cref="CollidesWithWorld"/> each particle's path is ray cast every physics step; a hit calls
/// OnParticleCollision(hit object) on the emitter object's components and
/// OnParticleCollision(emitter object) on the hit object's, and ends the particle unless
/// <see cref="KillOnCollision"/> is off. Particles live in world space.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles emitted at once each time playing starts.</summary>
    public int Burst;
    public float StartSpeed = 5f;
    public float StartLifetime = 2f;
    public float StartSize = 0.1f;
    public Color StartColor = Color.White;
    /// <summary>Multiplies <see cref="Physics.Gravity"/> for the particles (0 = straight lines).</summary>
    public float GravityModifier;
    /// <summary>Half-angle in degrees of the cone the particles leave in (0 = all along forward).</summary>
    public float ConeAngle = 15f;
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
    /// <summary>Keep emitting; otherwise playing stops after <see cref="Duration"/> seconds.</summary>
    public bool Loop = true;
    public float Duration = 5f;
    public bool CollidesWithWorld = true;
    public bool KillOnCollision = true;
    /// <summary>Layers the particles collide with.</summary>
    public int CollisionLayers = Physics.DefaultRaycastLayers;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private bool _playing;
    private bool _awoken;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next physics step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles fly on until their lifetime ends.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, within <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        int max = Math.Max(0, MaxParticles);
        count = Math.Min(count, max - _count);
        if (count <= 0) return;
        if (_particles.Length < _count + count) Array.Resize(ref _particles, Math.Min(max, Math.Max(_count + count, _particles.Length * 2 + 8)));
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        float spread = MathF.Tan(Mathf.Clamp(ConeAngle, 0f, 89f) * Mathf.Deg2Rad);
        for (int i = 0; i < count; i++)
        {
            var local = Vector3.UnitZ;
            if (spread > 0f)
            {
                // Uniform over the cone's base disc.
                float a = Rng.Range(0f, MathF.Tau);
                float r = MathF.Sqrt(Rng.Value) * spread;
                local = Vector3.Normalize(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 1f));
            }
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rot) * StartSpeed,
                Size = StartSize,
                Color = StartColor,
                Lifetime = MathF.Max(0f, StartLifetime),
            };
        }
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.Instance.Particles.Add(this);
        if (!_awoken) { _awoken = true; if (PlayOnAwake) Play(); }
    }

    protected internal override void OnDisable() => PhysicsWorld.Instance.Particles.Remove(this);

    internal void Simulate(float dt, List<(ParticleEmitter, GameObject)> hits)
    {
        if (_playing)
        {
            _playTime += dt;
            if (float.IsFinite(EmissionRate) && EmissionRate > 0f)
            {
                _emitDebt += EmissionRate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                if (n > 0) Emit(n);
            }
            if (!Loop && _playTime >= Duration) _playing = false;
        }
        var g = Physics.Gravity * GravityModifier;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            var from = p.Position;
            p.Velocity += g * dt;
            var step = p.Velocity * dt;
            p.Position = from + step;
            if (CollidesWithWorld && step != Vector3.Zero &&
                PhysicsWorld.Instance.Raycast(from, step, out var hit, step.Length(), CollisionLayers, QueryTriggerInteraction.Ignore))
            {
                hits.Add((this, hit.Collider.GameObject));
                if (KillOnCollision) continue;
                p.Position = hit.Point + hit.Normal * 0.001f;
                p.Velocity = Vector3.Reflect(p.Velocity, hit.Normal) * 0.5f;
            }
            _particles[w++] = p;
        }
        _count = w;
    }
}
