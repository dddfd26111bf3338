using System.Numerics;

using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class ReplayTests : EngineTest
{
    public sealed class Mover : Component
    {
        public static float Speed = 3f;
        public float jitter;
        protected internal override void Update()
        {
            var move = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
            Transform.Position += move * Speed * Time.DeltaTime;
            if (Input.GetMouseButtonDown(MouseButton.Left)) jitter += Rng.Range(0f, 1f);
            if (Input.GetKeyDown(Key.Space)) Settings.SetInt("jumps", Settings.GetInt("jumps") + 1);
        }
    }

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
            Input.Next.Keys[(int)Key.W] = f is > 10 and < 200;
            Input.Next.Keys[(int)Key.D] = f % 90 < 30;
            Input.Next.Keys[(int)Key.Space] = f % 50 == 0;
            Input.Next.MouseButtons[0] = f % 40 == 0;
            Input.Next.MousePosition = new Vector2(f, 2 * f);
            float dt = f % 7 == 0 ? 1f / 30f : 1f / 60f; // uneven frames, as a real window gives
            recorder.Capture(dt);
            Runtime.Step(dt);
            recorder.AfterFrame();
        }
        return recorder.Recording;
    }

    private static InputRecording RoundTrip(InputRecording rec)
    {
        var sw = new StringWriter();
        rec.Save(sw);
        return InputRecording.Parse(sw.ToString().Split('\n'));
    }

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
        string recorded = SceneSnapshot.Capture();
        var file = RoundTrip(rec);
        Assert.Equal(rec.Checksums.Count, file.Checksums.Count);

        Restart();
        var player = new ReplayPlayer(file);
        Assert.Null(player.RunHeadless());
        Assert.Equal(20, player.ChecksumsCompared);
        Assert.Equal(recorded, SceneSnapshot.Capture());
        Assert.True(Settings.GetInt("jumps") > 0);
    }

    [Fact]
    public void Replay_OnChangedBehaviour_ReportsTheFirstDifferingFrame()
    {
        var file = RoundTrip(RecordPlay(300));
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
        Assert.Equal(new object[] { 2, "a b" }, rec.StartSettings.Select(p => p.Value));
        Assert.Equal(51 + 25 + 2 + 2, rec.Frames.Count); // hold: press, 49 held frames, release
        Assert.All(rec.Frames, f => Assert.Equal(0.02f, f.Delta));

        RegisterScene();
        var original = ReplayPlayer.TargetResolver;
        ReplayPlayer.TargetResolver = name => name == "Next Button" ? new Vector2(100, 50) : null;
        try
        {
            var player = new ReplayPlayer(rec);
            player.RunHeadless();
            var mover = GameObject.Find("mover0")!;
            Assert.Equal(3, Settings.GetInt("jumps")); // one press, seen by each of the three movers
            Assert.Equal(2, Settings.GetInt("CurrentScene"));
            Assert.Equal(new Vector2(100, 50), Input.MousePosition);
            Assert.False(Input.GetMouseButton(MouseButton.Left));
            Assert.InRange(mover.Transform.Position.Z, 2.9f, 3.1f); // 1 s of W at 3 m/s
        }
        finally { ReplayPlayer.TargetResolver = original; }
    }

    [Fact]
    public void Script_ClickByName_PressesTheRealButton_AndTheSnapshotShowsThePanel()
    {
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
        var rec = InputRecording.Parse(new[] { "scene menu", "wait 0.1", "click \"Play Button\"", "wait 0.1" });
        new ReplayPlayer(rec).RunHeadless();
        Assert.Equal(4, Settings.GetInt("CurrentScene"));
        using var doc = System.Text.Json.JsonDocument.Parse(SceneSnapshot.Capture());
        var panel = Assert.Single(doc.RootElement.GetProperty("ui").EnumerateArray());
        Assert.Equal("Main Panel", panel.GetProperty("panel").GetString());
        Assert.True(panel.GetProperty("active").GetBoolean());
        Assert.Contains("Pick a level", panel.GetProperty("texts").EnumerateArray().Select(t => t.GetString()));
        Assert.Equal(4, doc.RootElement.GetProperty("settings").GetProperty("CurrentScene").GetInt32());
    }

    [Theory]
    [InlineData("f -1")]
    [InlineData("f 0.016 +Nokey")]
    [InlineData("jump 3")]
    [InlineData("click")]
    [InlineData("set a colour 3")]
    [InlineData("dt 0")]
    public void Parse_BadLine_FailsWithItsLineNumber(string bad)
    {
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse(new[] { "seed 1", bad }, "play.txt"));
        Assert.StartsWith("play.txt:2:", e.Message);
    }

    [Fact]
    public void SnapshotDiff_NamesTheFirstDifferingFields()
    {
        RegisterScene();
        SceneManager.LoadSceneNow("arena");
        Frames(2);
        string before = SceneSnapshot.Capture();
        Assert.Empty(SnapshotDiff.Compare(before, SceneSnapshot.Capture()));

        GameObject.Find("mover1")!.GetComponent<Mover>()!.jitter = 0.5f;
        var diff = SnapshotDiff.Compare(before, SceneSnapshot.Capture());
        var line = Assert.Single(diff);
        Assert.Contains("mover1", line);
        Assert.Contains("jitter: 0 vs 0.5", line);
        Assert.Single(SnapshotDiff.Compare("{", before)); // a damaged file is one line, not a throw
    }
}
