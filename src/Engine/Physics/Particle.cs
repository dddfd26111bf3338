using System.Numerics;

namespace Duoform.Engine;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, as the host draws it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    /// <summary>Seconds since emission.</summary>
    public float Age;
    public float Lifetime;

    /// <summary>0 at emission, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
