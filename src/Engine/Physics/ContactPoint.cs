using System.Numerics;

namespace Duoform.Engine;

/// <summary>One point of a collision: where the bodies touch and the surface normal pointing at the receiver.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation = 0f)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    /// <summary>Negative while the shapes interpenetrate.</summary>
    public float Separation { get; }
}
