using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// On a drone: lifts its navigation agent to flying height, and shows its destruction effect when it
/// is shot down. Both are run by events bound in the scene; the flying and fighting are the agent's.
/// </summary>
public sealed class DroneEnemyAI : Component
{
    /// <summary>Height above the walk surface a drone flies at.</summary>
    public const float FlyingHeight = 10f;

    public GameObject? DestroyParticle;
    // Set by the level designer; nothing reads them: the agent system flies and fights.
    public Transform[] wayPoints = Array.Empty<Transform>();
    public Transform? target;
    public float DetectionRadius;
    public bool isdrone;

    /// <summary>Shows the destruction effect.</summary>
    public void OnDead()
    {
        if (Alive(DestroyParticle)) DestroyParticle!.SetActive(true);
    }

    /// <summary>Puts the drone's body 10 units above the walk surface for the rest of its life.</summary>
    public void SetNavOffset()
    {
        var agent = GetComponent<NavMeshAgent>();
        if (agent is not null) agent.BaseOffset = FlyingHeight;
    }
}
