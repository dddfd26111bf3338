/*
 * Checks the sound manager's three channels, city background, mission background and effects, and
 * the separate manager for click sounds. The constructor builds a manager with silent channels and
 * runs one frame, so the tests begin after its start. They then call the manager and read the
 * state of the audio sources: playing or not, position, clip and live one-shots. Positions are
 * mostly read with no frame in between, which allows exact comparison.
 */
using Duoform.Engine;
using Duoform.Game.audio;

namespace Duoform.Game.Tests.audio;

public sealed class SoundManagerTests : GameTest
{
    private readonly SoundManager _sound;
    /// <summary>
    /// Longer than the tests play it, so a background never reaches its end and wraps round to zero
    /// during a check.
    /// </summary>
    private readonly AudioClip _music = LevelFixture.Tone("music", 10f);
    private readonly AudioClip _shot = LevelFixture.Tone("shot", 2f);

    public SoundManagerTests()
    {
        SoundManager s = null!; // assigned inside the batch
        // Batching keeps the new object and its channel fields together as one step, so the
        // manager's start, which makes two of them loop, finds them assigned.
        Runtime.Batch(() =>
        {
            var go = new GameObject("Sound");
            s = go.AddComponent<SoundManager>();
            AudioSource Channel(string n)
            {
                var src = new GameObject(n, go.Transform).AddComponent<AudioSource>();
                src.PlayOnAwake = false;
                return src;
            }
            s.bgAmbientCity = Channel("city");
            s.bgMission = Channel("mission");
            s.effects = Channel("effects");
        });
        _sound = s;
        Frames(1);
    }

    /// <summary>
    /// Plays both backgrounds for a second, so their positions are away from zero and continuing
    /// can be told from restarting.
    /// </summary>
    private void BackgroundsPlaying()
    {
        _sound.CityBgSound(_music);
        _sound.MisssionBgSound(_music);
        Seconds(1f);
    }

    [Fact]
    public void Start_MakesBothBackgroundsLoop()
    {
        Assert.True(_sound.bgAmbientCity!.Loop);
        Assert.True(_sound.bgMission!.Loop);
        Assert.False(_sound.effects!.Loop);
        Assert.Same(_sound, SoundManager.Instance);
    }

    [Fact]
    public void EffectsSounds_TwiceInQuickSuccession_Overlap()
    {
        _sound.EffectsSounds(_shot);
        // The 2 s shot is still sounding a few frames later, so the second must be added to it,
        // not replace it.
        Frames(3);
        _sound.EffectsSounds(_shot);

        Assert.Equal(2, _sound.effects!.ActiveOneShots.Count);
    }

    [Fact]
    public void StopObjectiveSound_EndsOneShotsOnly()
    {
        BackgroundsPlaying();
        _sound.EffectsSounds(_shot);
        _sound.EffectsSounds(_shot);

        _sound.StopObjectiveSound();

        Assert.Empty(_sound.effects!.ActiveOneShots);
        Assert.True(_sound.bgAmbientCity!.IsPlaying);
        Assert.True(_sound.bgMission!.IsPlaying);
    }

    [Fact]
    public void PauseAllThenResumeAll_ContinuesWhereEachChannelStopped()
    {
        BackgroundsPlaying();
        _sound.EffectsSounds(_shot);
        Frames(6);
        float city = _sound.bgAmbientCity!.Time, mission = _sound.bgMission!.Time;

        _sound.PauseAll();
        // The pause outlasts the 2 s shot. Finding the one-shot still there after resuming proves
        // that its time stood still too.
        Seconds(3f);
        Assert.False(_sound.bgAmbientCity.IsPlaying || _sound.bgMission.IsPlaying || _sound.effects!.IsPlaying);
        _sound.ResumeAll();

        // Exact equality holds because no frame runs between the resume and the reading.
        Assert.Equal(city, _sound.bgAmbientCity.Time);
        Assert.Equal(mission, _sound.bgMission.Time);
        Assert.True(_sound.bgAmbientCity.IsPlaying && _sound.bgMission.IsPlaying);
        Assert.Single(_sound.effects!.ActiveOneShots);
        Assert.True(_sound.effects.IsPlaying);
    }

    /// <summary>
    /// A channel stopped before the pause has a clip but no position to continue from, so resuming
    /// plays it from 0. A caller that wants a background to stay silent cannot rely on having
    /// stopped it.
    /// </summary>
    [Fact]
    public void ResumeAll_StoppedChannelWithClip_StartsFromBeginning()
    {
        BackgroundsPlaying();
        _sound.bgMission!.Stop();
        _sound.PauseAll();

        _sound.ResumeAll();

        Assert.True(_sound.bgMission.IsPlaying);
        Assert.Equal(0f, _sound.bgMission.Time);
    }

    /// <summary>
    /// Asking for the clip a channel already holds must restart it in all three states; resuming
    /// the paused one would leave it near 2 s.
    /// </summary>
    [Theory]
    [InlineData("playing")]
    [InlineData("paused")]
    [InlineData("stopped")]
    public void CityBgSound_SameClipAgain_PlaysItFromItsBeginning(string channel)
    {
        _sound.CityBgSound(_music);
        Seconds(2f);
        Assert.True(_sound.bgAmbientCity!.Time > 1.5f);
        if (channel == "paused") _sound.PauseAll();
        if (channel == "stopped") _sound.bgAmbientCity.Stop();

        _sound.CityBgSound(_music);

        Assert.Equal(0f, _sound.bgAmbientCity.Time);
        Assert.True(_sound.bgAmbientCity.IsPlaying);
        // A position of 0 could also mean a channel that is stuck, so half a second later it must
        // have moved on by about as much.
        Seconds(0.5f);
        Assert.InRange(_sound.bgAmbientCity.Time, 0.4f, 0.6f);
    }

    [Fact]
    public void MisssionBgSound_SwitchesClipFromItsBeginning()
    {
        var other = LevelFixture.Tone("other", 5f);
        _sound.MisssionBgSound(_music);
        Seconds(1f);

        _sound.MisssionBgSound(other);

        Assert.Same(other, _sound.bgMission!.Clip);
        Assert.Equal(0f, _sound.bgMission.Time);
        Assert.True(_sound.bgMission.IsPlaying);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void DeathSounds_PickEachClipOverRepeatedCalls(int clips)
    {
        _sound.maleDeathSounds = Enumerable.Range(0, clips).Select(i => LevelFixture.Tone("m" + i, 1f)).ToArray();
        var picked = new HashSet<AudioClip>();

        // Sixty picks are ample: with even random choice among three clips, the chance of missing
        // a given one is (2/3)^60, below one in ten billion. With no clips the set stays empty and
        // no error may be logged.
        for (int i = 0; i < 60; i++)
        {
            _sound.playMaleDeathSound();
            foreach (var s in _sound.effects!.ActiveOneShots) picked.Add(s.Clip);
            // Clears the one-shot so that the next round starts with an empty list.
            _sound.StopObjectiveSound();
        }

        Assert.Equal(clips, picked.Count);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void MissingChannelsOrClips_PlayNothingAndDoNotFail()
    {
        // With these two channels gone only the mission one is left, so pausing and resuming must
        // skip the missing ones and still deal with the rest.
        _sound.effects = null;
        _sound.bgAmbientCity = null;

        _sound.EffectsSounds(_shot);
        _sound.CityBgSound(_music);
        _sound.PauseAll();
        _sound.ResumeAll();
        _sound.StopObjectiveSound();
        _sound.bgMission!.Clip = null;
        _sound.EffectsSounds(null);

        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void GlobalSoundManager_MadeByAccessorIsSilent_PlacedOnePlaysClick()
    {
        var made = GlobalSoundManager.Instance;
        made.playThisEffect(_shot);
        Assert.Null(made.audioSource);

        // Removed at once, not at the end of the frame, so the accessor below finds the placed
        // manager instead of the one it made earlier.
        EngineObject.DestroyImmediate(made.GameObject);
        var placed = new GameObject("Clicks").AddComponent<GlobalSoundManager>();
        placed.audioSource = placed.GameObject.AddComponent<AudioSource>();
        GlobalSoundManager.Instance.playThisEffect(_shot);

        Assert.Single(placed.audioSource.ActiveOneShots);
    }
}
