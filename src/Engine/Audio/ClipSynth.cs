/*
 * Renders sound effects, music and ambience as float sample buffers and hands them out as cached
 * clips. A public accessor passes a name and a maker to Get, which runs the maker on first
 * request, scales the result to a common peak and wraps it in a clip. Makers either mix notes and
 * drum hits into a buffer or compute it sample by sample, from shared oscillators, envelopes and
 * simple filters. The cache is the only mutable state shared between threads: buffers, phases,
 * filter memory and noise generators are local to one render, so Prepare can run several makers at
 * once.
 */
using System.Collections.Concurrent;

namespace Duoform.Engine;

/// <summary>
/// The game's sounds, synthesised in code (the game ships no audio files). Each clip is made
/// once on first use and shared. Loops end where they begin, so they repeat without a click.
/// Noise comes from a private fixed-seed generator: the same sounds every run, and the game's
/// own seeded random sequence is left untouched.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// Samples per second for each buffer, phase step and clip. The low-pass coefficients and
    /// resonator radii are applied per sample, so changing this rate also shifts the tone of the
    /// filtered sounds.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Racing GetOrAdd calls may build several Lazy objects, but only one is stored and its Value
    /// runs the maker once. An exception from a maker is kept too, and thrown again on each later
    /// request for that name.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    /// <summary>
    /// The name is the cache key, so it must be unique: a second accessor reusing it would get
    /// whichever clip was made first.
    /// </summary>
    public static AudioClip MenuMusic() => Get("menu_music", MakeMenuMusic);
    public static AudioClip CityAmbience() => Get("city_ambience", MakeCityAmbience);
    public static AudioClip MissionMusic() => Get("mission_music", MakeMissionMusic);
    public static AudioClip Click() => Get("click", MakeClick);
    public static AudioClip Complete() => Get("complete", MakeComplete);
    public static AudioClip Gunshot() => Get("gunshot", MakeGunshot);
    public static AudioClip Explosion() => Get("explosion", MakeExplosion);
    public static AudioClip DeathMale() => Get("death_male", () => MakeCry(200f, 95f, 0.75f));
    public static AudioClip DeathFemale() => Get("death_female", () => MakeCry(420f, 230f, 0.7f));
    public static AudioClip Jump() => Get("jump", MakeJump);
    public static AudioClip PowerUp() => Get("power_up", MakePowerUp);
    /// <summary>A bright tick: a shot of the player's landed.</summary>
    public static AudioClip HitMarker() => Get("hit_marker", MakeHitMarker);
    /// <summary>Two rising ticks: the shot took the enemy down.</summary>
    public static AudioClip KillMarker() => Get("kill_marker", MakeKillMarker);
    /// <summary>A dull thud: the player was hit.</summary>
    public static AudioClip Hurt() => Get("hurt", MakeHurt);

    /// <summary>Every clip by name (for tools and the audio check).</summary>
    public static IReadOnlyList<AudioClip> All() => Array.ConvertAll(Makers, make => make());

    /// <summary>
    /// Starts making every clip on worker threads, each on its own, so the scene that places them
    /// finds them made (or waits only for the one still in the making) instead of making them in turn.
    /// </summary>
    public static void Prepare()
    {
        // The accessor travels as the state argument, so the static lambda captures nothing. The
        // clip it returns is dropped here because the cache keeps it.
        foreach (var clip in Makers) ThreadPool.UnsafeQueueUserWorkItem(static c => c(), clip, preferLocal: false);
    }

    /// <summary>
    /// All and Prepare see only what is listed here. An accessor left out still works, but its clip
    /// is made on first use.
    /// </summary>
    private static readonly Func<AudioClip>[] Makers =
    {
        MenuMusic, CityAmbience, MissionMusic, Click, Complete, Gunshot, Explosion,
        DeathMale, DeathFemale, Jump, PowerUp, HitMarker, KillMarker, Hurt,
    };

    // A clip asked for while a worker makes it waits for that one rather than making it again.
    private static AudioClip Get(string name, Func<float[]> make) =>
        Cache.GetOrAdd(name, static (n, m) => new Lazy<AudioClip>(() =>
        {
            var samples = m();
            // Since the loudest sample ends at 0.9, gains inside a maker set only the balance
            // between its parts, and their sum may pass 1 on the way.
            Normalize(samples, 0.9f);
            return AudioClip.Create(n, samples, Rate, 1);
        }), make).Value;

    // ----- building blocks -----

    private sealed class Noise
    {
        private uint _s;
        /// <summary>
        /// Xorshift never leaves a zero state, so seed 0 becomes 1; otherwise Next would return −1
        /// for ever.
        /// </summary>
        public Noise(uint seed) { _s = seed == 0 ? 1u : seed; }
        /// <summary>White noise in −1..1 (xorshift32).</summary>
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // The low 24 bits fit a float exactly: 0 gives −1, 0x800000 gives 0, and the largest
            // value lands just below 1.
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>
    /// The length is truncated to whole samples: 0.05 s is 1102.5 samples and gives 1102.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz; twelve steps double the pitch, so note 57 is 220
    /// Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Oscillators take phase in cycles, not radians. This one gives 0 at phase 0, 0.5 at 0.25, and
    /// jumps from nearly 1 to −1 at 0.5.
    /// </summary>
    private static float Saw(double phase) => (float)(2.0 * (phase - Math.Floor(phase + 0.5)));
    private static float Square(double phase, float duty = 0.5f) => phase - Math.Floor(phase) < duty ? 1f : -1f;
    /// <summary>
    /// Starts at −1, peaks at 1 in mid-cycle; a note using it needs its attack ramp to begin from
    /// silence.
    /// </summary>
    private static float Tri(double phase) => 1f - 4f * MathF.Abs((float)(phase - Math.Floor(phase)) - 0.5f);
    /// <summary>
    /// Dropping whole cycles while still in double keeps the float argument precise however far the
    /// phase has run.
    /// </summary>
    private static float Sine(double phase) => MathF.Sin((float)(2.0 * Math.PI * (phase - Math.Floor(phase))));

    /// <summary>Attack/decay envelope over a note of <paramref name="length"/> seconds at time t.</summary>
    private static float Env(float t, float length, float attack = 0.01f, float release = 0.08f)
    {
        if (t < 0f || t > length) return 0f;
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0f ? MathF.Min(1f, (length - t) / release) : 1f;
        // The ramps multiply, so a release longer than the note keeps it below full level: with
        // length 0.16, attack 0.005 and release 0.2, the level at 0.005 s is 0.155 / 0.2 = 0.775.
        return a * r;
    }

    /// <summary>Adds a note into <paramref name="buf"/> with a one-pole low-pass on the oscillator.</summary>
    private static void Note(float[] buf, float start, float length, float freq, float gain, Func<double, float> osc,
        float attack = 0.01f, float release = 0.08f, float cutoff = 1f, bool wrap = true)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0, step = freq / Rate;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            // With wrap, a tail running past the end is added to the start, where a repeating loop
            // would play it. One-shot sounds pass false and are cut instead.
            if (idx >= buf.Length) { if (!wrap) break; idx %= buf.Length; }
            float t = i / (float)Rate;
            float v = osc(phase);
            // Moves the output a fraction of the way to the input: cutoff 1 passes the oscillator
            // unchanged, smaller values sound duller and quieter.
            lp += cutoff * (v - lp);
            buf[idx] += lp * gain * Env(t, length, attack, release);
            phase += step;
        }
    }

    private static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        // A silent or empty buffer is left alone, which avoids dividing by zero.
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    // ----- music -----

    private static float[] MakeMenuMusic()
    {
        // 96 bpm, four bars of a warm minor progression: Am F C G.
        const float beat = 60f / 96f;
        // 16 beats of 0.625 s make 10 s. The last chord starts at 7.5 s and lasts 2.5 s, so its
        // release reaches silence right at the loop point.
        var buf = Buffer(beat * 16);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            // The triangle runs 0.3% sharp of the saw, so the two drift slowly in and out of step:
            // about 0.66 times a second at 220 Hz.
            foreach (int n in chords[bar]) Note(buf, t0, 4 * beat, Midi(n), 0.10f, p => Saw(p) * 0.6f + Tri(p * 1.003) * 0.4f, 0.25f, 0.35f, 0.08f);
            Note(buf, t0, 2 * beat, Midi(chords[bar][0] - 12), 0.22f, Tri, 0.01f, 0.2f, 0.5f);
            Note(buf, t0 + 2 * beat, 2 * beat, Midi(chords[bar][0] - 12), 0.18f, Tri, 0.01f, 0.2f, 0.5f);
            for (int k = 0; k < 8; k++)
            {
                // Walks the chord an octave up, then jumps another octave for the last two notes:
                // bar 0 plays 69, 72, 76, 69, 72, 76, 81, 84.
                int note = chords[bar][k % 3] + 12 + (k >= 6 ? 12 : 0);
                Note(buf, t0 + k * beat * 0.5f, beat * 0.45f, Midi(note), 0.07f, p => Square(p, 0.3f), 0.005f, 0.15f, 0.2f);
            }
        }
        return buf;
    }

    private static float[] MakeMissionMusic()
    {
        // 128 bpm, two bars repeated twice: kick, snare, hats and a driving bass ostinato.
        const float beat = 60f / 128f;
        var buf = Buffer(beat * 16);
        // Snare and hats draw from this one generator, so each hit differs, and adding or
        // reordering hits changes the noise in those that follow.
        var noise = new Noise(7);
        int[] bass = { 40, 40, 52, 40, 43, 40, 47, 45 };
        for (int b = 0; b < 16; b++)
        {
            float t0 = b * beat;
            Kick(buf, t0);
            if (b % 2 == 1) Snare(buf, t0, noise);
            for (int h = 0; h < 2; h++) Hat(buf, t0 + h * beat * 0.5f, noise, h == 1 ? 0.05f : 0.03f);
            // Two bass notes per beat step through the eight-note pattern, which therefore repeats
            // every four beats.
            for (int h = 0; h < 2; h++)
                Note(buf, t0 + h * beat * 0.5f, beat * 0.42f, Midi(bass[(b * 2 + h) % 8]), 0.2f, Saw, 0.003f, 0.05f, 0.15f);
        }
        int[] lead = { 64, 67, 69, 67, 64, 62, 64, 59 };
        // The lead enters only in the second half, one note per beat from beat 8.
        for (int k = 0; k < 8; k++) Note(buf, (8 + k) * beat, beat * 0.9f, Midi(lead[k]), 0.06f, p => Square(p, 0.25f), 0.01f, 0.1f, 0.25f);
        return buf;
    }

    private static void Kick(float[] buf, float start)
    {
        int s0 = (int)(start * Rate), n = (int)(0.25f * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 50f + 110f * MathF.Exp(-t * 30f);
            // The pitch falls from 160 towards 50 Hz, so phase is summed step by step; computing
            // it as f * t would bend the sweep.
            phase += f / Rate;
            buf[s0 + i] += Sine(phase) * MathF.Exp(-t * 12f) * 0.55f;
        }
    }

    private static void Snare(float[] buf, float start, Noise noise)
    {
        int s0 = (int)(start * Rate), n = (int)(0.18f * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 190f / Rate;
            buf[s0 + i] += (noise.Next() * 0.7f + Sine(phase) * 0.3f) * MathF.Exp(-t * 22f) * 0.35f;
        }
    }

    private static void Hat(float[] buf, float start, Noise noise, float gain)
    {
        int s0 = (int)(start * Rate), n = (int)(0.04f * Rate);
        float prev = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float w = noise.Next();
            float hp = w - prev; prev = w; // crude high-pass for a thin hat
            buf[s0 + i] += hp * MathF.Exp(-i / (float)Rate * 90f) * gain;
        }
    }

    private static float[] MakeCityAmbience()
    {
        // Traffic rumble and distant horns over 12 s; the last second is blended into the first so it loops.
        const float seconds = 12f, fade = 1f;
        // Renders 13 s for a 12 s loop; the extra second is what the start is blended with.
        var raw = Buffer(seconds + fade);
        var noise = new Noise(42);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate;
            lp1 += 0.02f * (noise.Next() - lp1);
            lp2 += 0.15f * (noise.Next() - lp2);
            // Stays between 0.4 and 1, and does not repeat every 12 s; the blend below hides the
            // mismatch.
            float swell = 0.7f + 0.3f * MathF.Sin(t * 0.9f) * MathF.Sin(t * 0.37f + 1f);
            raw[i] = lp1 * 2.2f * swell + lp2 * 0.12f;
        }
        (float at, float f)[] horns = { (2.1f, 392f), (2.35f, 330f), (6.8f, 466f), (9.4f, 349f), (9.6f, 349f) };
        foreach (var (at, f) in horns) Note(raw, at, 0.28f, f, 0.05f, p => Square(p, 0.4f), 0.02f, 0.06f, 0.12f, wrap: false);
        int loop = (int)(seconds * Rate), fadeN = (int)(fade * Rate);
        var buf = new float[loop];
        Array.Copy(raw, buf, loop);
        for (int i = 0; i < fadeN; i++)
        {
            float k = i / (float)fadeN;
            // At i = 0 this is raw[loop], the sample that follows the buffer's last one, so the
            // repeat is continuous. The weight then shifts to raw[i] over the second.
            buf[i] = raw[i] * k + raw[loop + i] * (1f - k);
        }
        return buf;
    }

    // ----- effects -----

    private static float[] MakeClick()
    {
        var buf = Buffer(0.05f);
        var noise = new Noise(3);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            buf[i] = (MathF.Sin(2f * MathF.PI * 1900f * t) * 0.8f + noise.Next() * 0.2f) * MathF.Exp(-t * 120f);
        }
        return buf;
    }

    private static float[] MakeComplete()
    {
        var buf = Buffer(1.2f);
        int[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
        {
            // Notes start 0.13 s apart and last 0.16 s, so they overlap slightly; the last rings
            // from 0.39 to 1.09 s, inside the 1.2 s buffer.
            float len = k == notes.Length - 1 ? 0.7f : 0.16f;
            Note(buf, k * 0.13f, len, Midi(notes[k]), 0.3f, p => Square(p, 0.5f) * 0.5f + Tri(p) * 0.5f, 0.005f, k == notes.Length - 1 ? 0.5f : 0.05f, 0.3f, wrap: false);
            Note(buf, k * 0.13f, len, Midi(notes[k] - 12), 0.15f, Tri, 0.005f, 0.2f, 0.5f, wrap: false);
        }
        return buf;
    }

    private static float[] MakeGunshot()
    {
        var buf = Buffer(0.4f);
        var noise = new Noise(11);
        float lp = 0f;
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // The filter coefficient falls from 0.65 towards 0.05, so the noise opens bright and
            // darkens as it fades.
            lp += (0.6f * MathF.Exp(-t * 8f) + 0.05f) * (noise.Next() - lp);
            phase += (140f * MathF.Exp(-t * 10f) + 50f) / Rate;
            buf[i] = lp * MathF.Exp(-t * 18f) + Sine(phase) * MathF.Exp(-t * 25f) * 0.6f;
        }
        return buf;
    }

    private static float[] MakeExplosion()
    {
        var buf = Buffer(1.8f);
        var noise = new Noise(23);
        float brown = 0f, lp = 0f;
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // Summing noise gives a deep rumble; the 0.995 leak stops the sum from wandering off
            // without limit.
            brown = (brown + noise.Next() * 0.08f) * 0.995f;
            lp += (0.3f * MathF.Exp(-t * 3f) + 0.02f) * (noise.Next() - lp);
            phase += (60f * MathF.Exp(-t * 2f) + 30f) / Rate;
            // Draws noise only during the first 0.05 s, so changing that time also alters the
            // noise used by the rest of the clip.
            float crack = t < 0.05f ? noise.Next() * (1f - t / 0.05f) : 0f;
            buf[i] = (brown * 3f + lp * 1.2f) * MathF.Exp(-t * 2.2f) + Sine(phase) * MathF.Exp(-t * 3f) * 0.7f + crack * 0.6f;
        }
        return buf;
    }

    private static float[] MakeCry(float from, float to, float seconds)
    {
        // A falling voiced cry: a sawtooth through two formant-like resonators, with vibrato.
        var buf = Buffer(seconds);
        double phase = 0;
        float b1 = 0, b2 = 0, c1 = 0, c2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float k = t / seconds;
            // Squaring k makes the pitch hold, then drop: from 200 to 95 Hz it is still 173.75 at
            // half time, before the ±6 Hz vibrato.
            float f = from + (to - from) * k * k + MathF.Sin(t * 38f) * 6f;
            phase += f / Rate;
            float src = Saw(phase);
            // Both resonators hear the same source side by side; each needs its own pair of past
            // outputs, carried from sample to sample.
            Resonate(src, 700f, 0.96f, ref b1, ref b2, out float f1);
            Resonate(src, 1150f, 0.95f, ref c1, ref c2, out float f2);
            buf[i] = (f1 * 0.6f + f2 * 0.4f) * Env(t, seconds, 0.03f, seconds * 0.6f);
        }
        return buf;
    }

    private static void Resonate(float x, float freq, float r, ref float y1, ref float y2, out float y)
    {
        float w = 2f * MathF.PI * freq / Rate;
        // r must stay below 1 or the ringing grows without bound; closer to 1 gives a narrower,
        // longer resonance around freq.
        y = (1f - r) * x + 2f * r * MathF.Cos(w) * y1 - r * r * y2;
        // The older value must be moved first, or both would hold the new output.
        y2 = y1; y1 = y;
    }

    private static float[] MakeJump()
    {
        var buf = Buffer(0.25f);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // Rises in a straight line from 280 to 1180 Hz; the factor 4 is one over the 0.25 s
            // length, so change them together.
            phase += (280f + 900f * t * 4f) / Rate;
            buf[i] = (Square(phase, 0.35f) * 0.4f + Sine(phase) * 0.6f) * Env(t, 0.25f, 0.005f, 0.12f);
        }
        return buf;
    }

    private static float[] MakePowerUp()
    {
        var buf = Buffer(0.7f);
        int[] notes = { 67, 71, 74, 79, 83, 86 };
        // Each note starts 0.07 s after the previous but lasts at least 0.18 s, so up to three
        // sound together.
        for (int k = 0; k < notes.Length; k++)
            Note(buf, k * 0.07f, 0.18f + (k == notes.Length - 1 ? 0.25f : 0f), Midi(notes[k]), 0.25f, p => Square(p, 0.25f), 0.003f, 0.12f, 0.35f, wrap: false);
        return buf;
    }

    private static float[] MakeHitMarker()
    {
        var buf = Buffer(0.08f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // With a fixed pitch the phase can come straight from t, with no running sum.
            buf[i] = (MathF.Sin(2f * MathF.PI * 2600f * t) * 0.7f + MathF.Sin(2f * MathF.PI * 3900f * t) * 0.3f) * MathF.Exp(-t * 70f);
        }
        return buf;
    }

    private static float[] MakeKillMarker()
    {
        var buf = Buffer(0.22f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate, second = t - 0.07f;
            float a = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 45f);
            // Before 0.07 s the value of second is negative and the exponential would exceed 1, so
            // the second tick is held at zero until then.
            float b = second > 0f ? MathF.Sin(2f * MathF.PI * 2700f * second) * MathF.Exp(-second * 30f) : 0f;
            buf[i] = a * 0.8f + b;
        }
        return buf;
    }

    private static float[] MakeHurt()
    {
        var buf = Buffer(0.32f);
        var noise = new Noise(31);
        float lp = 0f;
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.08f * (noise.Next() - lp);
            phase += (170f * MathF.Exp(-t * 9f) + 55f) / Rate;
            // The heavy low-pass leaves the noise faint, hence the 2.5 gain. Env brings the thud
            // down to silence at the end of the buffer.
            buf[i] = (Sine(phase) * 0.8f + lp * 2.5f) * Env(t, 0.32f, 0.004f, 0.2f);
        }
        return buf;
    }
}
