/*
 * Checks that a play can be recorded, saved as text, parsed and replayed to the same result, and
 * that hand-written scripts expand into the frames they describe. A recording holds a seed, a
 * start scene, start settings, frames and checksums; ReplayPlayer feeds the frames back and
 * compares checksums on the way, while SceneSnapshot gives the whole state to compare at the end.
 * Random numbers, settings, scenes, input and the clock are all static state, so tests that record
 * and then replay must reset the runtime in between.
 */
using System.Numerics;

using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class ReplayTests : EngineTest
{
    public sealed class Mover : Component
    {
        /// <summary>
        /// Static, so that one assignment changes every Mover between a recording and its replay.
        /// It outlives a test, so whoever changes it must put it back.
        /// </summary>
        public static float Speed = 3f;
        /// <summary>
        /// Adds up random draws made on clicks. Snapshots include it, so a replay whose random
        /// sequence has drifted shows up here even when the positions agree.
        /// </summary>
        public float jitter;
        protected internal override void Update()
        {
            var move = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
            Transform.Position += move * Speed * Time.DeltaTime;
            if (Input.GetMouseButtonDown(MouseButton.Left)) jitter += Rng.Range(0f, 1f);
            // Each mover adds one for itself, so a single press of Space in the arena raises the
            // count by three.
            if (Input.GetKeyDown(Key.Space)) Settings.SetInt("jumps", Settings.GetInt("jumps") + 1);
        }
    }

    /// <summary>
    /// The builder draws a random X for each mover on every load, so two loads match only if the
    /// generator is in the same state before both.
    /// </summary>
    private static void RegisterScene() =>
        SceneManager.Register("arena", _ =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("mover" + i);
                go.Transform.Position = new Vector3(Rng.Range(-5f, 5f), 0, 0);
                go.AddComponent<Mover>();
            }
        });

    /// <summary>
    /// Plays the given number of frames with made-up input while recording them. The seed is set
    /// before the scene loads, since building the arena already uses random numbers, and the
    /// setting is made before Begin so that it belongs to the starting state.
    /// </summary>
    private static InputRecording RecordPlay(int frames)
    {
        RegisterScene();
        Rng.SetSeed(99);
        Settings.SetInt("CurrentScene", 1);
        var recorder = new InputRecorder();
        recorder.Begin("arena");
        SceneManager.LoadSceneNow("arena");
        for (int f = 0; f < frames; f++)
        {
            // Held on f 11 to 199, which are frames 12 to 200 when counted from one as the replay
            // does. The keys and the button follow different periods, so presses, holds and
            // releases overlap in many ways.
            Input.Next.Keys[(int)Key.W] = f is > 10 and < 200;
            Input.Next.Keys[(int)Key.D] = f % 90 < 30;
            Input.Next.Keys[(int)Key.Space] = f % 50 == 0;
            Input.Next.MouseButtons[0] = f % 40 == 0;
            Input.Next.MousePosition = new Vector2(f, 2 * f);
            float dt = f % 7 == 0 ? 1f / 30f : 1f / 60f; // uneven frames, as a real window gives
            // The order matters: input is filled in first, Capture takes it with the frame's
            // length, Step plays the frame, and AfterFrame runs once the frame's results exist.
            recorder.Capture(dt);
            Runtime.Step(dt);
            recorder.AfterFrame();
        }
        return recorder.Recording;
    }

    /// <summary>
    /// Passes a recording through its text form, so the replays built on it also fail if saving or
    /// parsing loses anything they need, such as the exact frame lengths.
    /// </summary>
    private static InputRecording RoundTrip(InputRecording rec)
    {
        var sw = new StringWriter();
        rec.Save(sw);
        return InputRecording.Parse(sw.ToString().Split('\n'));
    }

    /// <summary>
    /// Clears what the recorded play left behind, so a replay can match only by what its file
    /// holds. The scene has to be registered again because the build list is emptied too.
    /// </summary>
    private void Restart()
    {
        Runtime.Reset();
        SceneManager.ClearBuildList();
        Settings.OpenInMemory();
        RegisterScene();
    }

    [Fact]
    public void Replay_OfARecordedPlay_EndsWithTheSameSnapshot()
    {
        var rec = RecordPlay(600);
        // Taken before Restart, which wipes the state it describes.
        string recorded = SceneSnapshot.Capture();
        var file = RoundTrip(rec);
        Assert.Equal(rec.Checksums.Count, file.Checksums.Count);

        Restart();
        var player = new ReplayPlayer(file);
        // RunHeadless returns null when no checksum differed, and otherwise the number of the
        // first frame that did.
        Assert.Null(player.RunHeadless());
        // One checksum for every 30 frames: 600 / 30 = 20. Without this count, a replay that
        // compared nothing would pass as well.
        Assert.Equal(20, player.ChecksumsCompared);
        Assert.Equal(recorded, SceneSnapshot.Capture());
        // Guards against two equal snapshots of a play in which the input never reached the
        // movers.
        Assert.True(Settings.GetInt("jumps") > 0);
    }

    [Fact]
    public void Replay_OnChangedBehaviour_ReportsTheFirstDifferingFrame()
    {
        var file = RoundTrip(RecordPlay(300));
        // Follows the recording, which ran at the old speed; only the replay below may see the new
        // one.
        Restart();
        float old = Mover.Speed;
        try
        {
            Mover.Speed = 3.5f; // a build whose movement changed
            var player = new ReplayPlayer(file);
            Assert.Equal(30, player.RunHeadless()); // W is first held at frame 12; the first checksum after it is frame 30
            Assert.Single(Logs.Errors, e => e.Contains("frame 30"));
        }
        finally { Mover.Speed = old; }
    }

    [Fact]
    public void Script_HoldWaitPress_ExpandsIntoFrames()
    {
        var rec = InputRecording.Parse(new[]
        {
            "seed 5", "scene arena", "set CurrentScene int 2", "set name string \"a b\"",
            "dt 0.02", "hold W 1", "wait 0.5", "press Space", "release Space", "click \"Next Button\"",
        });
        Assert.Equal(5, rec.Seed);
        Assert.Equal("arena", rec.StartScene);
        // Values come back typed and in file order: the first as an int, the second as a string
        // with its quotes removed and its inner space kept.
        Assert.Equal(new object[] { 2, "a b" }, rec.StartSettings.Select(p => p.Value));
        // At 0.02 s a frame, 1 s of W is 50 frames down plus one for the release, and the wait is
        // 0.5 / 0.02 = 25. Press and release take one frame each and the click takes two, which
        // makes 80.
        Assert.Equal(51 + 25 + 2 + 2, rec.Frames.Count); // hold: press, 49 held frames, release
        Assert.All(rec.Frames, f => Assert.Equal(0.02f, f.Delta));

        RegisterScene();
        var original = ReplayPlayer.TargetResolver;
        // The arena has no UI, so this stands in for the lookup that turns a clicked name into a
        // screen position. It is static, hence the restore in the finally block.
        ReplayPlayer.TargetResolver = name => name == "Next Button" ? new Vector2(100, 50) : null;
        try
        {
            var player = new ReplayPlayer(rec);
            player.RunHeadless();
            var mover = GameObject.Find("mover0")!;
            Assert.Equal(3, Settings.GetInt("jumps")); // one press, seen by each of the three movers
            Assert.Equal(2, Settings.GetInt("CurrentScene"));
            Assert.Equal(new Vector2(100, 50), Input.MousePosition);
            // A click's second frame lets the button go, so nothing is still held when the script
            // ends.
            Assert.False(Input.GetMouseButton(MouseButton.Left));
            Assert.InRange(mover.Transform.Position.Z, 2.9f, 3.1f); // 1 s of W at 3 m/s
        }
        finally { ReplayPlayer.TargetResolver = original; }
    }

    [Fact]
    public void Script_ClickByName_PressesTheRealButton_AndTheSnapshotShowsThePanel()
    {
        RegisterMenu();
        // Uses the real target lookup, unlike the test above, so the click must find the button by
        // name and land on it.
        var rec = InputRecording.Parse(new[] { "scene menu", "wait 0.1", "click \"Play Button\"", "wait 0.1" });
        new ReplayPlayer(rec).RunHeadless();
        // Only the button's listener writes 4, so this value proves that the click arrived.
        Assert.Equal(4, Settings.GetInt("CurrentScene"));
        using var doc = System.Text.Json.JsonDocument.Parse(SceneSnapshot.Capture());
        // The snapshot lists the panel as one entry with its texts inside; the label and the
        // button do not get entries of their own.
        var panel = Assert.Single(doc.RootElement.GetProperty("ui").EnumerateArray());
        Assert.Equal("Main Panel", panel.GetProperty("panel").GetString());
        Assert.True(panel.GetProperty("active").GetBoolean());
        Assert.Contains("Pick a level", panel.GetProperty("texts").EnumerateArray().Select(t => t.GetString()));
        Assert.Equal(4, doc.RootElement.GetProperty("settings").GetProperty("CurrentScene").GetInt32());
    }

    // Lines are separated by '|'; the number is the line the error must name (the file's first line is "seed 1").
    [Theory]
    [InlineData("f -1", 2)]
    [InlineData("f 0.016 +Nokey", 2)]
    [InlineData("jump 3", 2)]
    [InlineData("click", 2)]
    [InlineData("set a colour 3", 2)]
    [InlineData("dt 0", 2)]
    // Window sizes the window cannot take.
    [InlineData("f 0.016 screen -5 -5", 2)]
    [InlineData("f 0.016 screen 100000 100000", 2)]
    [InlineData("f 0.016 screen 0 0", 2)]
    [InlineData("wait 1|f 0.016 screen 319 720", 3)]
    // Plays that would run for ever (or for days).
    [InlineData("wait 1e30", 2)]
    [InlineData("hold W 1e30", 2)]
    [InlineData("pad South 1e30", 2)]
    [InlineData("frames 2000000000", 2)]
    [InlineData("dt 1e-30|wait 1", 3)]
    [InlineData("wait 50000|wait 50000", 3)]
    // Names that would index past the input arrays.
    [InlineData("press 999", 2)]
    [InlineData("release -3", 2)]
    [InlineData("hold 12 1", 2)]
    [InlineData("press A,B", 2)]
    [InlineData("pad 999 0.5", 2)]
    [InlineData("pad -1 0.5", 2)]
    [InlineData("axis 99 0.5", 2)]
    [InlineData("f 0.016 a 99 0.5", 2)]
    [InlineData("f 0.016 g+7", 2)]
    // Numbers that are no numbers of that kind.
    [InlineData("wait -1", 2)]
    [InlineData("wait NaN", 2)]
    [InlineData("wait", 2)]
    [InlineData("hold W -0.5", 2)]
    [InlineData("pad South NaN", 2)]
    [InlineData("frames -4", 2)]
    [InlineData("axis LeftX NaN", 2)]
    [InlineData("mouse 10 Infinity", 2)]
    [InlineData("f 0.016 m NaN 3", 2)]
    [InlineData("wait 1|check -5 0123456789ABCDEF", 3)]
    [InlineData("wait 1|check 0 0123456789ABCDEF", 3)]
    [InlineData("wait 0.5|check 31 0123456789ABCDEF", 3)]
    // Quotes and calls.
    [InlineData("set name string \"unclosed", 2)]
    [InlineData("wait 1|click \"Play Button", 3)]
    [InlineData("call", 2)]
    [InlineData("call \"Manager\"", 2)]
    [InlineData("call \"Manager\" Fail int", 2)]
    [InlineData("call \"Manager\" Fail double 3", 2)]
    [InlineData("call \"Manager\" Fail float NaN", 2)]
    [InlineData("repeat 3|wait 1|press NoKey|end", 4)]
    [InlineData("repeat 2|repeat 2|wait 1|end|hold W -1|end", 6)]
    [InlineData("wait 1|end", 3)]
    [InlineData("repeat 2|wait 1|repeat 3|wait 1|end", 2)]
    [InlineData("repeat -1|end", 2)]
    [InlineData("repeat|end", 2)]
    [InlineData("repeat 2|set a int 1|end", 3)]
    [InlineData("repeat 2|f 0.016|end", 3)]
    [InlineData("repeat 100000|wait 3600|end", 3)]
    public void Parse_BadLine_FailsWithItsLineNumber(string lines, int line)
    {
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse(new[] { "seed 1" }.Concat(lines.Split('|')), "play.txt"));
        Assert.StartsWith($"play.txt:{line}:", e.Message);
    }

    [Theory]
    [InlineData("repeat 3|call \"Hero\" Revive|wait 1|end", "call \"Hero\" Revive|wait 1|call \"Hero\" Revive|wait 1|call \"Hero\" Revive|wait 1")]
    [InlineData("press W|repeat 2|wait 0.5|repeat 2|click \"Next\"|end|end|release W", "press W|wait 0.5|click \"Next\"|click \"Next\"|wait 0.5|click \"Next\"|click \"Next\"|release W")]
    [InlineData("wait 1|repeat 0|press W|end|wait 1", "wait 1|wait 1")]
    // Lines that make no frames end the block at once, however many times it was asked for.
    [InlineData("wait 1|repeat 2000000000|frames 0|dt 0.02|end|wait 1", "wait 1|dt 0.02|wait 1")]
    public void Script_Repeat_PlaysItsLinesThatManyTimes(string repeated, string unrolled)
    {
        // Turns each frame into text so that both scripts can be compared in one go. Delta is part
        // of it, which shows a dt set inside a block still in force after it: the last "wait 1"
        // becomes 50 frames of 0.02 s.
        static string[] Frames(string lines) => InputRecording.Parse(lines.Split('|'))
            .Frames.Select(f => $"{f.Delta} {f.Line} {f.ClickTarget} {f.ClickPress} {f.Call}").ToArray();
        Assert.Equal(Frames(unrolled), Frames(repeated));
    }

    [Fact]
    public void Script_LongWaits_AreHeldAsRunsNotFrameByFrame()
    {
        // Ten hours of play: 2,160,000 frames, as a handful of entries.
        var rec = InputRecording.Parse(new[] { "press W", "wait 36000", "release W", "frames 1000000" });

        // 36000 s at the default 60 frames a second is 2,160,000 frames, with one more each for
        // the press and the release.
        Assert.Equal(1 + 2_160_000 + 1 + 1_000_000, rec.Frames.Count);
        // At most one stored run for each script line, however many frames the line stands for.
        Assert.InRange(rec.Frames.StoredRuns, 1, 4);
        Assert.Equal("f 0.016666668 +W", rec.Frames[0].Line);
        // An index deep inside a run must give the repeated frame. W was pressed at index 0, so
        // only its changes are written: the press there, the release at 2,160,001, and nothing in
        // between.
        Assert.Equal("f 0.016666668", rec.Frames[1_000_000].Line);
        Assert.Equal("f 0.016666668 -W", rec.Frames[2_160_001].Line);
        Assert.Equal("f 0.016666668", rec.Frames[^1].Line);
        int played = 0;
        // Walking the frames must unfold the runs and give as many as Count promises.
        foreach (var _ in rec.Frames) played++;
        Assert.Equal(rec.Frames.Count, played);
    }

    /// <summary>
    /// Notes each message it receives, in order. Its methods cover the kinds of argument a script
    /// can send: none, int, float, string, and an enum given by name or by number.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Fail() => Calls.Add("Fail");
        public void SetState(int state) => Calls.Add("SetState " + state);
        /// <summary>
        /// Written with the invariant culture, so the expected "2.5" holds on machines that use a
        /// decimal comma.
        /// </summary>
        public void Aim(float degrees) => Calls.Add("Aim " + degrees.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Say(string text) => Calls.Add("Say " + text);
        public void Lose(Outcome outcome) => Calls.Add("Lose " + outcome);
    }

    public enum Outcome { timeUp = 0, healthDown = 1 }

    [Fact]
    public void Script_Call_SendsTheNamedMessage_AndAMissingTargetOrReceiverFailsThePlay()
    {
        SceneManager.Register("calls", _ =>
        {
            new GameObject("Level Manager").AddComponent<Receiver>();
            // Made inactive to check that a call still reaches an object that is switched off,
            // whereas a click needs an active one.
            new GameObject("Hidden Manager").AddComponent<Receiver>().GameObject.SetActive(false);
        });
        var rec = InputRecording.Parse(new[]
        {
            "scene calls", "wait 0.1", "call \"Level Manager\" Fail", "call \"Level Manager\" Fail",
            "call \"Level Manager\" SetState int 99", "call \"Level Manager\" Aim float 2.5", "call \"Level Manager\" Say string \"two words\"",
            "call \"Level Manager\" Lose string timeUp", "call \"Level Manager\" Lose int 1",
            "call \"Hidden Manager\" Fail", "wait 0.1",
        });
        var player = new ReplayPlayer(rec);
        player.RunHeadless();

        Assert.Null(player.Failure);
        // Two equal calls in a row must both arrive, so repeated call frames may not be merged
        // into one. The last two entries show the enum reached by the name timeUp and by the
        // number 1.
        Assert.Equal(new[] { "Fail", "Fail", "SetState 99", "Aim 2.5", "Say two words", "Lose timeUp", "Lose healthDown" }, FindReceiver("Level Manager").Calls);
        Assert.Equal(new[] { "Fail" }, FindReceiver("Hidden Manager").Calls);

        foreach (var (line, message) in new[]
                 {
                     ("call \"Nobody\" Fail", "no object named \"Nobody\""),
                     ("call \"Level Manager\" Explode", "\"Level Manager\" has no Explode"),
                     ("click \"Nowhere Button\"", "no active UI object named \"Nowhere Button\""),
                 })
        {
            var failing = new ReplayPlayer(InputRecording.Parse(new[] { "scene calls", "wait 0.1", line, "wait 0.1" }));
            Assert.Null(failing.RunHeadless()); // no checksum differed...
            Assert.True(failing.Failed, line);   // ...yet the play did not go as written
            Assert.Contains(message, failing.Failure);
            // The wait of 0.1 s is 6 frames at 60 a second, so the faulty line plays as the
            // seventh.
            Assert.Contains("frame 7", failing.Failure);
        }
    }

    [Fact]
    public void Recording_KeepsTheDateItsRunStartedAt_SoItsReplaySeesTheSameDates()
    {
        // Ten seconds before the end of a month, so that a short play crosses into a new date.
        var started = new DateTime(2027, 3, 31, 23, 59, 50, DateTimeKind.Local);
        Time.ClockStart = started;
        var recorder = new InputRecorder();
        recorder.Begin("menu");
        var w = new StringWriter();
        recorder.Recording.Save(w);

        // Puts the clock back to its default, so the start time seen after Begin can only have
        // come from the file.
        Runtime.Reset();
        Assert.Equal(Time.DefaultClockStart, Time.ClockStart);
        var replay = new ReplayPlayer(InputRecording.Parse(w.ToString().Split('\n')));
        replay.Begin(loadScene: false);
        Assert.Equal(started, Time.ClockStart);
        // 23:59:50 plus 20 s is 00:00:10 on the first of April.
        Runtime.StepSeconds(20f);
        Assert.Equal(new DateTime(2027, 4, 1), Time.LocalNow.Date);

        // A hand-written file names no date: it plays on the fixed default one.
        new ReplayPlayer(InputRecording.Parse(new[] { "wait 1" })).Begin(loadScene: false);
        // The clock still stood at the first replay's start time, so Begin has to set the default
        // itself and not leave the old value.
        Assert.Equal(Time.DefaultClockStart, Time.ClockStart);
    }

    /// <summary>
    /// Searches inactive objects too, since GameObject.Find would miss the hidden one. Single
    /// throws if there is no receiver of that name or more than one.
    /// </summary>
    private static Receiver FindReceiver(string name)
    {
        var all = new List<Receiver>();
        EngineObject.FindObjectsOfType(all, includeInactive: true);
        return all.Single(r => r.GameObject.Name == name);
    }

    [Fact]
    public void Input_PressAndReleaseWithinOneFrame_ClicksTheButton_AndRecordsAsAClick()
    {
        RegisterMenu();
        SceneManager.LoadSceneNow("menu");
        var recorder = new InputRecorder();
        recorder.Begin("menu");
        var button = GameObject.Find("Play Button")!;
        // Runs one recorded frame of fixed length, in the same order as RecordPlay: fill in the
        // input, capture it, step, then AfterFrame.
        void Step(Action<InputState> fill)
        {
            fill(Input.Next);
            recorder.Capture(Frame);
            Runtime.Step(Frame);
            recorder.AfterFrame();
        }
        // Moves the pointer over the button a frame ahead of the tap. This is frame 0 of the
        // recording, which puts the press at index 1 and the release at index 2.
        Step(s => s.MousePosition = UIEvents.ScreenCenter(button));
        // A tap: down and up again before the frame, so only the press is left to see.
        Step(s => { s.MouseButtons[0] = false; s.MousePressed[0] = true; });
        // Read between the steps, because down and up each hold for a single frame.
        bool down = Input.GetMouseButtonDown(MouseButton.Left);
        Step(_ => { });
        bool up = Input.GetMouseButtonUp(MouseButton.Left);
        Step(_ => { });

        Assert.True(down && up, $"down {down}, up {up}");
        Assert.Equal(4, Settings.GetInt("CurrentScene"));
        var lines = recorder.Recording.Frames.Select(f => f.Line).ToArray();
        Assert.EndsWith(" b+Left", lines[1]);
        Assert.EndsWith(" b-Left", lines[2]);
    }

    /// <summary>
    /// Builds a canvas with one stretched panel that holds a title and a button. The tests rely on
    /// the object names, on the title text, and on the listener setting CurrentScene to 4.
    /// </summary>
    private static void RegisterMenu() =>
        SceneManager.Register("menu", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Main Panel", canvas.Transform);
            panel.AddComponent<RectTransform>().Stretch();
            var label = new GameObject("Title", panel.Transform);
            label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(400, 60));
            label.AddComponent<Text>().Value = "Pick a level";
            var button = new GameObject("Play Button", panel.Transform);
            button.AddComponent<RectTransform>().Place(new Vector2(0.3f, 0.7f), Vector2.Zero, new Vector2(200, 80));
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() => Settings.SetInt("CurrentScene", 4));
        });

    /// <summary>
    /// Tells the two attributes apart: left has both, hidden is only serialized, and Phase is a
    /// private property marked for the snapshot alone.
    /// </summary>
    public sealed class Counter : Component
    {
        [SerializeField, SnapshotField] private int left = 3;
        [SerializeField] private int hidden = 7;
        [SnapshotField] private string Phase => left > 0 ? "running" : "done";
        /// <summary>
        /// Reads hidden so that the field has a use; as 7 is above 0, each call takes one, and left
        /// goes from 3 to 2.
        /// </summary>
        public void Take() => left -= hidden > 0 ? 1 : 0;
    }

    [Fact]
    public void Snapshot_ShowsTheAudioAndTheFieldsMarkedForIt()
    {
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Loop = true;
        // 44100 samples at 44100 a second is one second of sound, and it loops, so it cannot run
        // out during the single frame below.
        music.Clip = AudioClip.Create("menu theme", new float[44100], 44100, 1);
        music.Play();
        var silent = new GameObject("Speaker").AddComponent<AudioSource>();
        silent.Clip = AudioClip.Create("shot", new float[100], 44100, 1);
        silent.Stop();
        new GameObject("Mission").AddComponent<Counter>().Take();
        AudioListener.Volume = 0.25f;
        AudioListener.Pause = true;
        Frames(1);

        using var doc = System.Text.Json.JsonDocument.Parse(SceneSnapshot.Capture());
        var audio = doc.RootElement.GetProperty("audio");
        Assert.Equal(0.25f, audio.GetProperty("volume").GetSingle());
        Assert.True(audio.GetProperty("paused").GetBoolean());
        // Keyed by object name, so two sources on objects of the same name would throw here.
        var sources = audio.GetProperty("sources").EnumerateArray()
            .ToDictionary(e => e.GetProperty("object").GetString()!, e => (e.GetProperty("clip").GetString(), e.GetProperty("playing").GetBoolean()));
        // Still reported as playing although the listener is paused: the pause is shown separately
        // and does not change the state of each source.
        Assert.Equal(("menu theme", true), sources["Music"]);
        Assert.Equal(("shot", false), sources["Speaker"]);
        // Collects the objects of all scenes, picks Mission and takes its first listed component,
        // which is the Counter.
        var counter = doc.RootElement.GetProperty("scenes").EnumerateArray().SelectMany(sc => sc.GetProperty("objects").EnumerateArray())
            .Single(o => o.GetProperty("name").GetString() == "Mission").GetProperty("components")[0];
        Assert.Equal(2, counter.GetProperty("left").GetInt32());
        Assert.Equal("running", counter.GetProperty("Phase").GetString());
        Assert.False(counter.TryGetProperty("hidden", out _));
    }

    [Fact]
    public void SnapshotDiff_NamesTheFirstDifferingFields()
    {
        RegisterScene();
        SceneManager.LoadSceneNow("arena");
        Frames(2);
        string before = SceneSnapshot.Capture();
        // Two captures with no frame between them must agree, which also shows that taking a
        // snapshot changes nothing it reports.
        Assert.Empty(SnapshotDiff.Compare(before, SceneSnapshot.Capture()));

        GameObject.Find("mover1")!.GetComponent<Mover>()!.jitter = 0.5f;
        var diff = SnapshotDiff.Compare(before, SceneSnapshot.Capture());
        // One changed field must give one line, so the other movers and the untouched fields add
        // nothing.
        var line = Assert.Single(diff);
        Assert.Contains("mover1", line);
        Assert.Contains("jitter: 0 vs 0.5", line);
        Assert.Single(SnapshotDiff.Compare("{", before)); // a damaged file is one line, not a throw
    }
}
