namespace Duoform.Engine;

/// <summary>What a collision callback is told about the contact.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!; // set before delivery
    public GameObject GameObject => Collider.GameObject;
}
