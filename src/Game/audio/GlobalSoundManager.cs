using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.audio;

/// <summary>Plays button click sounds on one source. One made by the accessor has no source and stays silent.</summary>
public sealed class GlobalSoundManager : PersistantSingleton<GlobalSoundManager>
{
    public AudioSource? audioSource;

    public void playThisEffect(AudioClip? clipToPlay)
    {
        if (clipToPlay is null || !Alive(audioSource)) return;
        audioSource!.PlayOneShot(clipToPlay);
    }
}
