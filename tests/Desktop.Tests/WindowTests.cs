using System.Text.Json;
using Duoform.Engine;
using Duoform.Game.scenes;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Duoform.Desktop.Tests;

/// <summary>A theory that needs a window: reported skipped, with the reason, where none can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowSupport.WhyNot is { } why) Skip = why;
    }
}

/// <summary>
/// Every scene of the build list in a real window (under Xvfb where there is no display): the
/// run ends cleanly, logs no error, and its last frame shows what the scene holds — the sky and
/// ground colours the scene's lighting gives, something drawn in the middle, and its UI texts.
/// The screenshots stay in the test output folder (window-shots/) to be looked at.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private const int ColourTolerance = 16;
    private readonly HostProcess _host = new();

    public void Dispose() => _host.Dispose();

    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "window-shots");

    public static IEnumerable<object[]> BuildList()
    {
        Log.ToConsole = false;
        try
        {
            SceneManager.ClearBuildList();
            Boot.RegisterScenes();
            return SceneManager.BuildList.Select(e => new object[] { e.Name }).ToList();
        }
        finally
        {
            SceneManager.ClearBuildList();
            Log.ToConsole = true;
        }
    }

    [WindowTheory]
    [MemberData(nameof(BuildList))]
    public void Scene_InTheWindow_ShowsWhatItHolds(string scene) => ShowsWhatItHolds(scene, Safe(scene));

    /// <summary>
    /// The 3D view drawn smaller and stretched over the window still lands upright and whole, with
    /// the same sky and ground and crisp texts; at 1 it is drawn straight into the window. (Without
    /// the flag, software OpenGL picks its own scale, which the scene test above covers.) Timing
    /// each pass, which waits for the GPU between them, changes nothing drawn and ends the run
    /// with the split (of the frames after the first 60).
    /// </summary>
    [WindowTheory]
    [InlineData("1")]
    [InlineData("0.5")]
    [InlineData("0.25")]
    public void Gameplay_AtARenderScale_ShowsWhatItHolds(string scale)
    {
        var r = ShowsWhatItHolds(GameScenes.Gameplay, "render-scale-" + scale, "--render-scale", scale, "--pass-times", "--frames", "70");
        Assert.True(r.Lines.Any(l => l.Contains("Pass times, median / 95%", StringComparison.Ordinal) && l.Contains(" Upscale ", StringComparison.Ordinal)), r.ToString());
    }

    private HostResult ShowsWhatItHolds(string scene, string shotName, params string[] extra)
    {
        string png = Path.Combine(ShotFolder, shotName + ".png");
        if (File.Exists(png)) File.Delete(png);

        var r = _host.Run(new[] { "--scene", scene, "--frames", "60", "--no-vsync", "--seed", "5", "--screenshot", png, "--settings", _host.PathIn("s.json") }.Concat(extra).ToArray(),
            window: true);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(!r.ErrorLines.Any(), r.ToString());
        Assert.True(File.Exists(png), $"no screenshot at {png}\n{r}");
        var m = ReadManifest(png + ".json");
        var problems = new List<string>();
        var pic = new Picture(png);
        Assert.Equal((m.Width, m.Height), (pic.Width, pic.Height));
        Assert.True(m.Sky.Count > 0 || m.Ground is not null || m.Texts.Count > 0, $"{scene}: the scene shows neither 3D nor UI text");

        foreach (var s in m.Sky)
            if (pic.Distance(s.X, s.Y, s.R, s.G, s.B) > ColourTolerance) problems.Add($"sky at ({s.X},{s.Y}) is {pic.At(s.X, s.Y)}, expected ({s.R},{s.G},{s.B})");
        if (m.Ground is { } g && pic.Distance(g.X, g.Y, g.R, g.G, g.B) > ColourTolerance)
            problems.Add($"ground '{g.Name}' at ({g.X},{g.Y}) is {pic.At(g.X, g.Y)}, expected ({g.R},{g.G},{g.B})");
        foreach (var (what, s) in new[] { ("sunlit", m.Sunlit), ("shadowed", m.Shadowed) })
            if (s is not null && pic.Distance(s.X, s.Y, s.R, s.G, s.B) > ColourTolerance)
                problems.Add($"{what} '{s.Name}' at ({s.X},{s.Y}) is {pic.At(s.X, s.Y)}, expected ({s.R},{s.G},{s.B})");
        foreach (var t in m.Texts)
        {
            int near = pic.CountNear(t.X, t.Y, t.W, t.H, t.R, t.G, t.B, 60);
            if (near < 6) problems.Add($"text \"{t.Value}\" in ({t.X},{t.Y},{t.W}x{t.H}): {near} pixels of its colour ({t.R},{t.G},{t.B})");
            // Glyphs fill a fifth of their box at most; a text laid from the cache as a block of colour fills it.
            else if (near > t.W * t.H * 0.6f) problems.Add($"text \"{t.Value}\" in ({t.X},{t.Y},{t.W}x{t.H}) is a block of its colour ({near} pixels)");
        }
        if (m.Has3D)
        {
            int colours = pic.DistinctColours(m.Width / 3, m.Height / 3, m.Width / 3, m.Height / 3);
            if (colours < 4) problems.Add($"the middle of the view holds {colours} colours: nothing drawn there");
        }
        Assert.True(problems.Count == 0, $"{scene} ({png}):\n" + string.Join("\n", problems));
        return r;
    }

    /// <summary>
    /// Full-screen images at the bottom of the UI (the startup screen's picture under the terms
    /// card's dimmer, the main menu's dimmer) and black dimmers further up (the daily reward
    /// card's, over the menu's panels) are laid on the 3D view by the pass that stretches it, with
    /// the sky: the window looks as where the UI draws them itself over a full-resolution view,
    /// block by block (the view's own detail differs with its resolution, its colours do not).
    /// </summary>
    [WindowTheory]
    [InlineData(GameScenes.Startup)]
    [InlineData(GameScenes.MainMenu)]
    public void FullScreenUiImages_LaidOnTheStretchedView_LookAsTheUiDrawsThem(string scene)
    {
        Picture Shot(string scale)
        {
            string png = Path.Combine(ShotFolder, $"layers-{Safe(scene)}-{scale}.png");
            if (File.Exists(png)) File.Delete(png);
            var r = _host.Run(new[] { "--scene", scene, "--frames", "30", "--no-vsync", "--fixed-step", "--seed", "5", "--render-scale", scale, "--screenshot", png, "--settings", _host.PathIn(scale + ".json") },
                window: true);
            Assert.True(r.ExitCode == 0 && !r.ErrorLines.Any(), r.ToString());
            return new Picture(png);
        }

        Picture laid = Shot("0.5"), drawn = Shot("1");

        const int Blocks = 8;
        var worst = (Diff: 0f, X: 0, Y: 0);
        for (int by = 0; by < Blocks; by++)
            for (int bx = 0; bx < Blocks; bx++)
            {
                var (a, b) = (BlockMean(laid, bx, by, Blocks), BlockMean(drawn, bx, by, Blocks));
                float diff = MathF.Max(MathF.Abs(a.X - b.X), MathF.Max(MathF.Abs(a.Y - b.Y), MathF.Abs(a.Z - b.Z)));
                if (diff > worst.Diff) worst = (diff, bx, by);
            }
        Assert.True(worst.Diff <= 6f, $"{scene}: block ({worst.X},{worst.Y}) of {Blocks}x{Blocks} differs by {worst.Diff:F1} between the view at 0.5 and at 1");
    }

    /// <summary>
    /// The terms card's dimmer over the startup picture (which hides the 3D view) is drawn as the
    /// picture darkened, not as a veil over the window: outside the card the picture is as much
    /// darker everywhere as the dimmer's alpha makes it, against the same picture without the card.
    /// </summary>
    [WindowFact]
    public void StartupPicture_UnderTheTermsCardsDimmer_IsEvenlyDarkened()
    {
        Picture Shot(string name, string settings)
        {
            string png = Path.Combine(ShotFolder, $"startup-{name}.png");
            if (File.Exists(png)) File.Delete(png);
            File.WriteAllText(_host.PathIn(name + ".json"), settings);
            var r = _host.Run(new[] { "--scene", GameScenes.Startup, "--frames", "30", "--no-vsync", "--fixed-step", "--seed", "5", "--screenshot", png, "--settings", _host.PathIn(name + ".json") },
                window: true);
            Assert.True(r.ExitCode == 0 && !r.ErrorLines.Any(), r.ToString());
            return new Picture(png);
        }

        Picture carded = Shot("terms", "{}"), bare = Shot("answered", """{"TermsShown":{"int":1},"userConsent":{"int":1}}""");

        // Beside the card, left and right, where the picture's sky is lightest and no text lies.
        var shares = new List<float>();
        foreach (var (bx, by) in new[] { (0, 4), (7, 4), (0, 5), (7, 5) })
        {
            var (a, b) = (BlockMean(carded, bx, by, 8), BlockMean(bare, bx, by, 8));
            float lit = b.X + b.Y + b.Z;
            if (lit < 40f) continue;
            shares.Add((a.X + a.Y + a.Z) / lit);
        }
        Assert.True(shares.Count >= 2, "the startup picture beside the card is too dark to compare");
        Assert.True(shares.Max() - shares.Min() < 0.05f, $"darkened unevenly: {string.Join(", ", shares.Select(s => s.ToString("F2")))}");
        Assert.InRange(shares.Average(), 0.3f, 0.6f);
    }

    private static System.Numerics.Vector3 BlockMean(Picture p, int bx, int by, int blocks)
    {
        var sum = System.Numerics.Vector3.Zero;
        int n = 0;
        for (int y = by * p.Height / blocks; y < (by + 1) * p.Height / blocks; y++)
            for (int x = bx * p.Width / blocks; x < (bx + 1) * p.Width / blocks; x++, n++)
            {
                var c = p.Pixel(x, y);
                sum += new System.Numerics.Vector3(c.R, c.G, c.B);
            }
        return sum / n;
    }

    /// <summary>
    /// With shadows drawn, the gameplay view has a spot of ground in a shadow (the hero's, at the
    /// start) and a spot of the same ground in the sun; the shadow is the colour the scene's
    /// lighting gives it without the sun, well darker than the sunlit spot. With shadows off there
    /// is no map, so no such pair is noted.
    /// </summary>
    [WindowTheory]
    [InlineData("low")]
    [InlineData("high")]
    [InlineData("off")]
    public void Gameplay_WithShadows_DarkensTheGroundInAShadow(string quality)
    {
        string png = Path.Combine(ShotFolder, "shadows-" + quality + ".png");
        if (File.Exists(png)) File.Delete(png);

        var r = _host.Run(new[] { "--scene", GameScenes.Gameplay, "--frames", "40", "--no-vsync", "--fixed-step", "--seed", "5", "--shadows", quality, "--screenshot", png, "--settings", _host.PathIn("s.json") },
            window: true);

        Assert.True(r.ExitCode == 0 && !r.ErrorLines.Any(), r.ToString());
        var m = ReadManifest(png + ".json");
        if (quality == "off")
        {
            Assert.True(m.Sunlit is null && m.Shadowed is null, $"shadows off, yet the notes hold {m.Sunlit} and {m.Shadowed}");
            return;
        }
        Assert.True(m.Sunlit is not null && m.Shadowed is not null, $"no sunlit and shadowed spots of one surface noted in {png}.json");
        var pic = new Picture(png);
        var lit = pic.Pixel(m.Sunlit!.X, m.Sunlit.Y);
        var dark = pic.Pixel(m.Shadowed!.X, m.Shadowed.Y);
        float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        Assert.True(pic.Distance(m.Shadowed.X, m.Shadowed.Y, m.Shadowed.R, m.Shadowed.G, m.Shadowed.B) <= ColourTolerance,
            $"shadowed '{m.Shadowed.Name}' at ({m.Shadowed.X},{m.Shadowed.Y}) is {pic.At(m.Shadowed.X, m.Shadowed.Y)}, expected ({m.Shadowed.R},{m.Shadowed.G},{m.Shadowed.B})");
        Assert.True(Luma(dark) < 0.6f * Luma(lit), $"in the shadow {pic.At(m.Shadowed.X, m.Shadowed.Y)}, in the sun {pic.At(m.Sunlit.X, m.Sunlit.Y)}");
    }

    /// <summary>
    /// The startup screen hides the 3D view, and its frames make every lighting variant of the
    /// shadow quality in use, so none is left to be made (a hitch on a software renderer) in play.
    /// </summary>
    [WindowFact]
    public void StartupScreen_MakesEveryLightingVariantAheadOfPlay()
    {
        var r = _host.Run(new[] { "--scene", GameScenes.Startup, "--frames", "60", "--no-vsync", "--fixed-step", "--shadows", "high", "--settings", _host.PathIn("s.json") }, window: true);

        Assert.True(r.ExitCode == 0 && !r.ErrorLines.Any(), r.ToString());
        var made = r.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"variants made ahead of their first use: (\d+) of (\d+) for shadows high")).FirstOrDefault(m => m.Success);
        Assert.True(made is not null, r.ToString());
        Assert.Equal((LitVariant.All(2).Count, LitVariant.All(2).Count), (int.Parse(made.Groups[1].Value), int.Parse(made.Groups[2].Value)));
    }

    [WindowFact]
    public void Replay_InTheWindow_ReproducesAHeadlessRecording()
    {
        string rec = _host.PathIn("play.replay");
        var first = _host.Run(new[] { "--headless", "--frames", "150", "--seed", "11", "--settings", _host.PathIn("s.json"), "--record", rec });
        Assert.True(first.ExitCode == 0, first.ToString());

        var r = _host.Run(new[] { "--replay", rec, "--no-vsync", "--no-msaa" }, window: true);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(r.Lines, l => l.Contains("5 checksums matched over 150 frames", StringComparison.Ordinal));
    }

    [WindowFact]
    public void DueNotification_ShowsAsAToast_AndGoesToTheDesktopsNotifier_AsPlainArguments()
    {
        // A stand-in for the desktop's notification service that writes down what it was given.
        string bin = Directory.CreateDirectory(_host.PathIn("bin")).FullName, mark = _host.PathIn("notified");
        File.WriteAllText(Path.Combine(bin, "notify-send"), $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{mark}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, "notify-send"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _host.Environment["PATH"] = bin + ":" + System.Environment.GetEnvironmentVariable("PATH");
        string store = Path.Combine(Directory.CreateDirectory(_host.PathIn(Path.Combine("data", "duoform"))).FullName, "notifications.json");
        File.WriteAllText(store, """
            {"nextId": 2, "pending": [{"id": 1, "title": "--help", "text": "$(touch pwned); CLICK HERE TO PLAY!",
              "due": "2020-01-01T00:00:00Z", "smallIconColor": "#FFFFFF", "smallIcon": "bell", "largeIcon": "app", "silent": false}]}
            """);
        string png = _host.PathIn("toast.png");

        var r = _host.Run(new[] { "--scene", GameScenes.Startup, "--frames", "30", "--no-vsync", "--screenshot", png, "--settings", _host.PathIn("s.json") }, window: true);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(ReadManifest(png + ".json").Texts, t => t.Value == "--help");
        for (int i = 0; i < 50 && !File.Exists(mark); i++) Thread.Sleep(100);
        Assert.Equal(new[] { "--app-name=Duoform", "--icon=appointment-soon", "--", "--help", "$(touch pwned); CLICK HERE TO PLAY!" },
            File.ReadAllLines(mark));
        Assert.DoesNotContain("\"id\": 1", File.ReadAllText(store));
    }

    [WindowFact]
    public void Button_UnderThePointer_LooksHoveredThenPressed()
    {
        // Find the main menu's exit button where the window last drew its caption.
        var menu = _host.Run(new[] { "--scene", GameScenes.MainMenu, "--frames", "10", "--no-vsync", "--no-msaa", "--screenshot", _host.PathIn("menu.png"), "--settings", _host.RewardTakenSettings() }, window: true);
        Assert.True(menu.ExitCode == 0, menu.ToString());
        var quit = ReadManifest(_host.PathIn("menu.png.json")).Texts.Single(t => t.Value == "Exit");
        int x = quit.X + 6, y = quit.Y + quit.H / 2;
        string script = _host.PathIn("press.play");
        File.WriteAllText(script, string.Join("\n",
            "duoform-replay 1", "seed 5", $"scene {GameScenes.MainMenu}", HostProcess.RewardTakenLine,
            "frames 21",
            $"f 0.016666668 m {x} {y}", "frames 20",
            "f 0.016666668 b+Left", "frames 20"));
        string shots = _host.PathIn("press");

        var r = _host.Run(new[] { "--replay", script, "--no-vsync", "--no-msaa", "--screenshot-every", "21", shots }, window: true);

        Assert.True(r.ExitCode == 0, r.ToString());
        float Luma(int frame)
        {
            var p = new Picture(Path.Combine(shots, $"frame_{frame:D6}.png"));
            var c = p.Pixel(x, y);
            return 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        }
        float normal = Luma(21), hovered = Luma(42), pressed = Luma(63);
        Assert.True(normal > hovered + 2 && hovered > pressed + 5, $"button face: normal {normal}, hovered {hovered}, pressed {pressed}");
        Assert.InRange(pressed / normal, 0.65f, 0.85f);
    }

    [XdotoolFact]
    public void HostKeys_TappedInTheWindow_WriteSnapshotAndScreenshot()
    {
        // The game and xdotool share an Xvfb of their own; taps are shorter than a frame.
        string shots = _host.PathIn("keys");
        string script = _host.PathIn("keys.sh");
        File.WriteAllText(script, $$"""
            "$@" --scene "{{GameScenes.Gameplay}}" --no-vsync --settings '{{_host.PathIn("s.json")}}' --screenshot '{{Path.Combine(shots, "final.png")}}' &
            game=$!
            window=$(timeout 60 xdotool search --sync --name '^Duoform$' | head -1)
            xdotool windowfocus "$window"
            sleep 1
            for key in F1 F3 F2 F12; do xdotool key --delay 5 "$key"; sleep 0.4; done
            sleep 1
            kill -TERM "$game"
            wait "$game"
            """);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var r = HostProcess.RunCommand(WindowSupport.XvfbRun!, new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, dotnet, HostProcess.Dll }, _host);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Single(Directory.GetFiles(shots, "snapshot_*.json"));
        Assert.Single(Directory.GetFiles(shots, "screenshot_*.png"));
        Assert.Contains(r.Lines, l => l.Contains("Screenshot written to", StringComparison.Ordinal) && l.Contains("final.png", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Snapshots_AtAndEveryNFrames_AreWrittenInTheWindowToo()
    {
        string dir = _host.PathIn("snaps");

        var r = _host.Run(new[] { "--scene", GameScenes.MainMenu, "--frames", "30", "--no-vsync", "--snapshot-every", "25", dir, "--snapshot-at", "10", "--settings", _host.PathIn("s.json") }, window: true);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(new[] { "snapshot_000010.json", "snapshot_000025.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var snap = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "snapshot_000025.json")));
        Assert.Equal(25, snap.RootElement.GetProperty("time").GetProperty("frame").GetInt32());
    }

    [XdotoolFact]
    public void QuickClick_OnAButton_ShorterThanAFrame_PressesIt()
    {
        // Where the menu's Exit button and the exit question's Yes are drawn, from the notes of screenshots of the same window size.
        string png = _host.PathIn("menu.png"), settings = _host.RewardTakenSettings();
        var first = _host.Run(new[] { "--scene", GameScenes.MainMenu, "--frames", "20", "--no-msaa", "--screenshot", png, "--settings", settings }, ownXvfb: "-screen 0 1280x720x24");
        Assert.True(first.ExitCode == 0, first.ToString());
        var exit = ReadManifest(png + ".json").Texts.First(t => t.Value == "Exit");
        string asked = _host.PathIn("asked.png"), open = _host.PathIn("open.play");
        File.WriteAllText(open, $"duoform-replay 1\nscene {GameScenes.MainMenu}\n{HostProcess.RewardTakenLine}\nframes 5\nclick \"Exit Button\"\nframes 5\n");
        var second = _host.Run(new[] { "--replay", open, "--no-msaa", "--screenshot", asked }, ownXvfb: "-screen 0 1280x720x24");
        Assert.True(second.ExitCode == 0, second.ToString());
        var yes = ReadManifest(asked + ".json").Texts.First(t => t.Value == "Yes");
        int x = exit.X + exit.W / 2, y = exit.Y + exit.H / 2;
        int yx = yes.X + yes.W / 2, yy = yes.Y + yes.H / 2;
        // xdotool's click sends the press and the release together: both land between two frames.
        string script = _host.PathIn("click.sh");
        File.WriteAllText(script, $$"""
            "$@" --scene "{{GameScenes.MainMenu}}" --settings '{{settings}}' &
            game=$!
            window=$(timeout 60 xdotool search --sync --name '^Duoform$' | head -1)
            xdotool windowfocus "$window"
            sleep 1.5
            xdotool mousemove {{x}} {{y}}
            sleep 0.5
            xdotool click 1
            sleep 0.5
            xdotool mousemove {{yx}} {{yy}}
            sleep 0.5
            xdotool click 1
            for i in $(seq 50); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
            kill -TERM "$game" 2>/dev/null
            wait "$game"
            """);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var r = HostProcess.RunCommand(WindowSupport.XvfbRun!, new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, dotnet, HostProcess.Dll }, _host);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(r.Lines, l => l.Contains("Quit requested", StringComparison.Ordinal));
    }

    [WindowFact]
    public void DebugView_DrawsTheCollidersOverTheScene()
    {
        int Lines(bool debug)
        {
            string png = Path.Combine(ShotFolder, debug ? "debug-view.png" : "debug-view-off.png");
            var args = new List<string> { "--scene", GameScenes.Gameplay, "--frames", "30", "--no-vsync", "--no-msaa", "--seed", "5", "--screenshot", png, "--settings", _host.PathIn("s.json") };
            if (debug) args.Add("--debug-view");
            var r = _host.Run(args, window: true);
            Assert.True(r.ExitCode == 0, r.ToString());
            Color32 c = DebugShapes.Static;
            return new Picture(png).CountNear(0, 0, 1280, 720, c.R, c.G, c.B, 12);
        }

        int off = Lines(false), on = Lines(true);

        Assert.True(on > 2000 && on > 10 * (off + 1), $"static-collider colour: {on} pixels with the debug view, {off} without");
    }

    private static string Safe(string name) => string.Concat(name.Select(c => char.IsLetterOrDigit(c) ? c : '_'));

    private sealed record Sample(int X, int Y, int R, int G, int B, string? Name);
    private sealed record TextBox(int X, int Y, int W, int H, int R, int G, int B, string Value);
    private sealed record Manifest(string Scene, int Width, int Height, int Frame, bool Has3D, List<Sample> Sky, Sample? Ground, List<TextBox> Texts,
        Sample? Sunlit = null, Sample? Shadowed = null);

    private static Manifest ReadManifest(string path) =>
        JsonSerializer.Deserialize<Manifest>(File.ReadAllText(path)) ?? throw new InvalidDataException(path);

    /// <summary>A PNG's pixels (decoded with raylib, which needs no window for it).</summary>
    internal sealed class Picture
    {
        private readonly Color[] _px;
        public int Width { get; }
        public int Height { get; }

        public Picture(string path)
        {
            var img = Raylib.LoadImage(path);
            try
            {
                Width = img.Width;
                Height = img.Height;
                _px = new Color[Width * Height];
                for (int y = 0; y < Height; y++)
                    for (int x = 0; x < Width; x++) _px[y * Width + x] = Raylib.GetImageColor(img, x, y);
            }
            finally { Raylib.UnloadImage(img); }
        }

        public string At(int x, int y) { var c = _px[y * Width + x]; return $"({c.R},{c.G},{c.B})"; }

        public Color Pixel(int x, int y) => _px[y * Width + x];

        public int Distance(int x, int y, int r, int g, int b)
        {
            var c = _px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
            return Math.Max(Math.Abs(c.R - r), Math.Max(Math.Abs(c.G - g), Math.Abs(c.B - b)));
        }

        public int CountNear(int x0, int y0, int w, int h, int r, int g, int b, int tolerance)
        {
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                    if (Distance(x, y, r, g, b) <= tolerance) n++;
            return n;
        }

        public int DistinctColours(int x0, int y0, int w, int h)
        {
            var set = new HashSet<int>();
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    var c = _px[y * Width + x];
                    set.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
                }
            return set.Count;
        }
    }
}
