using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.world;

/// <summary>
/// On the sonar's particle spray: a particle that hits an agent's object, or a part under it, hurts
/// that agent by 100; one that hits the agent's own object hurts it a second time (200 in all), as
/// the design has it. Keeps no state.
/// </summary>
public sealed class ParticleSonarCollision : Component
{
    public const float Damage = 100f;

    protected override void OnParticleCollision(GameObject other)
    {
        if (!Alive(other)) return;
        var above = other.GetComponentInParent<NpcAgent>();
        if (above is not null) above.Damage(Damage, AttackerKind.NotAgent);
        var own = other.GetComponent<NpcAgent>();
        if (own is not null) own.Damage(Damage, AttackerKind.NotAgent);
    }
}
