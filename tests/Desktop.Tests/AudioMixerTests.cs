/*
 * Calls AudioMixer.Mix directly, with no sound device, and checks the samples it writes. A test
 * builds a clip whose samples make the result predictable, starts it on a source through Source,
 * and pulls one or more buffers through Mix. The mixer keeps its place in the clip and its last
 * gain from one call to the next, so the number and order of Mix calls are part of what several
 * tests check.
 */
using Duoform.Engine;
using Duoform.Tests;

namespace Duoform.Desktop.Tests;

/// <summary>The mix the window sends to the sound device, read straight from the engine's sources.</summary>
public sealed class AudioMixerTests : EngineTest
{
    /// <summary>
    /// Used both as the output rate and as the clips' default rate, so at pitch 1 one clip frame
    /// gives one output frame.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// With a constant signal an output sample is just the value times the gains, wherever in the
    /// clip it was read.
    /// </summary>
    private static AudioClip Constant(float value, int frames = Rate, int rate = Rate) =>
        AudioClip.Create("dc", Enumerable.Repeat(value, frames).ToArray(), rate, 1);

    /// <summary>Sample i holds i / frames: the value read tells where in the clip the mixer is.</summary>
    private static AudioClip Ramp(int frames) =>
        AudioClip.Create("ramp", Enumerable.Range(0, frames).Select(i => i / (float)frames).ToArray(), Rate, 1);

    private static AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var src = new GameObject("Speaker").AddComponent<AudioSource>();
        src.Volume = volume;
        src.Loop = loop;
        src.Clip = clip;
        src.Play();
        return src;
    }

    /// <summary>
    /// Samples are interleaved: frame f has its left sample at 2 * f and its right at 2 * f + 1.
    /// Each call moves the playing sources on by that many frames.
    /// </summary>
    private static float[] Mix(int frames = 2048)
    {
        var buffer = new float[frames * 2];
        AudioMixer.Mix(buffer, Rate);
        return buffer;
    }

    [Fact]
    public void Mix_WithNothingPlaying_IsSilence()
    {
        new GameObject("Quiet").AddComponent<AudioSource>();
        Assert.All(Mix(), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Mix_OneSource_PlaysAtItsVolumeOnBothSides()
    {
        Source(Constant(0.5f), volume: 0.5f);
        var m = Mix();
        Assert.All(m, v => Assert.Equal(0.25f, v, 4));
    }

    /// <summary>
    /// The clip has 2000 frames and only 1000 are mixed, so its end does not come into it.
    /// </summary>
    [Fact]
    public void Mix_StereoClip_KeepsItsSides()
    {
        var clip = AudioClip.Create("wide", Enumerable.Range(0, 2000).SelectMany(_ => new[] { 0.3f, -0.2f }).ToArray(), Rate, 2);
        Source(clip);
        var m = Mix(1000);
        for (int f = 0; f < 1000; f++)
        {
            Assert.Equal(0.3f, m[2 * f], 4);
            Assert.Equal(-0.2f, m[2 * f + 1], 4);
        }
    }

    public static TheoryData<string> Silencers => new() { "mute", "pause", "listener pause", "listener volume", "group volume", "disabled" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void Mix_SilencedSource_IsNotHeard(string how)
    {
        // The silencer is set before the first Mix, so there is no earlier gain to ramp down from
        // and the whole buffer must be exactly zero.
        var src = Source(Constant(0.5f));
        switch (how)
        {
            case "mute": src.Mute = true; break;
            case "pause": src.Pause(); break;
            case "listener pause": AudioListener.Pause = true; break;
            case "listener volume": AudioListener.Volume = 0f; break;
            case "group volume": AudioListener.SetGroupVolume(AudioGroup.Effects, 0f); break;
            case "disabled": src.Enabled = false; break;
        }
        Assert.All(Mix(), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Music at half volume gives 0.5 * 0.5 = 0.25. The second source keeps its default group,
    /// which neither setting touches, and adds its full 0.25 to make 0.5.
    /// </summary>
    [Fact]
    public void Mix_AGroupsVolume_ScalesTheSourcesOfThatGroupOnly()
    {
        Source(Constant(0.5f)).Group = AudioGroup.Music;
        AudioListener.SetGroupVolume(AudioGroup.Music, 0.5f);
        AudioListener.SetGroupVolume(AudioGroup.Ambience, 0f);
        Assert.Equal(0.25f, Mix()[100], 4);
        Source(Constant(0.25f));
        Assert.Equal(0.5f, Mix()[100], 4);
    }

    [Fact]
    public void Mix_SourceThatIgnoresTheListenerPause_StillSounds()
    {
        var src = Source(Constant(0.5f));
        src.IgnoreListenerPause = true;
        AudioListener.Pause = true;
        Assert.Equal(0.5f, Mix()[100], 4);
    }

    [Fact]
    public void Mix_ShortClip_EndsWhereTheClipEnds()
    {
        Source(Constant(0.5f, frames: 100));
        var m = Mix();
        Assert.All(m.Take(2 * 100), v => Assert.Equal(0.5f, v, 4));
        Assert.All(m.Skip(2 * 100), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Mix_LoopingClip_FillsEveryBuffer()
    {
        // The first buffer reads 2048 frames of a 100-frame loop, so the second starts 48 frames
        // into the clip, not at its start.
        Source(Constant(0.5f, frames: 100), loop: true);
        Mix();
        Assert.All(Mix(), v => Assert.Equal(0.5f, v, 4));
    }

    /// <summary>
    /// 1000 clip frames last 500 output frames at pitch 2, and 2000 when the clip's rate is half
    /// the output's. Halving the last non-zero index turns it into a frame number.
    /// </summary>
    [Theory]
    [InlineData(2f, Rate, 500)]
    [InlineData(1f, Rate / 2, 2000)]
    public void Mix_PitchAndClipRate_SetHowFastTheClipIsRead(float pitch, int clipRate, int expectedEnd)
    {
        var src = Source(Constant(0.5f, frames: 1000, rate: clipRate));
        src.Pitch = pitch;
        var m = Mix(4096);
        int last = Array.FindLastIndex(m, v => v != 0f) / 2;
        Assert.InRange(last, expectedEnd - 2, expectedEnd);
    }

    [Fact]
    public void Mix_Restart_ReadsFromTheStartAgain()
    {
        var src = Source(Ramp(Rate));
        Mix();
        Mix();
        // Two buffers have read 4096 frames, so the ramp stands at 4096 / 44100, about 0.093.
        Assert.True(Mix()[0] > 0.09f, "the mixer reads on through the clip between buffers");
        src.Play();
        Assert.Equal(0f, Mix()[0], 3);
    }

    [Fact]
    public void Mix_VolumeChange_RampsAcrossTheBufferInsteadOfJumping()
    {
        var src = Source(Constant(0.5f), loop: true);
        // Mixed once at full volume to settle the gain that the next buffer ramps down from.
        Mix();
        src.Volume = 0f;
        var m = Mix();
        Assert.Equal(0.5f, m[0], 2);
        // Frame 1024 is halfway through the buffer, where a ramp from 0.5 to 0 is near 0.25.
        Assert.InRange(m[2 * 1024], 0.2f, 0.3f);
        Assert.True(m[^2] < 0.01f);
        Assert.All(Mix(), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The four sources add up to 2.0, which must come out loud but no higher than 1.
    /// </summary>
    [Fact]
    public void Mix_LoudOverlap_IsSquashedBelowFullScale()
    {
        for (int i = 0; i < 4; i++) Source(Constant(0.5f));
        var m = Mix();
        Assert.All(m, v => Assert.InRange(v, 0.8f, 1f));
    }

    [Fact]
    public void Mix_OneShots_AddOverTheClip()
    {
        var src = Source(Constant(0.25f), loop: true);
        src.PlayOneShot(Constant(0.25f, frames: 10), volumeScale: 2f);
        var m = Mix();
        // 0.25 from the clip plus 0.25 * 2 from the one-shot; by frame 20 the 10-frame one-shot
        // has ended.
        Assert.Equal(0.75f, m[0], 4);
        Assert.Equal(0.25f, m[2 * 20], 4);
    }

    [Fact]
    public void Mix_FollowsTheFrameLoop_WhenItFallsBehind()
    {
        // The device pulls ahead of the frame loop; when the model runs far ahead (a stalled
        // device), the mixer jumps to the model's position instead of playing stale sound.
        var src = Source(Ramp(Rate * 4));
        // Nothing is mixed while these frames run, so the mixer is still at the start of the clip.
        // The expected 0.5 is two seconds into the four-second ramp.
        Frames(120);
        var m = Mix(64);
        Assert.InRange(m[0], 0.45f, 0.55f);
        Assert.True(src.IsPlaying);
    }
}
