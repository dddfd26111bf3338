using System.Diagnostics;
using System.Globalization;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// What a run does around the frame loop, the same with or without a window: settings, seed,
/// build list and start scene; recording and replaying input; the frame budget; the snapshot
/// and the closing figures at the end.
/// </summary>
internal sealed class RunSession
{
    /// <summary>Exit code of a replay that did not reproduce its recording.</summary>
    public const int ReplayMismatchExit = 3;

    private readonly Options _o;
    private readonly Stopwatch _clock = new();
    private InputRecorder? _recorder;
    private ReplayPlayer? _replay;
    private int _frames;
    private volatile bool _interrupted;

    public RunSession(Options options) { _o = options; }

    public Options Options => _o;
    public int FramesRun => _frames;
    public bool Replaying => _replay is not null;
    public InputRecording? ReplayRecording { get; private set; }

    /// <summary>Frames this run will last, when it has an end of its own.</summary>
    public int? FrameBudget => _o.Frames is { } f ? (_replay is null ? f : Math.Min(f, _replay.FrameCount)) : _replay?.FrameCount;

    public bool Done => _interrupted || Runtime.QuitRequested || (FrameBudget is { } b && _frames >= b);

    /// <summary>Ends the loop after the current frame (Ctrl+C, the window's close button).</summary>
    public void Interrupt() => _interrupted = true;

    /// <summary>Prepares the engine and loads the start scene; a non-null result is the exit code of a run that cannot start.</summary>
    public int? Begin()
    {
        if (_o.Replay is { } replayPath)
        {
            try { ReplayRecording = InputRecording.Load(replayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Error($"Replay {replayPath} cannot be read: {e.Message}");
                return 2;
            }
            if (_o.Seed is not null) Log.Warning("--seed is ignored during a replay: the recording's seed is used.");
            if (_o.Level is not null) Log.Warning("--level is ignored during a replay: the recording's settings are used.");
            if (_o.SettingsPath is not null) Log.Warning("--settings is ignored during a replay: it plays from the recording's settings and writes none.");
        }
        else
        {
            Settings.Open(_o.SettingsPath);
            Rng.SetSeed(_o.Seed ?? (int)(Stopwatch.GetTimestamp() & 0x7fffffff));
            if (_o.Level is { } level) Settings.SetInt("CurrentScene", level);
        }

        if (!Boot.RegisterScenes()) return Boot.NoScenesExit;
        string start = StartScene();

        if (ReplayRecording is { } rec)
        {
            _replay = new ReplayPlayer(rec);
            rec.StartScene ??= start;
            if (SceneManager.Find(rec.StartScene) is null)
            {
                Log.Error($"Replay starts on scene \"{rec.StartScene}\", which this build does not have.");
                return 2;
            }
            _replay.Begin(loadScene: false);
            start = rec.StartScene;
        }
        if (_o.Record is not null)
        {
            _recorder = new InputRecorder();
            _recorder.Begin(start);
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Starting on \"{start}\" with seed {Rng.Seed}{(_replay is null ? "" : $", replaying {ReplayRecording!.Frames.Count} frames")}."));
        SceneManager.LoadSceneNow(start);
        _clock.Start();
        return null;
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
        _recorder?.Capture(dt);
        return dt;
    }

    public void AfterStep()
    {
        _replay?.AfterFrame();
        _recorder?.AfterFrame();
        _frames++;
    }

    /// <summary>Writes what the run was asked to leave behind and closes the engine; returns the exit code.</summary>
    public int End()
    {
        _clock.Stop();
        double seconds = _clock.Elapsed.TotalSeconds;
        if (_frames > 0 && seconds > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Ran {_frames} frames in {seconds:F2} s: {_frames / seconds:F1} frames/s, {seconds * 1000 / _frames:F2} ms a frame."));
        int code = 0;
        if (_replay is not null)
        {
            if (_replay.FirstMismatch is { } f)
            {
                Log.Error($"Replay did not reproduce the recording: first differing frame {f}.");
                code = ReplayMismatchExit;
            }
            else if (_replay.ChecksumsCompared == 0)
                Log.Info($"Played {_replay.FrameIndex} frames of the file; it holds no checksums, so nothing was compared.");
            else Log.Info($"Replay reproduced the recording: {_replay.ChecksumsCompared} checksums matched over {_replay.FrameIndex} frames.");
        }
        if (_recorder is not null && _o.Record is { } recordPath)
        {
            try
            {
                EnsureFolder(recordPath);
                _recorder.Save(recordPath);
                Log.Info($"Recording of {_recorder.Recording.Frames.Count} frames written to {recordPath}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Recording could not be written to {recordPath}: {e.Message}");
                code = code == 0 ? 1 : code;
            }
        }
        if (_o.Snapshot is { } snapshotPath && !WriteSnapshot(snapshotPath)) code = code == 0 ? 1 : code;
        Runtime.Shutdown();
        return code;
    }

    /// <summary>Writes the scene as JSON; false (with one log line) when the file cannot be written.</summary>
    public static bool WriteSnapshot(string path)
    {
        try
        {
            SceneSnapshot.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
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
