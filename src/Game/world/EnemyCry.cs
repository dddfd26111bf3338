using Duoform.Engine;
using Duoform.Game.audio;

namespace Duoform.Game.world;

/// <summary>The last cry of a gang member, from the sound manager's death sounds; bound to the agent's death.</summary>
public sealed class EnemyCry : Component
{
    public bool female;

    public void Cry()
    {
        var sound = SoundManager.Instance;
        if (sound is null) return;
        if (female) sound.playFemaleDeathSound();
        else sound.playMaleDeathSound();
    }
}
