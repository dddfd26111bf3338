using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// An upright capsule (axis along the object's Y). <see cref="Height"/> is the full height including
/// both caps; a height below twice the radius gives a sphere. Changes take effect at once (the hero's
/// capsule shrinks in flight).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;

    public Vector3 Center { get => center; set { if (center == value) return; center = Finite(value); ShapeChanged(); } }

    public float Radius
    {
        get => radius;
        set { float v = MathF.Max(0f, Finite(value, radius)); if (v == radius) return; radius = v; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { float v = MathF.Max(0f, Finite(value, height)); if (v == height) return; height = v; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;
    internal override Vector3 LocalSize => new(radius * 2f, MathF.Max(height, radius * 2f), radius * 2f);
}
