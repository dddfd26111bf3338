namespace Duoform.Engine;

/// <summary>The ear of the game: master volume and a global pause for every audio source.</summary>
public static class AudioListener
{
    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Instance.Volume;
        set { var s = AudioSystem.Instance; s.Volume = Mathf.Clamp01(float.IsFinite(value) ? value : s.Volume); }
    }

    /// <summary>Volume 0..1 of one mixer group, on top of the master volume (a settings menu's music, effects and ambience).</summary>
    public static float GetGroupVolume(AudioGroup group) => AudioSystem.Instance.GroupVolume(group);

    /// <summary>Sets a group's volume, clamped to 0..1; a value that is not a number is ignored.</summary>
    public static void SetGroupVolume(AudioGroup group, float volume) => AudioSystem.Instance.SetGroupVolume(group, volume);

    /// <summary>While set, no source advances or sounds (except those that ignore it).</summary>
    public static bool Pause { get => AudioSystem.Instance.Pause; set => AudioSystem.Instance.Pause = value; }
}
