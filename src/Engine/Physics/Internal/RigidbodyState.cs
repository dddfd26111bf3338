using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// What the physics world keeps for a <see cref="Rigidbody"/>: its body, the velocities held while it
/// is out of the world, and forces waiting for the next step. Held inline; not a copied field.
/// </summary>
internal struct RigidbodyState
{
    public PhysicsBody? Body;
    // Velocities held while the body is not in the world (inactive object, before the first activation).
    public Vector3 StoredVelocity, StoredAngularVelocity;
    public Vector3 PendingAcceleration, PendingAngularAcceleration;

    public void Store(Vector3 v, Vector3 w) { StoredVelocity = v; StoredAngularVelocity = w; }
}
