using System.Numerics;

namespace Duoform.Engine;

/// <summary>What a collision callback is told about the contact: the other collider and how they met.</summary>
public sealed class Collision
{
    private ContactPoint[] _contacts = Array.Empty<ContactPoint>();

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!; // set before delivery

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Contact points, normals pointing from the other collider towards the receiver.</summary>
    public ContactPoint[] Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>Velocity of the other body relative to the receiver at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void SetContacts(ContactPoint[] contacts) => _contacts = contacts;
}
