namespace Duoform.Engine;

/// <summary>
/// Sound data: float samples in −1..1, mono or stereo interleaved, at a sample rate. The game
/// ships no audio files; clips come from <see cref="ClipSynth"/> or from code.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    /// <summary>Interleaved samples (L, R, L, R… for stereo).</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;
    /// <summary>Duration in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>
    /// A clip from samples. A rate outside 1..192000 Hz, a channel count other than 1 or 2, or
    /// missing samples give a silent clip and a log line; non-finite samples are replaced by 0.
    /// </summary>
    public static AudioClip Create(string name, float[]? samples, int sampleRate, int channels)
    {
        name ??= "Clip";
        if (sampleRate is < 1 or > 192_000 || channels is < 1 or > 2 || samples is null)
        {
            Log.Warning($"Audio clip \"{name}\": {(samples is null ? "no samples" : $"{sampleRate} Hz × {channels} channels")} is not playable; using silence.");
            return new AudioClip(name, new float[1], 22050, 1);
        }
        var copy = new float[samples.Length - samples.Length % channels];
        for (int i = 0; i < copy.Length; i++) copy[i] = float.IsFinite(samples[i]) ? samples[i] : 0f;
        return new AudioClip(name, copy, sampleRate, channels);
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
