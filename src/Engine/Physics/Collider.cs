namespace Duoform.Engine;

/// <summary>Base of the collision shapes. Without a rigid body on the object a collider is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and gives no contact response.</summary>
    public bool isTrigger;
}
