using System.Globalization;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public string? LevelsFolder { get; init; }
    /// <summary>Run this many frames, then exit 0.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int ScreenshotEvery { get; init; }
    public string? ScreenshotDir { get; init; }
    public bool Headless { get; init; }
    public string? SettingsPath { get; init; }
    public int? Seed { get; init; }
    public bool Help { get; init; }
    public bool NoVsync { get; init; }
    /// <summary>Draw without multisampled edges (for software OpenGL, as under Xvfb).</summary>
    public bool NoMsaa { get; init; }
    /// <summary>
    /// The 3D view's resolution as a share of the window's (0.25..1); null lets the window choose
    /// (full on a graphics card, less on software OpenGL). The UI is always drawn at full size.
    /// </summary>
    public float? RenderScale { get; init; }
    /// <summary>Shadow quality for this run; null lets the settings or the renderer choose.</summary>
    public ShadowQuality? Shadows { get; init; }
    /// <summary>Start with the debug view (F3) on.</summary>
    public bool DebugView { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Write the run's input to this file at exit.</summary>
    public string? Record { get; init; }
    /// <summary>Play this recording instead of live input.</summary>
    public string? Replay { get; init; }
    /// <summary>Write the scene as JSON to this file at the end of the run.</summary>
    public string? Snapshot { get; init; }
    /// <summary>Write a snapshot every this many frames (0: none) into <see cref="SnapshotDir"/>.</summary>
    public int SnapshotEvery { get; init; }
    public string? SnapshotDir { get; init; }
    /// <summary>Write a snapshot after each of these frames.</summary>
    public IReadOnlyList<int> SnapshotAt { get; init; } = Array.Empty<int>();
    /// <summary>A replay plays from the --settings file's keys and writes them, as a live run does.</summary>
    public bool WriteSettings { get; init; }
    /// <summary>
    /// A value that decides how the run ends or what it leaves behind (--frames, the snapshot
    /// frames) was bad: the run does not start, so a script never waits on an endless run.
    /// </summary>
    public bool Refused { get; init; }
    /// <summary>Draw from a camera framing this object (for screenshots); the game's own camera is left as it is.</summary>
    public ViewRequest? View { get; init; }
    /// <summary>The bot plays the level (--level, else the stored one) through the player's input; the run ends with the level.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Every frame advances 1/60 s of game time however long it takes to draw.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Time each pass of the window's frame and log their medians at the end.</summary>
    public bool PassTimes { get; init; }
    /// <summary>Game seconds of careless play over every scene (the soak), or null.</summary>
    public int? MonkeySeconds { get; init; }
}

/// <summary>
/// A camera for the picture only: <see cref="Distance"/> metres from the object at
/// <see cref="Target"/> ("Object" or "Object/Descendant"), <see cref="Angle"/> degrees round from
/// the front of the path's first object, looking at the point <see cref="Height"/> metres above the target.
/// </summary>
public sealed record ViewRequest(string Target, float Distance, float Angle, float Height = 0f);

/// <summary>
/// Parses the command line. An unknown flag or a bad value gives one message and the rest of the
/// line is still read; only a bad value of a flag that decides how the run ends or what it
/// leaves behind (<c>--frames</c>, <c>--snapshot-every</c>, <c>--snapshot-at</c>) marks the
/// options <see cref="Options.Refused"/>.
/// </summary>
public static class CommandLine
{
    public const float MinRenderScale = RenderScaleSettings.Min;

    public const string Usage =
        """
        Usage: ./play [options]   (or dotnet run --project src/Desktop -c Release -- [options]; the built program: duoform [options])
          --scene NAME              start on the named scene instead of the first one
          --level N                 store level N (1 or more) as the level to play
          --levels DIR              read the level files from DIR instead of levels/ beside the game
          --frames N                run N frames, then exit 0
          --screenshot PATH         save a PNG of the last frame to PATH
          --screenshot-every N DIR  save a PNG every N frames into DIR
          --headless                no window: run the frame loop only (same scene code)
          --settings PATH           use this settings file instead of the user's one
          --seed N                  seed the game's random numbers
          --record FILE             write this run's input (and checksums) to FILE at exit
          --replay FILE             play FILE's recorded or scripted input instead of live input
          --snapshot FILE           write the scene as JSON to FILE at the end of the run
          --snapshot-every N DIR    write the scene as JSON every N frames into DIR
          --snapshot-at F1,F2,...   write the scene as JSON after those frames (into the --snapshot-every
                                    folder, else beside --snapshot FILE, else the screenshot folder)
          --write-settings          with --replay and --settings: play from that file's keys and write it
          --autoplay                the bot plays the level (--level N, else the stored one) to its end, then
                                    the run exits (0 won, 6 lost); headless it runs at full speed
          --monkey SECONDS          a careless player (seeded by --seed) plays every scene in turn for SECONDS of
                                    game time, on settings in memory; prints the failures, live objects and
                                    memory, and exits 7 when anything failed
          --view NAME D A [H]       draw from D metres off the object NAME (or OBJECT/CHILD), A degrees round
                                    from its front (90: its right side), at H metres above it (default 0),
                                    for close-up screenshots; the game's camera is not moved
          --no-vsync                do not wait for the display (measure frame time)
          --fixed-step              every frame is 1/60 s of game time however slowly the window draws, so a
                                    run of N frames shows the same moment on a busy machine as on a quiet one
          --pass-times              time each pass of the window's frame (game step, shadows, 3D, sky, transparent,
                                    upscale, UI layout, UI, overlays, swap), draining the GL queue between them;
                                    logged at the end of the run
          --no-msaa                 no smoothed edges (software OpenGL, as under Xvfb, goes without them anyway)
          --render-scale S          draw the 3D view at S (0.25 to 1) of the window's resolution, the UI at full
                                    (default: the stored setting, else 1; on software OpenGL, as under Xvfb,
                                    0.6 to 1 as the frame time allows)
          --shadows off|low|high    the sun's shadows: none (blobs under people), a 1024 map, a 2048 soft one
                                    (default: the stored setting, else high; low on software OpenGL)
          --debug-view              start with the debug view (F3) on
          --size WxH                window size in pixels (default 1280x720)
          --fullscreen              start full screen (F11 or Alt+Enter toggles)
          --help                    show this text
        Keys: F1 frame rate, F2 scene snapshot, F3 debug view, F11 or Alt+Enter full screen,
        F12 screenshot, Esc back.
        Without a display: xvfb-run -a ./play  (or --headless)
        """;

    public static Options Parse(IReadOnlyList<string> args, out List<string> messages)
    {
        var msgs = new List<string>();
        messages = msgs;
        var o = new Options();
        bool refused = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A flag that decides how the run ends refuses the run; any other is ignored.
            bool refusing = a is "--frames" or "--snapshot-every" or "--snapshot-at";
            string Outcome()
            {
                refused |= refusing;
                return refusing ? "the run does not start." : "ignored.";
            }
            string? Next(string what)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                msgs.Add($"{a} needs {what}; {Outcome()}");
                return null;
            }
            int? Int(string what, int min)
            {
                var s = Next(what);
                if (s is null) return null;
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
                msgs.Add($"{a} {s}: expected {what} (a whole number of at least {min}); {Outcome()}");
                return null;
            }
            (int, string)? IntervalAndFolder()
            {
                bool hasValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                var n = Int("a frame interval", 1);
                // Both values belong to the flag even when the first is bad.
                string? dir = hasValue && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                if (n is not null && dir is null) msgs.Add($"{a} needs a folder after the interval; {Outcome()}");
                return n is not null && dir is not null ? (n.Value, dir) : null;
            }
            switch (a)
            {
                case "--scene": o = o with { Scene = Next("a scene name") ?? o.Scene }; break;
                case "--level": o = o with { Level = Int("a level number", 1) ?? o.Level }; break;
                case "--levels": o = o with { LevelsFolder = Next("a folder") ?? o.LevelsFolder }; break;
                case "--frames": o = o with { Frames = Int("a frame count", 1) ?? o.Frames }; break;
                case "--screenshot": o = o with { Screenshot = Next("a file path") ?? o.Screenshot }; break;
                case "--screenshot-every":
                    if (IntervalAndFolder() is var (shotEvery, shotDir)) o = o with { ScreenshotEvery = shotEvery, ScreenshotDir = shotDir };
                    break;
                case "--headless": o = o with { Headless = true }; break;
                case "--settings": o = o with { SettingsPath = Next("a file path") ?? o.SettingsPath }; break;
                case "--seed":
                {
                    var s = Next("a number");
                    if (s is null) break;
                    if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) o = o with { Seed = seed };
                    else msgs.Add($"--seed {s}: expected a whole number; ignored.");
                    break;
                }
                case "--record": o = o with { Record = Next("a file path") ?? o.Record }; break;
                case "--replay": o = o with { Replay = Next("a file path") ?? o.Replay }; break;
                case "--snapshot": o = o with { Snapshot = Next("a file path") ?? o.Snapshot }; break;
                case "--snapshot-every":
                    if (IntervalAndFolder() is var (snapEvery, snapDir)) o = o with { SnapshotEvery = snapEvery, SnapshotDir = snapDir };
                    break;
                case "--snapshot-at":
                {
                    var s = Next("frame numbers (F1,F2,...)");
                    var frames = new List<int>();
                    foreach (var part in (s ?? "").Split(','))
                    {
                        if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f >= 1) frames.Add(f);
                        else { frames = null; break; }
                    }
                    if (s is null) break;
                    if (frames is not null) o = o with { SnapshotAt = frames.Distinct().Order().ToArray() };
                    else msgs.Add($"--snapshot-at {s}: expected frame numbers of at least 1, separated by commas (120,240); {Outcome()}");
                    break;
                }
                case "--write-settings": o = o with { WriteSettings = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--pass-times": o = o with { PassTimes = true }; break;
                case "--monkey": o = o with { MonkeySeconds = Int("game seconds", 1) ?? o.MonkeySeconds }; break;
                case "--view":
                {
                    var target = Next("an object name, a distance and an angle");
                    if (target is null) break;
                    string? d = i + 1 < args.Count ? args[++i] : null, ang = i + 1 < args.Count ? args[++i] : null;
                    if (float.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out float dist) && dist is > 0.05f and <= 1000f
                        && float.TryParse(ang, NumberStyles.Float, CultureInfo.InvariantCulture, out float angle) && float.IsFinite(angle))
                    {
                        float height = 0f;
                        if (i + 1 < args.Count && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float hh) && float.IsFinite(hh)) { height = hh; i++; }
                        o = o with { View = new ViewRequest(target, dist, angle, height) };
                    }
                    else msgs.Add($"--view {target} {d} {ang}: expected an object name, a distance (0.05 to 1000 m) and an angle in degrees; ignored.");
                    break;
                }
                case "--no-vsync": o = o with { NoVsync = true }; break;
                case "--no-msaa": o = o with { NoMsaa = true }; break;
                case "--render-scale":
                {
                    var s = Next("a scale from 0.25 to 1");
                    if (s is null) break;
                    if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) && scale is >= MinRenderScale and <= 1f)
                        o = o with { RenderScale = scale };
                    else msgs.Add($"--render-scale {s}: expected a scale from 0.25 to 1; ignored.");
                    break;
                }
                case "--shadows":
                {
                    var s = Next("off, low or high");
                    if (s is null) break;
                    if (ShadowSettings.TryParse(s, out var q)) o = o with { Shadows = q };
                    else msgs.Add($"--shadows {s}: expected off, low or high; ignored.");
                    break;
                }
                case "--debug-view": o = o with { DebugView = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--size":
                {
                    var s = Next("WIDTHxHEIGHT");
                    if (s is null) break;
                    var parts = s.Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)
                        && w is >= InputState.MinScreenWidth and <= InputState.MaxScreenSize && h is >= InputState.MinScreenHeight and <= InputState.MaxScreenSize)
                        o = o with { Width = w, Height = h };
                    else msgs.Add($"--size {s}: expected WIDTHxHEIGHT of at least 320x200; ignored.");
                    break;
                }
                case "--help" or "-h" or "-?": o = o with { Help = true }; break;
                default: msgs.Add($"Unknown option \"{a}\" ignored (see --help)."); break;
            }
        }
        return refused ? o with { Refused = true } : o;
    }
}
