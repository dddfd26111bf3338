/*
 * Builds ready-made ground, rigid boxes and trigger volumes for physics tests, and logs the
 * contacts an object receives. Each builder assembles its object inside Runtime.Batch and hands
 * back the part a test works with: the object, the rigidbody or the probe component.
 * ContactRecorder can serve as that probe or be added to a body; its log is read after the
 * simulation has run.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsScene
{
    public static GameObject Ground(float size = 40f, float top = 0f)
    {
        GameObject go = null!;
        Runtime.Batch(() =>
        {
            go = new GameObject("Ground");
            // The slab is 1 thick and centred on its position, so lowering it by half puts the
            // upper face exactly at top.
            go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
            go.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        });
        return go;
    }

    /// <summary>
    /// The position is the centre of the cube: a box of size 1 resting on ground with top 0 has y =
    /// 0.5.
    /// </summary>
    public static Rigidbody Box(Vector3 position, float size = 1f, string name = "Box", float mass = 1f)
    {
        Rigidbody rb = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>().Size = new Vector3(size);
            rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
        });
        return rb;
    }

    /// <summary>
    /// The probe shares an object with the trigger collider, so it is the component that gets the
    /// trigger callbacks.
    /// </summary>
    public static T TriggerBox<T>(Vector3 position, Vector3 size, string name = "Trigger") where T : Component, new()
    {
        T probe = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            var c = go.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = true;
            probe = go.AddComponent<T>();
        });
        return probe;
    }
}

/// <summary>Records every contact callback its object receives, in order.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Calls = new();
    public readonly List<Collision> Collisions = new();
    public Vector3 FirstNormal;
    public Vector3 FirstRelativeVelocity;

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("TriggerEnter " + other.GameObject.Name);
    /// <summary>
    /// Stays are only counted, which keeps Calls a short list of enters and exits.
    /// </summary>
    protected internal override void OnTriggerStay(Collider other) => StayCount++;
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("TriggerExit " + other.GameObject.Name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        // Must run before the Calls.Add below, since an earlier CollisionEnter entry is what marks
        // the first contact as taken. Trigger entries do not count. Without contact points the
        // normal stays zero.
        if (Calls.TrueForAll(x => !x.StartsWith("CollisionEnter", StringComparison.Ordinal)))
        {
            FirstNormal = c.ContactCount > 0 ? c.Contacts[0].Normal : Vector3.Zero;
            FirstRelativeVelocity = c.RelativeVelocity;
        }
        Calls.Add("CollisionEnter " + c.GameObject.Name);
    }

    protected internal override void OnCollisionExit(Collision c) => Calls.Add("CollisionExit " + c.GameObject.Name);

    public int StayCount;

    /// <summary>
    /// Matches the whole entry, callback and object name, as in "CollisionEnter Ground".
    /// </summary>
    public int Count(string call) => Calls.FindAll(x => x == call).Count;
}
