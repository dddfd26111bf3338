namespace Duoform.Engine;

/// <summary>A clip fired by <see cref="AudioSource.PlayOneShot"/>, overlapping whatever else the source plays.</summary>
public sealed class OneShot
{
    internal OneShot(AudioClip clip, float volumeScale) => Start(clip, volumeScale);

    /// <summary>Sets the shot going from the start; a source reuses its finished shots this way.</summary>
    internal void Start(AudioClip clip, float volumeScale)
    {
        Clip = clip;
        VolumeScale = volumeScale;
        Time = 0;
        MixCursor = -1;
        MixGain = -1f;
    }

    public AudioClip Clip { get; private set; } = null!; // set by Start
    public float VolumeScale { get; private set; }
    /// <summary>Playback position in seconds.</summary>
    public double Time { get; internal set; }

    // Mixer bookkeeping.
    internal double MixCursor = -1;
    internal float MixGain = -1f;
}
