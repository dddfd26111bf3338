namespace Duoform.Engine;

/// <summary>
/// Picks, collider by collider, what a filtered ray cast may stop at; the ray passes through the
/// rest in the same cast. Asked only about colliders on the cast's layers (and triggers only when
/// the cast hits triggers), possibly before the exact shape test, so it must not depend on where
/// the ray meets them.
/// </summary>
public interface IRaycastFilter
{
    bool CanHit(Collider collider);
}
