using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>Runs one list of scene-bound actions each time its object is switched on and another each time it goes off (destruction included).</summary>
public sealed class EnableDisable : Component
{
    public GameEvent OnEnnableCall = new();
    public GameEvent OnDisableCall = new();

    protected override void OnEnable() => OnEnnableCall.Invoke();

    protected override void OnDisable() => OnDisableCall.Invoke();
}
