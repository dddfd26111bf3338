using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or above it; without one it is static (the city). A static collider whose transform is
/// moved by code (agents, cars on routes) is carried along as a kinematic body. A trigger reports
/// overlaps through OnTriggerEnter/Stay/Exit and gives no contact response.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool isTrigger;

    [SerializeField] private LayerMask excludeLayers;

    internal ColliderState State = new();

    /// <summary>
    /// Layers this collider never meets, on top of the layer collision matrix: no contact, no
    /// trigger call, and no cost in the broad phase (a trigger that only waits for the player need
    /// not be tested against the ground and the clutter it stands in). Takes effect at once.
    /// </summary>
    public LayerMask ExcludeLayers
    {
        get => excludeLayers;
        set
        {
            if (excludeLayers.Value == value.Value) return;
            excludeLayers = value;
            if (State.Body is not null) PhysicsWorld.Instance.RebuildCollider(this);
        }
    }

    /// <summary>A trigger reports overlaps and gives no contact response. Takes effect at once.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (State.Body is not null) PhysicsWorld.Instance.RebuildCollider(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => State.Body?.Rigidbody;

    /// <summary>World-space box around the collider (from the physics world once registered).</summary>
    public Bounds Bounds => PhysicsWorld.BoundsOf(this);

    /// <summary>
    /// The shape as simulated, in world space (for debug views). Before the collider is in the world
    /// (inactive object) its kind is <see cref="ColliderShapeKind.None"/>.
    /// </summary>
    public ColliderShape WorldShape
    {
        get
        {
            if (State.Body is not { } b) return default;
            Quaternion rot = b.J.Orientation;
            return new ColliderShape(State.BuiltKind, (Vector3)b.J.Position + Vector3.Transform(State.BuiltOffset, rot),
                Quaternion.Normalize(rot * State.BuiltRotation), State.BuiltHalf);
        }
    }

    /// <summary>Centre offset in the collider's own frame (unscaled).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Size in the collider's own frame, for bounds before registration.</summary>
    internal abstract Vector3 LocalSize { get; }

    /// <summary>Call from setters of shape parameters so the change reaches the physics world at once.</summary>
    protected void ShapeChanged()
    {
        if (State.Body is not null) PhysicsWorld.Instance.RebuildCollider(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.Instance.AddCollider(this);

    protected internal override void OnDisable() => PhysicsWorld.Instance.RemoveCollider(this);

    /// <summary>The closest point on the collider's bounds to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) { var b = Bounds; return Vector3.Clamp(position, b.Min, b.Max); }

    internal static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
    internal static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
