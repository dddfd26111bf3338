using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.scenes;
using Duoform.Game.world;
using Duoform.Platform.Ads;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Game.Tests.scenes;

/// <summary>
/// The waves level played headless, as the garbage collector sees it: once the gang has shot the
/// hero down once (pools, caches and first-time paths filled) and a video has put the hero back,
/// the frames allocate nothing while the gang shoots the hero again, the health bar falls, the hero
/// goes down and the failure panel comes up. An allocation count over frames, not a timing.
/// </summary>
public sealed class FrameAllocationTests : GameTest
{
    private const int WavesLevel = 3;

    public FrameAllocationTests() => GameScenes.Register();

    [Fact]
    public void WavesLevel_ShotDownAgainAfterARevive_AllocatesNothingPerFrame_ThroughHitsHudChangesAndTheLoss()
    {
        Settings.SetString(AdMediation.SupplySetting, "ready");
        AdMediation.Instance.Initialize(true);
        Settings.SetInt(StoredKeys.CurrentScene, WavesLevel);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.Step(Frame);
        // Placing new people is building, not a frame's work: the spawner places no one more.
        var ambient = AmbientAINPCSpawner.Instance;
        ambient.maxAmbientNPC = ambient.maxAmbientPolice = ambient.maxAmbientCriminals = 0;
        var hero = ThirdPersonController.Current!;

        Assert.True(ShotDown(hero, out _, out _), "the gang did not take the hero down the first time");
        Assert.True(UIEvents.Click("Video Button"));
        Frames(1);
        Assert.True(UIEvents.Click("Video Gate Watch Button"));
        Assert.True(StepUntil(() => Time.TimeScale == 1f && !hero.isDead, 3f), "the video did not put the hero back");
        Assert.True(StepUntil(() => AdMediation.Instance.PlayingVideo is null, 5f), "the video did not close");
        // The capture keeps its room, so the loss's log line adds to it without growing it.
        Logs.Clear();

        Assert.True(ShotDown(hero, out var perFrame, out int hits), "the gang did not take the hero down again");
        Assert.True(hits > 3, $"the hero was hit {hits} times");
        var allocating = perFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).ToList();
        Assert.True(allocating.Count == 0,
            $"{allocating.Count} of {perFrame.Count} frames allocated: " + string.Join(", ", allocating.Take(20).Select(f => $"frame {f.frame}: {f.bytes} B")));
    }

    // Frame by frame, counting bytes, until 2 s after the level is lost (two minutes at most).
    private static bool ShotDown(ThirdPersonController hero, out List<long> perFrame, out int hits)
    {
        foreach (var npc in NpcAgent.All) npc.attackDamage = 5;
        perFrame = new List<long>();
        hits = 0;
        int after = -1;
        float last = hero.currentHealth;
        for (int i = 0; i < 60 * 120 && after != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Runtime.Step(Frame);
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (hero.currentHealth < last) hits++;
            last = hero.currentHealth;
            if (after < 0 && Time.TimeScale < 0.01f) after = 120;
            if (after > 0) after--;
        }
        return after == 0;
    }
}
