using Duoform.Engine;
using Duoform.Game.audio;

namespace Duoform.Game.scenes;

/// <summary>
/// The sound manager as every scene places it: three channels and the synthesised clips. Each
/// scene that can be entered first holds one; the first one created lives on and later copies
/// remove themselves.
/// </summary>
internal static class SoundRig
{
    public static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        var sound = go.AddComponent<SoundManager>();
        sound.bgAmbientCity = Channel(go, "BgAmbientCity");
        sound.bgMission = Channel(go, "BgMission");
        sound.effects = Channel(go, "Effects");

        sound.citybg = ClipSynth.CityAmbience();
        sound.mmSound = ClipSynth.MenuMusic();
        sound.missionStart = ClipSynth.MissionMusic();
        sound.onComplete = ClipSynth.Complete();
        sound.buttonSound = ClipSynth.Click();
        sound.jumpSound = ClipSynth.Jump();
        sound.powerUp = ClipSynth.PowerUp();
        sound.enemyShooting = ClipSynth.Gunshot();
        sound.enemyFireSound = ClipSynth.Gunshot();
        sound.truckBlastSound = ClipSynth.Explosion();
        sound.maleDeathSounds = new[] { ClipSynth.DeathMale() };
        sound.femaleDeathSounds = new[] { ClipSynth.DeathFemale() };

        var clicks = new GameObject("GlobalSoundManager", go.Transform);
        clicks.AddComponent<GlobalSoundManager>().audioSource = Channel(clicks, "Clicks");
        return sound;
    }

    private static AudioSource Channel(GameObject parent, string name)
    {
        var source = new GameObject(name, parent.Transform).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }
}
