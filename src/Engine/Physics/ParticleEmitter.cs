using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// A simple particle emitter: particles leave the object's position along its forward direction
/// (spread over a cone), fly under gravity and die at the end of their lifetime. With
/// <see cref="CollidesWithWorld"/> each particle's path is ray cast every physics step; a hit calls
/// OnParticleCollision(hit object) on the emitter object's components and
/// OnParticleCollision(emitter object) on the hit object's, and ends the particle unless
/// <see cref="KillOnCollision"/> is off. Particles live in world space.
/// <para>
/// How the host draws them: a soft round billboard of <see cref="SizeAt"/> (drawn out along its motion by <see cref="Stretch"/>) in <see cref="ColorAt"/>
/// (the start colour fading out over the life, or toward <see cref="EndColor"/>), blended over the
/// scene or added to it (<see cref="Additive"/>, for glows), emissive unless <see cref="Lit"/>.
/// </para>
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
    /// <summary>With <see cref="ColorOverLifetime"/>, the colour a particle reaches at the end of its life.</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);
    /// <summary>Blend from the start colour to <see cref="EndColor"/>; otherwise the start colour fades out.</summary>
    public bool ColorOverLifetime;
    /// <summary>Size at the end of the life as a share of the start size.</summary>
    public float EndSizeScale = 1f;
    /// <summary>Random shares (0..1) taken off each particle's start speed, lifetime and size.</summary>
    public float SpeedVariation, LifetimeVariation, SizeVariation;
    /// <summary>Share of its speed a particle loses per second (air drag; 0 = none).</summary>
    public float Drag;
    /// <summary>Share of the emitter's own velocity its particles take with them (1: a thruster's flame stays on its nozzle however fast it flies; 0: a trail left in the air).</summary>
    public float InheritVelocity;
    /// <summary>Particles start anywhere within this radius of the object's position.</summary>
    public float ShapeRadius;
    /// <summary>Added to the scene's colour (fire, sparks, glows) rather than blended over it.</summary>
    public bool Additive;
    /// <summary>Shaded by the scene's light (smoke, dust); otherwise emissive.</summary>
    public bool Lit;
    /// <summary>Seconds of its velocity each particle is drawn out along, trailing behind it (a spark's streak; 0 = round).</summary>
    public float Stretch;
    /// <summary>Multiplies <see cref="Physics.Gravity"/> for the particles (0 = straight lines).</summary>
    public float GravityModifier;
    /// <summary>Half-angle in degrees of the cone the particles leave in (0 = all along forward, 180 = every way).</summary>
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
    // Where the emitter was at the end of the last step (or when switched on): a step's particles are born along the way from there.
    private Vector3 _lastOrigin;
    private const float MaxTrailSpeed = 100f;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next physics step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>The emitters that are simulated now (enabled on active objects), for the host to draw.</summary>
    public static IReadOnlyList<ParticleEmitter> AllEnabled => PhysicsWorld.Instance.Particles;

    /// <summary>The colour of <paramref name="p"/> at its age.</summary>
    public Color ColorAt(in Particle p)
    {
        float t = Mathf.Clamp01(p.NormalizedAge);
        return ColorOverLifetime ? Color.Lerp(p.Color, EndColor, t) : p.Color.WithAlpha(p.Color.A * (1f - t));
    }

    /// <summary>The size (diameter) of <paramref name="p"/> at its age.</summary>
    public float SizeAt(in Particle p)
    {
        float end = float.IsFinite(EndSizeScale) ? MathF.Max(0f, EndSizeScale) : 1f;
        return p.Size * Mathf.Lerp(1f, end, Mathf.Clamp01(p.NormalizedAge));
    }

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
    public void Emit(int count) => Emit(count, Transform.Position);

    /// <summary>
    /// Adds one particle just as given, drawing nothing from <see cref="Rng"/>: for effects that
    /// roll their own variation and must leave the game's random sequence alone. False when the
    /// emitter is full.
    /// </summary>
    public bool EmitParticle(Vector3 position, Vector3 velocity, float size, float lifetime, Color color)
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max || !(lifetime > 0f) || !float.IsFinite(lifetime)) return false;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(_count + 1, _particles.Length * 2 + 8)));
        _particles[_count++] = new Particle { Position = position, Velocity = velocity, Size = size, Color = color, Lifetime = lifetime };
        return true;
    }

    private int Emit(int count, Vector3 origin)
    {
        int max = Math.Max(0, MaxParticles);
        count = Math.Min(count, max - _count);
        if (count <= 0) return 0;
        if (_particles.Length < _count + count) Array.Resize(ref _particles, Math.Min(max, Math.Max(_count + count, _particles.Length * 2 + 8)));
        var rot = Transform.Rotation;
        float angle = float.IsFinite(ConeAngle) ? Mathf.Clamp(ConeAngle, 0f, 180f) : 0f;
        float minCos = MathF.Cos(angle * Mathf.Deg2Rad);
        float radius = float.IsFinite(ShapeRadius) ? MathF.Max(0f, ShapeRadius) : 0f;
        for (int i = 0; i < count; i++)
        {
            var local = Vector3.UnitZ;
            if (angle > 0f)
            {
                // Uniform over the cap of the unit sphere the cone cuts out.
                float cos = 1f - Rng.Value * (1f - minCos);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float a = Rng.Range(0f, MathF.Tau);
                local = new Vector3(MathF.Cos(a) * sin, MathF.Sin(a) * sin, cos);
            }
            var at = origin;
            if (radius > 0f) at += Rng.InsideUnitSphere() * radius;
            _particles[_count++] = new Particle
            {
                Position = at,
                Velocity = Vector3.Transform(local, rot) * (StartSpeed * Vary(SpeedVariation)),
                Size = StartSize * Vary(SizeVariation),
                Color = StartColor,
                Lifetime = MathF.Max(0f, StartLifetime * Vary(LifetimeVariation)),
            };
        }
        return count;
    }

    private static float Vary(float share) => share > 0f && float.IsFinite(share) ? 1f - Rng.Value * MathF.Min(1f, share) : 1f;

    protected internal override void OnEnable()
    {
        _lastOrigin = Transform.Position;
        PhysicsWorld.Instance.Particles.Add(this);
        if (!_awoken) { _awoken = true; if (PlayOnAwake) Play(); }
    }

    protected internal override void OnDisable() => PhysicsWorld.Instance.Particles.Remove(this);

    internal void Simulate(float dt, List<(ParticleEmitter, GameObject)> hits)
    {
        int due = 0;
        float debt = 0f, rate = 0f;
        if (_playing)
        {
            _playTime += dt;
            if (float.IsFinite(EmissionRate) && EmissionRate > 0f)
            {
                rate = EmissionRate;
                debt = _emitDebt;
                _emitDebt += rate * dt;
                due = (int)_emitDebt;
                _emitDebt -= due;
            }
            if (!Loop && _playTime >= Duration) _playing = false;
        }
        var g = Physics.Gravity * GravityModifier;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            if (Advance(ref p, dt, g, hits)) _particles[w++] = p;
        }
        _count = w;

        var here = Transform.Position;
        if (due > 0) EmitOverStep(due, debt, rate, dt, here, g, hits);
        _lastOrigin = here;
    }

    // The particles of one step are born through it, each at its moment and where the emitter was
    // then, and move on for the rest of the step: a steady stream instead of one clump a step
    // (which a fast flier strings out into beads).
    private void EmitOverStep(int due, float debt, float rate, float dt, Vector3 here, Vector3 g, List<(ParticleEmitter, GameObject)> hits)
    {
        var last = _lastOrigin;
        // A jump farther than anything flies in a step is a move to a new place, not a path to fill.
        if (Vector3.DistanceSquared(last, here) > MaxTrailSpeed * MaxTrailSpeed * dt * dt) last = here;
        var carried = float.IsFinite(InheritVelocity) && InheritVelocity != 0f ? (here - last) * (InheritVelocity / dt) : Vector3.Zero;
        int first = _count;
        int made = Emit(due, here);
        int w = first;
        for (int k = 0; k < made; k++)
        {
            var p = _particles[first + k];
            float born = Mathf.Clamp((k + 1 - debt) / rate, 0f, dt);
            p.Position = Vector3.Lerp(last, here, born / dt);
            p.Velocity += carried;
            if (Advance(ref p, dt - born, g, hits)) _particles[w++] = p;
        }
        _count = w;
    }

    /// <summary>Moves a particle on by <paramref name="dt"/>; false when it dies (its life is over, or it hit something and dies of it).</summary>
    private bool Advance(ref Particle p, float dt, Vector3 g, List<(ParticleEmitter, GameObject)> hits)
    {
        p.Age += dt;
        if (p.Age >= p.Lifetime) return false;
        var from = p.Position;
        float keep = Drag > 0f && float.IsFinite(Drag) ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        p.Velocity = (p.Velocity + g * dt) * keep;
        var step = p.Velocity * dt;
        p.Position = from + step;
        if (CollidesWithWorld && step != Vector3.Zero &&
            PhysicsWorld.Instance.Raycast(from, step, out var hit, step.Length(), CollisionLayers, QueryTriggerInteraction.Ignore))
        {
            hits.Add((this, hit.Collider.GameObject));
            if (KillOnCollision) return false;
            p.Position = hit.Point + hit.Normal * 0.001f;
            p.Velocity = Vector3.Reflect(p.Velocity, hit.Normal) * 0.5f;
        }
        return true;
    }
}
