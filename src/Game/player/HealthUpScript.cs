using Duoform.Engine;

namespace Duoform.Game.player;

/// <summary>A health pickup: the player (either form) touching its trigger is sent "HealthUp" with <see cref="healthUp"/>. It stays where it is.</summary>
public sealed class HealthUpScript : Component
{
    public int healthUp = 100;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        other.GameObject.SendMessage("HealthUp", healthUp);
    }
}
