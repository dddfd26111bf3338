using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>Two references the scene gives the hero's weapon: where it looks and what it must not aim at. No behaviour.</summary>
public sealed class TumblerWeapon : Component
{
    public Transform? lookAt;
    public Transform? notTaget;
}
