using Duoform.Engine;
using Duoform.Platform.Effects;

namespace Duoform.Game.world;

/// <summary>A blast where its object is, each time the object is switched on (a drone's destruction effect).</summary>
public sealed class ExplosionBurst : Component
{
    public float radius = 1.6f;

    protected override void OnEnable() => EffectPool.Explosion(Transform.Position, radius);
}
