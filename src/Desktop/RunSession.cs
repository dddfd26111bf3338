using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Duoform.Engine;
using Duoform.Game.bot;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Platform;
using Duoform.Platform.Notifications;

namespace Duoform.Desktop;

/// <summary>
/// What a run does around the frame loop, the same with or without a window: settings, seed,
/// build list and start scene; recording and replaying input; the frame budget; snapshots during
/// the run and at its end, and the closing figures. <see cref="End"/> writes what was asked for
/// however the run stops, a failing host included.
/// </summary>
internal sealed class RunSession
{
    /// <summary>Exit code of a replay that did not reproduce its recording.</summary>
    public const int ReplayMismatchExit = 3;

    /// <summary>Exit code of an autoplay run whose level was lost (or never ended).</summary>
    public const int AutoplayLostExit = 6;

    /// <summary>Exit code of a soak (--monkey) that saw an exception or an error line.</summary>
    public const int SoakFailedExit = 7;

    private readonly Options _o;
    private readonly Stopwatch _clock = new();
    private InputRecorder? _recorder;
    private ReplayPlayer? _replay;
    private AutoPlayer? _bot;
    private int _botLevel;
    private SoakRun? _soak;
    private int _frames;
    private volatile bool _interrupted;
    private bool _begun, _ended;
    private int _nextSnapshotAt;
    private Action<string>? _liveLinks;
    private int _starting = 1;
    private int _stopWatch;

    /// <summary>How long a signal waits for a start to reach its first frame before the run is ended from the signal's thread.</summary>
    public static readonly TimeSpan StartGrace = TimeSpan.FromSeconds(2);

    /// <summary>How long a signal waits for the frame loop and the writes after it to end before the process is stopped.</summary>
    public static readonly TimeSpan EndGrace = TimeSpan.FromSeconds(8);

    public RunSession(Options options) { _o = options; }

    public Options Options => _o;
    public int FramesRun => _frames;
    public bool Replaying => _replay is not null;
    public InputRecording? ReplayRecording { get; private set; }

    /// <summary>Frames this run will last, when it has an end of its own.</summary>
    public int? FrameBudget => _o.Frames is { } f ? (_replay is null ? f : Math.Min(f, _replay.FrameCount)) : _replay?.FrameCount;

    public bool Done => _interrupted || Runtime.QuitRequested || (FrameBudget is { } b && _frames >= b)
        || _bot is { Result: not AutoPlayer.Outcome.Playing } || _soak is { Done: true };

    /// <summary>Whether a run without a window goes as fast as it can (one with an end of its own, or the bot's).</summary>
    public bool FullSpeed => FrameBudget is not null || _bot is not null || _soak is not null;

    /// <summary>Ends the loop after the current frame (the window's close button).</summary>
    public void Interrupt() => _interrupted = true;

    /// <summary>
    /// Ctrl+C or a polite kill: the loop ends after the current frame, and <see cref="End"/> writes
    /// what the run was asked for. A start that has not reached the loop soon after (it can wait
    /// for ever on a pipe or a display) is ended from the signal's thread instead, writing the
    /// same; a frame or a write that still has not ended later on (a snapshot into a pipe no one
    /// reads) is abandoned and the process stopped, since the settings are already on disk as of
    /// the last frame that changed them.
    /// </summary>
    public void Interrupt(PosixSignal signal)
    {
        _interrupted = true;
        if (Interlocked.Exchange(ref _stopWatch, 1) != 0) return;
        var (name, number) = signal == PosixSignal.SIGINT ? ("SIGINT", 2) : ("SIGTERM", 15);
        new Thread(() => WatchTheStop(name, 128 + number)) { IsBackground = true, Name = "stop on " + name }.Start();
    }

    private void WatchTheStop(string signal, int stoppedExit)
    {
        Thread.Sleep(StartGrace);
        if (Interlocked.CompareExchange(ref _starting, 0, 1) == 1)
        {
            Log.Warning($"Stopped by {signal} before the first frame.");
            int code;
            try { code = End(); }
            catch (Exception e)
            {
                Log.Error($"Ending the run on {signal} failed: {e.GetType().Name}: {e.Message}");
                code = 1;
            }
            Environment.Exit(code);
        }
        Thread.Sleep(EndGrace);
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"The run did not end within {(StartGrace + EndGrace).TotalSeconds:F0} s of {signal}: stopped without finishing its frame or its writes (the settings are as of the last frame that changed them)."));
        Environment.Exit(stoppedExit);
    }

    /// <summary>Prepares the engine and loads the start scene; a non-null result is the exit code of a run that cannot start.</summary>
    public int? Begin()
    {
        if (Volatile.Read(ref _starting) == 0) Thread.Sleep(Timeout.Infinite);
        var result = BeginRun();
        // A signal's thread that is already ending the run owns the engine now.
        if (Interlocked.CompareExchange(ref _starting, 0, 1) != 1) Thread.Sleep(Timeout.Infinite);
        return result;
    }

    private int? BeginRun()
    {
        bool storedSettings = false;
        if (_o.LevelsFolder is { } levels) LevelCatalog.Folder = levels;
        if (_o.Replay is { } replayPath)
        {
            try { ReplayRecording = InputRecording.Load(replayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Error($"Replay {replayPath} cannot be read: {e.Message}");
                return 2;
            }
            storedSettings = _o.WriteSettings && _o.SettingsPath is not null;
            if (_o.Seed is not null) Log.Warning("--seed is ignored during a replay: the recording's seed is used.");
            if (_o.Level is not null) Log.Warning("--level is ignored during a replay: the recording's settings are used.");
            if (_o.Autoplay) Log.Warning("--autoplay is ignored during a replay: the recording's input plays.");
            if (_o.MonkeySeconds is not null) Log.Warning("--monkey is ignored during a replay: the recording's input plays.");
            if (_o.WriteSettings && _o.SettingsPath is null) Log.Warning("--write-settings needs --settings PATH; the replay plays from the recording's settings and writes none.");
            else if (_o.SettingsPath is not null && !_o.WriteSettings)
                Log.Warning("--settings is ignored during a replay (unless --write-settings is given): it plays from the recording's settings and writes none.");
            if (storedSettings) Settings.Open(_o.SettingsPath);
        }
        else
        {
            if (_o.WriteSettings) Log.Warning("--write-settings is for replays (--replay FILE); a live run writes its settings anyway.");
            // A soak plays careless rounds over every level: the player's own progress is not its to change.
            if (_o.MonkeySeconds is not null && _o.SettingsPath is null) Settings.OpenInMemory();
            else Settings.Open(_o.SettingsPath);
            Rng.SetSeed(_o.Seed ?? (int)(Stopwatch.GetTimestamp() & 0x7fffffff));
            Time.ClockStart = DateTime.Now;
            if (_o.Level is { } level) Settings.SetInt(StoredKeys.CurrentScene, PlayableLevel(level));
        }
        // Without a window, or in a replay (whose settings come from a file), a link is only named.
        bool soak = _o.MonkeySeconds is not null && _o.Replay is null;
        if (_o.Headless || _o.Replay is not null || soak)
        {
            _liveLinks = LinkOpener.Launch;
            string why = _o.Headless ? "a headless run opens no links" : soak ? "a soak opens no links" : "a replay opens no links";
            LinkOpener.Launch = url => Log.Info($"Link {url} not opened: {why}.");
        }

        // Analytics and pending notifications live beside the log; a replay keeps them in memory, so
        // it neither counts as play nor shows (or uses up) notifications its recording never saw.
        ServiceFiles.Folder = _o.Replay is null && !soak && Log.FilePath is { } log ? Path.GetDirectoryName(log) : null;

        if (!Boot.RegisterScenes()) return Boot.NoScenesExit;
        string start = StartScene();
        if (_o.Autoplay && _o.Replay is null)
        {
            // The bot plays a level, so the run starts in one rather than at the menu.
            _bot = new AutoPlayer();
            if (_o.Scene is null) start = Duoform.Game.scenes.GameScenes.Gameplay;
            if (!StoredKeys.HasCurrentScene) StoredKeys.SetCurrentScene(1);
            _botLevel = StoredKeys.GetCurrentScene();
            Log.Info($"Autoplay: the bot plays level {_botLevel}.");
        }
        if (soak)
        {
            if (_o.Autoplay) Log.Warning("--autoplay is ignored with --monkey: the monkey plays.");
            _bot = null;
            _soak = new SoakRun(Rng.Seed, _o.MonkeySeconds!.Value);
            start = _o.Scene is null ? Duoform.Game.scenes.GameScenes.Startup : start;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Soak: a monkey seeded {Rng.Seed} plays every scene for {_o.MonkeySeconds} s of game time."));
        }

        if (ReplayRecording is { } rec)
        {
            _replay = new ReplayPlayer(rec);
            rec.StartScene ??= start;
            if (SceneManager.Find(rec.StartScene) is null)
            {
                Log.Error($"Replay starts on scene \"{rec.StartScene}\", which this build does not have.");
                return 2;
            }
            _replay.Begin(loadScene: false, storedSettings);
            start = rec.StartScene;
        }
        if (_o.Record is not null)
        {
            _recorder = new InputRecorder();
            _recorder.Begin(start);
        }
        // Notifications that fell due since the last run show from the first frame, on the desktop
        // too when a window is open on one.
        LocalNotifications.DesktopNotifier = !_o.Headless && _o.Replay is null ? DesktopNotifier.Find() : null;
        LocalNotifications.ShowsDue = _o.Record is null;
        _ = LocalNotifications.Instance;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Starting on \"{start}\" with seed {Rng.Seed}{(_replay is null ? "" : $", replaying {ReplayRecording!.Frames.Count} frames")}."));
        StartupClock.LoadStarts();
        SceneManager.LoadSceneNow(start);
        StartupClock.LoadEnded();
        _begun = true;
        _clock.Start();
        return null;
    }

    /// <summary>A level the game has, else the nearest one, saying so: a stored level past the last one would never play.</summary>
    private static int PlayableLevel(int asked)
    {
        int last = LevelCatalog.Count;
        if (asked <= last) return asked;
        Log.Warning($"--level {asked}: there is no level {asked} (the game has levels 1 to {last}); level {last} will play.");
        return last;
    }

    private string StartScene()
    {
        var list = SceneManager.BuildList;
        if (_o.Scene is { } name)
        {
            if (SceneManager.Find(name) is not null) return name;
            Log.Warning($"Scene \"{name}\" is not in the build list ({string.Join(", ", list.Select(e => $"\"{e.Name}\""))}); starting on \"{list[0].Name}\".");
        }
        return list[0].Name;
    }

    /// <summary>Fills the input of the coming frame from the replay when there is one, records it, and returns the frame's delta.</summary>
    public float BeforeStep(float liveDelta)
    {
        float dt = _replay is not null ? _replay.NextFrame() : liveDelta;
        // The bot reacts frame by frame at a hand's speed: in a window that cannot keep up it plays
        // 1/60 s frames (slower than real time) rather than long ones it would turn too late in;
        // --fixed-step asks the same so that a window run of N frames ends on the same moment anywhere.
        if ((_bot is not null || _o.FixedStep) && _replay is null) dt = GameHost.HeadlessDelta;
        _bot?.Step(dt);
        _soak?.Step(dt);
        _recorder?.Capture(dt);
        return dt;
    }

    public void AfterStep()
    {
        _soak?.AfterFrame();
        _replay?.AfterFrame();
        _recorder?.AfterFrame();
        _frames++;
        bool at = _nextSnapshotAt < _o.SnapshotAt.Count && _o.SnapshotAt[_nextSnapshotAt] == _frames;
        if (at) _nextSnapshotAt++;
        if (at || (_o.SnapshotEvery > 0 && _frames % _o.SnapshotEvery == 0))
            WriteSnapshot(Path.Combine(SnapshotFolder(_o), string.Create(CultureInfo.InvariantCulture, $"snapshot_{_frames:D6}.json")));
    }

    /// <summary>Where screenshots and F2 snapshots go: the --screenshot-every folder, else the --screenshot file's, else the user's data folder.</summary>
    public static string ShotFolder(Options o) =>
        o.ScreenshotDir
        ?? (o.Screenshot is { } s ? Path.GetDirectoryName(Path.GetFullPath(s)) : null)
        ?? (UserPaths.DataFolder is { } data ? Path.Combine(data, "screenshots") : Environment.CurrentDirectory);

    /// <summary>Where snapshots taken during the run go: the --snapshot-every folder, else beside the --snapshot file, else with the screenshots.</summary>
    public static string SnapshotFolder(Options o) =>
        o.SnapshotDir
        ?? (o.Snapshot is { } s ? Path.GetDirectoryName(Path.GetFullPath(s)) : null)
        ?? ShotFolder(o);

    /// <summary>
    /// Writes what the run was asked to leave behind and closes the engine; returns the exit code.
    /// After a host failure (<paramref name="hostFailed"/>) it still writes them, and the code is 1.
    /// </summary>
    public int End(bool hostFailed = false)
    {
        if (_ended) return hostFailed ? 1 : 0;
        _ended = true;
        _clock.Stop();
        double seconds = _clock.Elapsed.TotalSeconds;
        if (_frames > 0 && seconds > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Ran {_frames} frames in {seconds:F2} s: {_frames / seconds:F1} frames/s, {seconds * 1000 / _frames:F2} ms a frame."));
        int code = hostFailed ? 1 : 0;
        if (_bot is not null && !hostFailed)
        {
            string health = Duoform.Platform.Characters.ThirdPersonController.Current is { } hero ? $"{hero.currentHealth:F0}" : "none";
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Autoplay: level {_botLevel} {(_bot.Result == AutoPlayer.Outcome.Won ? "won" : _bot.Result == AutoPlayer.Outcome.Lost ? "lost" : "not finished")} after {_bot.PlayTime:F1} s of game time, hero health {health}, {_bot.FormSwitches} form switches; stored CurrentScene {StoredKeys.GetCurrentScene()}, HighestLevel {StoredKeys.GetHighestLevel()}."));
            if (_bot.Result != AutoPlayer.Outcome.Won) code = AutoplayLostExit;
        }
        if (_soak is not null && !hostFailed)
        {
            _soak.Finish();
            foreach (var line in _soak.Summary(seconds).Split('\n')) Log.Info(line.TrimEnd('\r'));
            if (_soak.Exceptions + _soak.Errors > 0) code = SoakFailedExit;
            _soak.Dispose();
        }
        if (_replay is not null && !hostFailed)
        {
            if (_replay.FirstMismatch is { } f)
            {
                Log.Error($"Replay did not reproduce the recording: first differing frame {f}.");
                code = ReplayMismatchExit;
            }
            else if (_replay.Failure is { } failure)
            {
                Log.Error($"Replay did not play as written: {failure}");
                code = ReplayMismatchExit;
            }
            else if (_replay.ChecksumsCompared == 0)
                Log.Info($"Played {_replay.FrameIndex} frames of the file; it holds no checksums, so nothing was compared.");
            else Log.Info($"Replay reproduced the recording: {_replay.ChecksumsCompared} checksums matched over {_replay.FrameIndex} frames.");
        }
        if (_o.SnapshotAt.Count > _nextSnapshotAt)
            Log.Warning($"--snapshot-at: the run ended after frame {_frames}, before frame {string.Join(", ", _o.SnapshotAt.Skip(_nextSnapshotAt))}.");
        if (_recorder is not null && _o.Record is { } recordPath)
        {
            try
            {
                EnsureFolder(recordPath);
                _recorder.Save(recordPath);
                Log.Info($"Recording of {_recorder.Recording.Frames.Count} frames written to {recordPath}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException || hostFailed)
            {
                Log.Error($"Recording could not be written to {recordPath}: {e.Message}");
                code = code == 0 ? 1 : code;
            }
        }
        if (_begun && _o.Snapshot is { } snapshotPath && !WriteSnapshot(snapshotPath, anyFailure: hostFailed)) code = code == 0 ? 1 : code;
        if (_liveLinks is not null) LinkOpener.Launch = _liveLinks;
        Runtime.Shutdown();
        return code;
    }

    /// <summary>Writes the scene as JSON; false (with one log line) when the file cannot be written.</summary>
    /// <param name="anyFailure">Also catch what a scene left broken by a failing host throws, so the other outputs are still written.</param>
    public static bool WriteSnapshot(string path, bool anyFailure = false)
    {
        try
        {
            SceneSnapshot.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException || anyFailure)
        {
            Log.Error($"Snapshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public static void EnsureFolder(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
