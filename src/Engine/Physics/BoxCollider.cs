using System.Numerics;

namespace Duoform.Engine;

/// <summary>A box collider: <see cref="Size"/> is the full size along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = Finite(value); ShapeChanged(); } }

    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Max(Finite(value), Vector3.Zero); ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;
    internal override Vector3 LocalSize => size;
}
