using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.level;

/// <summary>Counts the physics time that has passed since the scene started. Nothing reads it yet.</summary>
public sealed class MiscGameManager : ComponentSingleton<MiscGameManager>
{
    public float timeCounter;

    protected override void FixedUpdate() => timeCounter += Time.FixedDeltaTime;
}
