/*
 * Records generated input in level 1, passes the recording through its text form and replays it
 * after an engine reset. A replay with the same seed must match every recorded checksum and end in
 * an equal scene snapshot; one with a changed seed must report the frame where it parted. Both
 * tests go in the same order: record, capture the snapshot, call Fresh, replay, compare. The order
 * matters because the engine, the settings and the scene list are static state that both runs use.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.replay;

/// <summary>Recorded play of a real level, replayed in a fresh engine, must end in the same scene.</summary>
public sealed class LevelReplayTests : GameTest
{
    public LevelReplayTests() => GameScenes.Register();

    private static void Fresh()
    {
        // Clears what the recorded run left behind, so the replay has to rebuild it from the file
        // alone. The scenes are registered last, after the build list has been emptied.
        Runtime.Reset();
        SceneManager.ClearBuildList();
        Settings.OpenInMemory();
        GameScenes.Register();
    }

    /// <summary>30 s of busy play in level 1: walking every way, turning, sprinting, shooting, uneven frames.</summary>
    private static InputRecording RecordLevelOne(int seed, float seconds)
    {
        // The seed and the stored level are set before Begin, and Begin comes before the scene
        // load, so the recording starts ahead of everything the level does.
        Rng.SetSeed(seed);
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        var recorder = new InputRecorder();
        recorder.Begin(GameScenes.Gameplay);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        float played = 0f;
        // The loop ends on time played and not on a frame count, because the frames differ in
        // length.
        for (int f = 0; played < seconds; f++)
        {
            var next = Input.Next;
            // The keys repeat over different periods, so their combinations keep shifting. W is
            // down for the first 150 frames of every 240, A for frames 101 to 159 of every 400.
            next.Keys[(int)Key.W] = f % 240 < 150;
            next.Keys[(int)Key.A] = f % 400 is > 100 and < 160;
            next.Keys[(int)Key.D] = f % 300 is > 200 and < 260;
            next.Keys[(int)Key.S] = f % 500 is > 420 and < 450;
            next.Keys[(int)Key.LeftShift] = f % 600 is > 300 and < 420;
            next.Keys[(int)Key.Space] = f % 330 == 5;
            next.MouseButtons[0] = f % 90 is > 40 and < 70;
            next.MouseDelta = new Vector2(MathF.Sin(f * 0.05f) * 6f, MathF.Cos(f * 0.03f) * 2f);
            next.MousePosition = new Vector2(640, 360);
            // The first matching case wins: frame 5 lasts 1/50 s, frame 11 lasts 1/30 s, and frame
            // 55, a multiple of both, lasts 1/30 s.
            float dt = f % 11 == 0 ? 1f / 30f : f % 5 == 0 ? 1f / 50f : 1f / 60f;
            // The input and frame length are captured before the step, and AfterFrame follows it,
            // the same order in which PlayFiles.Step drives a replay.
            recorder.Capture(dt);
            Runtime.Step(dt);
            recorder.AfterFrame();
            played += dt;
        }
        return recorder.Recording;
    }

    private static InputRecording ThroughText(InputRecording rec)
    {
        // A value that changed on its way through the text, such as a rounded float, would make
        // the replay part from the run, so the tests cover the file format too.
        var text = new StringWriter();
        rec.Save(text);
        return InputRecording.Parse(text.ToString().Split('\n'));
    }

    [Fact]
    public void Replay_OfThirtySecondsOfLevelOne_EndsWithTheRecordedSnapshot()
    {
        var file = ThroughText(RecordLevelOne(seed: 7, seconds: 30f));
        // Must be captured before Fresh, which resets the engine that holds the recorded scene.
        string recorded = SceneSnapshot.Capture();

        Fresh();
        var player = new ReplayPlayer(file);
        int? mismatch = player.RunHeadless();
        string replayed = SceneSnapshot.Capture();

        var diff = SnapshotDiff.Compare(recorded, replayed);
        // Checked ahead of the frame number so that a failure lists what differs in the scene.
        Assert.True(diff.Count == 0, "the replay parted from the run:\n" + string.Join("\n", diff));
        Assert.Null(mismatch);
        // A null mismatch proves little if few checksums were compared, so all those in the file
        // must have been used, and at least 50.
        Assert.Equal(file.Checksums.Count, player.ChecksumsCompared);
        Assert.True(player.ChecksumsCompared >= 50);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Replay_WithAnotherSeed_PartsFromTheRun_AndSaysWhere()
    {
        var file = ThroughText(RecordLevelOne(seed: 7, seconds: 6f));
        string recorded = SceneSnapshot.Capture();
        file.Seed = 8; // a different world from the same input: spawn picks and agents' choices differ

        Fresh();
        var player = new ReplayPlayer(file);
        int? mismatch = player.RunHeadless();

        Assert.NotNull(mismatch);
        // The logged error must name the same frame that RunHeadless returned.
        Assert.Contains(Logs.Errors, e => e.Contains($"frame {mismatch}"));
        Assert.NotEmpty(SnapshotDiff.Compare(recorded, SceneSnapshot.Capture()));
    }
}
