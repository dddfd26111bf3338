namespace Duoform.Engine;

/// <summary>A clip fired by <see cref="AudioSource.PlayOneShot"/>, overlapping whatever else the source plays.</summary>
public sealed class OneShot
{
    internal OneShot(AudioClip clip, float volumeScale) { Clip = clip; VolumeScale = volumeScale; }

    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    /// <summary>Playback position in seconds.</summary>
    public double Time { get; internal set; }

    // Mixer bookkeeping.
    internal double MixCursor = -1;
    internal float MixGain = -1f;
}
