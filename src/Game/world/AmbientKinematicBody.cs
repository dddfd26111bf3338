using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// A loose body of the street (a crate, a barrel, a bin): frozen where it stands until the hero or
/// a cone gets into its trigger volume, then under physics, and frozen again wherever it lies 5
/// seconds after the last such contact. A cone also pushes it: along the cone's way and away from
/// where the cone is. The body and its direct children are on the layer ray casts skip, so the
/// hero's aim and the enemies' sight pass over the clutter.
/// </summary>
public sealed class AmbientKinematicBody : Component
{
    /// <summary>Force per kilogram of a cone's push, and the reach and lift of its blast.</summary>
    public const float ConePush = 100f, ConeRadius = 20f, ConeLift = 10f;

    private Rigidbody? rb;
    private float kinematicTimeThreshold = 5f;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        GameObject.Layer = Physics.IgnoreRaycastLayer;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.Layer = Physics.IgnoreRaycastLayer;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        bool cone = go.CompareTag("Cone");
        if (!cone && !go.CompareTag("Player")) return;
        if (!Alive(rb)) return;
        rb!.IsKinematic = false;
        if (cone)
        {
            float mass = rb.Mass;
            rb.AddForce(other.Transform.Forward * (mass * ConePush), ForceMode.Force);
            // The blast comes from where the cone is: a centre taken from its direction would push
            // bodies by where they stand from the world's origin instead.
            rb.AddExplosionForce(mass * ConePush, other.Transform.Position, ConeRadius, ConeLift);
        }
        CancelInvoke(nameof(turnKinemtic));
        Invoke(nameof(turnKinemtic), kinematicTimeThreshold);
    }

    /// <summary>Freezes the body where it lies.</summary>
    public void turnKinemtic()
    {
        if (Alive(rb)) rb!.IsKinematic = true;
    }
}
