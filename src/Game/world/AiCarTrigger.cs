using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Game.world;

/// <summary>
/// On the car the hero rides: a gang member that reaches the car is taken out of the scene and
/// costs the character 10 health; at 0 or below the level is lost. Health is not clamped, and
/// every further contact costs 10 more and fails the level again.
/// </summary>
public sealed class AiCarTrigger : Component
{
    public const float ContactDamage = 10f;

    public GameObject? characterObject;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Emerald")) return;
        var agent = other.GetComponent<NpcAgent>();
        if (agent is null) return;
        agent.Remove();
        var controller = Alive(characterObject) ? characterObject!.GetComponent<ThirdPersonController>() : null;
        if (controller is null) return;
        controller.currentHealth -= ContactDamage;
        if (controller.currentHealth <= 0f) LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
    }
}
