using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.world;

/// <summary>
/// A kill zone: a gang member ("Emerald") that gets into it is taken out of the scene. What comes
/// out is the whole agent, also when only one of its parts touched the zone, so its removal is
/// reported like any other; anything else passes.
/// </summary>
public sealed class Triggers : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var agent = other.GetComponentInParent<NpcAgent>();
        var go = agent is not null ? agent.GameObject : other.GameObject;
        if (!other.GameObject.CompareTag("Emerald") && !go.CompareTag("Emerald")) return;
        Destroy(go);
    }
}
