namespace Duoform.Engine;

/// <summary>The ear of the game: master volume and a global pause for every audio source.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>Master volume 0..1.</summary>
    public static float Volume { get => _volume; set => _volume = Mathf.Clamp01(float.IsFinite(value) ? value : _volume); }

    /// <summary>While set, no source advances or sounds (except those that ignore it).</summary>
    public static bool Pause { get; set; }

    static AudioListener() => Runtime.ResetHooks += () => { _volume = 1f; Pause = false; };
}
