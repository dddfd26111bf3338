using Duoform.Engine;

namespace Duoform.Game.player;

/// <summary>The character form's receiver of the health pickups' "HealthUp" message (the vehicle's is on its health).</summary>
public sealed class HeroHealthUp : Component
{
    public void HealthUp() => TransformerManager.Instance.HealthUp();
}
