using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.player;

/// <summary>The vehicle runs people down: an agent it collides with takes 100 damage from the player.</summary>
public sealed class CarHitDamage : Component
{
    public const float RamDamage = 100f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var agent = collision.GameObject.GetComponentInParent<NpcAgent>();
        if (agent is null) return;
        agent.Damage(RamDamage, AttackerKind.NotAgent, Transform);
    }
}
