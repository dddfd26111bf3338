using System.Globalization;
using System.Text;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;

namespace Duoform.Game.bot;

/// <summary>
/// A long careless session: the <see cref="Monkey"/> plays every scene in turn — the startup
/// screen, the menu, then each level — for a stretch of game time each, round and round until the
/// time is up, while the run keeps count of what went wrong (exceptions, error lines) and of what
/// it holds (live objects, memory) at the end of each stretch. Call <see cref="Step"/> before each
/// frame and <see cref="AfterFrame"/> after it; <see cref="Summary"/> says how it went.
/// </summary>
public sealed class SoakRun : IDisposable
{
    /// <summary>One stretch of play: its scene (and level), what went wrong in it and what the game held at its end.</summary>
    /// <param name="KeptObjects">Objects that outlive scene loads (persistent managers, their canvases): what a leak piles up.</param>
    public sealed record Stretch(string Scene, int Level, int Exceptions, int Errors, int LiveObjects, int KeptObjects, long ManagedBytes, string Ended);

    private readonly Monkey _monkey;
    private readonly LogCapture _log = Log.Capture();
    private readonly float _seconds, _stretchSeconds;
    private readonly List<(string Scene, int Level)> _order = new();
    private readonly List<Stretch> _stretches = new();
    private readonly Dictionary<string, int> _distinctErrors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _distinctWarnings = new(StringComparer.Ordinal);
    private int _warnings;
    private readonly List<Transform> _all = new();
    // Doubles: an hour of 1/60 s frames adds up without drifting past a stretch's end.
    private double _time, _inStretch;
    private int _index = -1, _frames;
    private long _peakBytes;
    private int _peakObjects;

    /// <param name="seed">The monkey's seed: the same seed plays the same.</param>
    /// <param name="seconds">Game time in all.</param>
    /// <param name="stretchSeconds">Game time in each scene before the next.</param>
    public SoakRun(int seed, float seconds, float stretchSeconds = 30f)
    {
        _monkey = new Monkey(seed);
        _seconds = seconds;
        _stretchSeconds = stretchSeconds;
        _order.Add((GameScenes.Startup, 0));
        _order.Add((GameScenes.MainMenu, 0));
        for (int level = 1; level <= LevelCatalog.Count; level++) _order.Add((GameScenes.Gameplay, level));
    }

    private const double HalfFrame = 1.0 / 120.0;

    public bool Done => _time >= _seconds - HalfFrame;
    public IReadOnlyList<Stretch> Stretches => _stretches;
    public double GameSeconds => _time;
    public int Exceptions => _stretches.Sum(s => s.Exceptions);
    public int Errors => _stretches.Sum(s => s.Errors);
    /// <summary>Warning lines: not failures, but what a careless player brought up.</summary>
    public int Warnings => _warnings;
    /// <summary>Stretches in which anything went wrong, out of all.</summary>
    public float FailureRate => _stretches.Count == 0 ? 0f : _stretches.Count(s => s.Exceptions + s.Errors > 0) / (float)_stretches.Count;

    public void Step(float dt)
    {
        if (_index < 0 || _inStretch >= _stretchSeconds - HalfFrame) NextStretch();
        _monkey.Step(dt);
        _time += dt;
        _inStretch += dt;
    }

    public void AfterFrame() => _frames++;

    /// <summary>Closes the stretch under way and loads the next scene of the round.</summary>
    private void NextStretch()
    {
        if (_index >= 0) CloseStretch();
        _index++;
        _inStretch = 0f;
        var (scene, level) = _order[_index % _order.Count];
        if (level > 0)
        {
            StoredKeys.SetCurrentScene(level);
            if (StoredKeys.GetHighestLevel() < level) StoredKeys.SetHighestLevel(level);
        }
        // A stretch that left the game paused or lost would start the next one frozen.
        Time.TimeScale = 1f;
        // The run's own start already loaded the first scene.
        if (_index == 0 && SceneManager.ActiveScene?.Name == scene) return;
        SceneManager.LoadScene(scene);
    }

    private void CloseStretch()
    {
        var (scene, level) = _order[_index % _order.Count];
        int exceptions = 0, errors = 0;
        foreach (var e in _log.Entries)
        {
            if (e.Level == LogLevel.Warning)
            {
                _warnings++;
                _distinctWarnings[e.Message] = _distinctWarnings.GetValueOrDefault(e.Message) + 1;
            }
            if (e.Level != LogLevel.Error) continue;
            errors++;
            if (e.Message.Contains(" threw ", StringComparison.Ordinal)) exceptions++;
            _distinctErrors[e.Message] = _distinctErrors.GetValueOrDefault(e.Message) + 1;
        }
        _log.Clear();
        EngineObject.FindObjectsOfType(_all, includeInactive: true);
        int live = _all.Count, kept = 0;
        var active = SceneManager.ActiveScene;
        foreach (var t in _all) if (t.GameObject.Scene != active) kept++;
        _all.Clear();
        // After a full collection, so what is counted is what is still held.
        long bytes = GC.GetTotalMemory(true);
        _peakBytes = Math.Max(_peakBytes, bytes);
        _peakObjects = Math.Max(_peakObjects, live);
        _stretches.Add(new Stretch(scene, level, exceptions, errors, live, kept, bytes, Ended()));
    }

    /// <summary>How the scene stood at the end of the stretch: for a level, won, lost or still playing.</summary>
    private static string Ended()
    {
        static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };
        if (Shown("Complete Panel") || Shown("Rate Panel")) return "won";
        if (Shown("Fail Panel")) return "lost";
        if (Shown("Pause Panel")) return "paused";
        return SceneManager.ActiveScene.Name == GameScenes.Gameplay ? "playing" : "on " + SceneManager.ActiveScene.Name;
    }

    /// <summary>Ends the run: the stretch under way is counted too.</summary>
    public void Finish()
    {
        if (_index >= 0 && _inStretch > 0f) CloseStretch();
        _inStretch = 0f;
    }

    /// <summary>The figures of the run, a few lines of text.</summary>
    public string Summary(double realSeconds)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(c, $"Soak: {_time / 60f:F1} min of game time in {realSeconds:F0} s, {_frames} frames, {_stretches.Count} stretches over {_order.Count} scenes; monkey {_monkey.Clicks} clicks, {_monkey.KeyPresses} key presses, {_monkey.PadPresses} pad presses, {_monkey.StickPushes} stick pushes."));
        sb.AppendLine(string.Create(c, $"Soak: exceptions {Exceptions}, error lines {Errors}, warning lines {Warnings}, failure rate {FailureRate:P1} of stretches; levels ended won {_stretches.Count(s => s.Ended == "won")}, lost {_stretches.Count(s => s.Ended == "lost")}."));
        sb.AppendLine(string.Create(c, $"Soak: live objects peak {_peakObjects}, managed memory peak {_peakBytes / 1048576.0:F1} MB, process {Environment.WorkingSet / 1048576.0:F0} MB."));
        // The same scene on its first and last visit: what a leak would make grow.
        foreach (var group in _stretches.GroupBy(s => (s.Scene, s.Level)))
        {
            var first = group.First();
            var last = group.Last();
            string name = group.Key.Level > 0 ? $"level {group.Key.Level}" : group.Key.Scene;
            sb.AppendLine(string.Create(c, $"Soak:   {name,-10} visits {group.Count(),3}  live objects {first.LiveObjects,6} -> {last.LiveObjects,6} (kept across loads {first.KeptObjects,4} -> {last.KeptObjects,4})  managed {first.ManagedBytes / 1048576.0,6:F1} -> {last.ManagedBytes / 1048576.0,6:F1} MB  errors {group.Sum(s => s.Errors)}"));
        }
        foreach (var (message, count) in _distinctErrors.OrderByDescending(p => p.Value).Take(10))
            sb.AppendLine($"Soak:   {count} x error: {message}");
        foreach (var (message, count) in _distinctWarnings.OrderByDescending(p => p.Value).Take(10))
            sb.AppendLine($"Soak:   {count} x warning: {message}");
        return sb.ToString().TrimEnd();
    }

    public void Dispose() => _log.Dispose();
}
