namespace Duoform.Engine;

/// <summary>
/// Mixes every sounding source into interleaved stereo floats for the audio device. The device
/// pulls ahead of the frame loop, so each voice keeps its own read cursor, started from the
/// model's position and re-synced whenever the source is restarted, seeked, or drifts too far.
/// Gains ramp across each buffer so volume changes do not click. Runs on the main thread.
/// </summary>
public static class AudioMixer
{
    /// <summary>Seconds the mixer's cursor may run away from the model before it snaps back.</summary>
    public const double MaxDrift = 0.3;

    /// <summary>
    /// Fills <paramref name="stereo"/> (L, R pairs) with <paramref name="stereo"/>.Length / 2 frames at
    /// <paramref name="outputRate"/> Hz of the current mix, clamped to −1..1.
    /// </summary>
    public static void Mix(Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        if (outputRate <= 0) return;
        int frames = stereo.Length / 2;
        var sources = AudioSource.AllEnabled;
        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            if (src.IsPaused || (AudioListener.Pause && !src.IgnoreListenerPause)) continue;
            float gain = src.Gain();
            if (src.ClipSounding && src.Clip is { } clip)
            {
                if (src.MixGeneration != src.Generation || Math.Abs(src.MixCursor - src.Time) > MaxDrift + frames / (double)outputRate)
                {
                    src.MixCursor = src.Time;
                    src.MixGeneration = src.Generation;
                    src.MixGain = -1f;
                }
                float from = src.MixGain < 0f ? gain : src.MixGain;
                src.MixCursor = MixVoice(stereo, frames, outputRate, clip, src.MixCursor, src.Pitch, from, gain, src.Loop);
                src.MixGain = gain;
            }
            var shots = src.ActiveOneShots;
            for (int i = 0; i < shots.Count; i++)
            {
                var shot = shots[i];
                if (shot.MixCursor < 0) shot.MixCursor = shot.Time;
                float g = gain * shot.VolumeScale;
                float from = shot.MixGain < 0f ? g : shot.MixGain;
                shot.MixCursor = MixVoice(stereo, frames, outputRate, shot.Clip, shot.MixCursor, src.Pitch, from, g, false);
                shot.MixGain = g;
            }
        }
        for (int i = 0; i < stereo.Length; i++)
        {
            float v = stereo[i];
            // Gentle knee above 0.8 so overlapping explosions squash instead of crackling.
            float a = MathF.Abs(v);
            if (a > 0.8f) v = MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) * 5f), v);
            stereo[i] = v;
        }
    }

    /// <summary>Adds one voice; returns the cursor (seconds into the clip) after the buffer.</summary>
    private static double MixVoice(Span<float> stereo, int frames, int outputRate, AudioClip clip, double cursor, float pitch, float gainFrom, float gainTo, bool loop)
    {
        int clipFrames = clip.Frames;
        if (clipFrames == 0) return cursor;
        var data = clip.Samples;
        int ch = clip.Channels;
        double pos = cursor * clip.SampleRate;
        double step = clip.SampleRate / (double)outputRate * pitch;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= clipFrames)
            {
                if (!loop) { pos = clipFrames; break; }
                pos %= clipFrames;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < clipFrames ? i0 + 1 : loop ? 0 : i0;
            float t = (float)(pos - i0);
            float g = gainFrom + (gainTo - gainFrom) * (f / (float)frames);
            if (ch == 1)
            {
                float v = (data[i0] + (data[i1] - data[i0]) * t) * g;
                stereo[2 * f] += v;
                stereo[2 * f + 1] += v;
            }
            else
            {
                float l = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * t;
                float r = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * t;
                stereo[2 * f] += l * g;
                stereo[2 * f + 1] += r * g;
            }
            pos += step;
        }
        return pos / clip.SampleRate;
    }
}
