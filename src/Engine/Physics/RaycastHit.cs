/*
 * Holds a cast's contact values and looks up the transform, object and body through the collider
 * at each read.
 */
using System.Numerics;

namespace Duoform.Engine;

/// <summary>What a ray cast or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>
    /// On a default hit Collider is null, so this and the two lookups below throw.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
