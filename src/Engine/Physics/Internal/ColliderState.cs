using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Duoform.Engine;

/// <summary>
/// What the physics world keeps for a <see cref="Collider"/>: its body and built shape, its place in
/// the trigger list and contact pairs. Held inline by the collider (no allocation, no extra hop on the
/// step's hot paths); not a copied field, so a template copy starts outside the world.
/// </summary>
internal struct ColliderState
{
    public PhysicsBody? Body;
    public RigidBodyShape? Shape;
    public Vector3 BuiltScale;
    public int TriggerIndex = -1;
    /// <summary>The object's layer when the shape was built, and the layers the shape meets (the matrix's row less the collider's exclusions).</summary>
    public int Layer;
    public int Meets;
    /// <summary>Built as a trigger; built on a rigid body.</summary>
    public bool Trigger, Moves;
    public int Id;
    /// <summary>Built or rebuilt since the last contact pass: its overlaps must be tested, not assumed.</summary>
    public bool Fresh;
    public int StayVersion = -1;
    public bool HasStayReceiver;
    /// <summary>Keys of the touching and trigger pairs this collider is in.</summary>
    public List<long>? CollisionKeys;
    public List<long>? TriggerKeys;
    // The built shape: its pose in the body's frame and its scaled size, for debug views.
    public Vector3 BuiltOffset;
    public Quaternion BuiltRotation = Quaternion.Identity;
    public ColliderShapeKind BuiltKind;
    public Vector3 BuiltHalf;

    public ColliderState() { }
}

/// <summary>A trigger collider's place in the world's triggers.</summary>
internal readonly struct TriggerSlot : ISetIndex<Collider>
{
    public static ref int Of(Collider c) => ref c.State.TriggerIndex;
}
