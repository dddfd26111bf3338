namespace Duoform.Platform.Effects;

/// <summary>
/// A component of a pooled object that wants to hear when the object leaves the pool and when it
/// goes back: the place to reset what the last use changed.
/// </summary>
public interface IPoolable
{
    /// <summary>The object was taken from the pool and is active again.</summary>
    void OnSpawn();

    /// <summary>The object is going back into the pool (still active while this runs).</summary>
    void OnDespawn();
}
