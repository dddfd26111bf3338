using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.level;

/// <summary>A development key: J places the first set of health pickups again, hiding the ones placed before.</summary>
public sealed class CustomScriptForChecking : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.J)) HealthDropManager.Instance.SetIndex(0);
    }
}
