using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.audio;

/// <summary>
/// The game's own sounds on three channels: a looping city or menu background, a looping mission
/// background, and an effects channel where one-shots overlap. Lives for the whole run, so the
/// background keeps sounding across the load between menu and level. A missing channel or clip
/// plays nothing.
/// </summary>
public sealed class SoundManager : ComponentSingletonPersistent<SoundManager>
{
    public AudioSource? bgAmbientCity;
    public AudioSource? bgMission;
    public AudioSource? effects;

    public AudioClip? citybg;
    public AudioClip? chaseChase;
    public AudioClip? enemyShooting;
    public AudioClip? civilianDeath;
    public AudioClip? surrender;
    public AudioClip? onComplete;
    public AudioClip? buttonSound;
    public AudioClip? mmSound;
    public AudioClip? jumpSound;
    public AudioClip? powerUp;
    public AudioClip[] arrayEffectObjectiveStart = Array.Empty<AudioClip>();
    public AudioClip[] maleDeathSounds = Array.Empty<AudioClip>();
    public AudioClip[] femaleDeathSounds = Array.Empty<AudioClip>();
    public AudioClip? missionStart;
    public AudioClip? enemyFireSound;
    public AudioClip? truckBlastSound;
    public AudioClip? truckFiring;
    public AudioClip? battleShipBlastSound;
    public AudioClip? battleShipFiring;
    public AudioClip? antiAirCraftSound;
    public AudioClip? antiAircraftFiring;

    protected override void Awake() => base.Awake();

    protected override void Start()
    {
        if (Alive(bgAmbientCity)) bgAmbientCity!.Loop = true;
        if (Alive(bgMission))
        {
            bgMission!.Loop = true;
            bgMission.Group = AudioGroup.Music;
        }
    }

    /// <summary>Plays <paramref name="clip"/> on the city background channel from its beginning, looping.</summary>
    public void CityBgSound(AudioClip? clip)
    {
        if (!Alive(bgAmbientCity)) return;
        // Stop first: Play on a paused channel would resume it instead (pause, then restart the level).
        bgAmbientCity!.Stop();
        // The channel plays the menu's music there and the city's sound in a level: each follows its own volume.
        bgAmbientCity.Group = clip is not null && clip == mmSound ? AudioGroup.Music : AudioGroup.Ambience;
        bgAmbientCity.Clip = clip;
        if (clip is not null) bgAmbientCity.Play();
    }

    /// <summary>Plays <paramref name="clip"/> on the mission background channel from its beginning, looping.</summary>
    public void MisssionBgSound(AudioClip? clip)
    {
        if (!Alive(bgMission)) return;
        bgMission!.Stop();
        bgMission.Clip = clip;
        if (clip is not null) bgMission.Play();
    }

    public void playMaleDeathSound() => PlayRandom(maleDeathSounds);

    public void playFemaleDeathSound() => PlayRandom(femaleDeathSounds);

    private void PlayRandom(AudioClip[] clips)
    {
        if (clips is null || clips.Length == 0) return;
        EffectsSounds(clips[Rng.Range(0, clips.Length)]);
    }

    /// <summary>A one-shot on the effects channel; one-shots overlap.</summary>
    public void EffectsSounds(AudioClip? clip)
    {
        if (clip is null || !Alive(effects)) return;
        effects!.PlayOneShot(clip);
    }

    /// <summary>Ends every one-shot still sounding on the effects channel; the backgrounds go on.</summary>
    public void StopObjectiveSound()
    {
        if (Alive(effects)) effects!.Stop();
    }

    public void PauseAll()
    {
        Pause(bgAmbientCity);
        Pause(bgMission);
        Pause(effects);
    }

    /// <summary>Paused channels continue where they stopped; a stopped channel with a clip starts it again.</summary>
    public void ResumeAll()
    {
        Resume(bgAmbientCity);
        Resume(bgMission);
        Resume(effects);
    }

    private static void Pause(AudioSource? s)
    {
        if (Alive(s)) s!.Pause();
    }

    private static void Resume(AudioSource? s)
    {
        if (!Alive(s)) return;
        if (s!.IsPaused) s.UnPause();
        else if (!s.IsPlaying && s.Clip is not null) s.Play();
    }

    /// <summary>Volume of the menu music: the channel's full volume, as on a first start.</summary>
    public const float MenuMusicVolume = 1f;

    /// <summary>
    /// Sets the volume of the city/menu background channel alone. The menu calls it on creation:
    /// a level leaves the backgrounds at 0 when it ends, and nothing else raises them again.
    /// </summary>
    internal void SetCityBgVolume(float volume)
    {
        if (Alive(bgAmbientCity)) bgAmbientCity!.Volume = volume;
    }

    /// <summary>Sets the volume of both background channels (the level controller's 0.8, 0.3 and 0).</summary>
    internal void SetBackgroundVolume(float volume)
    {
        if (Alive(bgMission)) bgMission!.Volume = volume;
        if (Alive(bgAmbientCity)) bgAmbientCity!.Volume = volume;
    }
}
