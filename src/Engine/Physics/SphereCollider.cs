using System.Numerics;

namespace Duoform.Engine;

/// <summary>A sphere collider; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = Finite(value); ShapeChanged(); } }

    public float Radius { get => radius; set { radius = MathF.Max(0f, Finite(value, radius)); ShapeChanged(); } }

    internal override Vector3 LocalCenter => center;
    internal override Vector3 LocalSize => new(radius * 2f);
}
