using System.Diagnostics;
using System.Globalization;

namespace Duoform.Engine;

/// <summary>One entry of the build list: a scene's index, name and the code that builds its content.</summary>
public sealed record SceneEntry(int Index, string Name, Action<Scene> Builder);

/// <summary>Progress of a background scene load; completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal readonly SceneEntry Entry;
    internal SceneLoadOperation(SceneEntry entry) { Entry = entry; }

    /// <summary>0..1; 1 once the scene is loaded.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Raised once, after the new scene was built.</summary>
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The build list and scene loading. A load replaces the loaded scene at the end of the frame;
/// objects marked to survive loads and hidden unsaved objects stay.
/// </summary>
public static class SceneManager
{
    private static readonly List<SceneEntry> Entries = new();
    private static SceneEntry? _pending;
    private static SceneLoadOperation? _pendingAsync;

    /// <summary>Frames a background load takes before the scene switches.</summary>
    public const int BackgroundLoadFrames = 3;

    public static IReadOnlyList<SceneEntry> BuildList => Entries;

    /// <summary>Adds a scene to the end of the build list and returns its index.</summary>
    public static int Register(string name, Action<Scene> builder)
    {
        if (Entries.Any(e => e.Name == name)) throw new ArgumentException($"Scene \"{name}\" is registered twice.");
        Entries.Add(new SceneEntry(Entries.Count, name, builder));
        return Entries.Count - 1;
    }

    public static void ClearBuildList() { Entries.Clear(); _pending = null; _pendingAsync = null; }

    public static Scene ActiveScene => Runtime.ActiveSceneInternal;

    public static SceneEntry? Find(string name) => Entries.FirstOrDefault(e => e.Name == name);

    public static SceneEntry? Find(int index) => index >= 0 && index < Entries.Count ? Entries[index] : null;

    /// <summary>Loads a scene by name at the end of this frame. An unknown name is logged and ignored.</summary>
    public static void LoadScene(string name) => Request(Find(name), $"\"{name}\"");

    public static void LoadScene(int buildIndex) => Request(Find(buildIndex), $"index {buildIndex}");

    /// <summary>Reloads the active scene by its build index.</summary>
    public static void ReloadActiveScene() => LoadScene(ActiveScene.BuildIndex);

    /// <summary>Loads a scene in the background: progress climbs over a few frames, then the scene switches.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var entry = Find(name);
        if (entry is null) { Log.Error($"Scene \"{name}\" is not in the build list."); return null; }
        if (_pendingAsync is { IsDone: false }) return _pendingAsync;
        _pendingAsync = new SceneLoadOperation(entry);
        AsyncFrames = 0;
        return _pendingAsync;
    }

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        var entry = Find(buildIndex);
        if (entry is null) { Log.Error($"Scene index {buildIndex} is not in the build list."); return null; }
        return LoadSceneAsync(entry.Name);
    }

    private static int AsyncFrames;

    private static void Request(SceneEntry? entry, string what)
    {
        if (entry is null) { Log.Error($"Scene {what} is not in the build list."); return; }
        _pending = entry;
    }

    /// <summary>Loads at once (boot and tests). Inside a frame, prefer <see cref="LoadScene(string)"/>.</summary>
    public static void LoadSceneNow(string name)
    {
        var entry = Find(name);
        if (entry is null) { Log.Error($"Scene \"{name}\" is not in the build list."); return; }
        Perform(entry);
    }

    public static void LoadSceneNow(int index)
    {
        var entry = Find(index);
        if (entry is null) { Log.Error($"Scene index {index} is not in the build list."); return; }
        Perform(entry);
    }

    /// <summary>Step 10 of the frame: the requested load, or the progress of a background one.</summary>
    internal static void RunPendingLoads()
    {
        if (_pending is { } entry)
        {
            _pending = null;
            Perform(entry);
            return;
        }
        if (_pendingAsync is { IsDone: false } op)
        {
            AsyncFrames++;
            if (AsyncFrames < BackgroundLoadFrames) { op.Progress = 0.9f * AsyncFrames / BackgroundLoadFrames; return; }
            Perform(op.Entry);
            op.Progress = 1f;
            op.IsDone = true;
            _pendingAsync = null;
            op.RaiseCompleted();
        }
    }

    internal static void Perform(SceneEntry entry)
    {
        Runtime.UnloadActiveScene();
        var scene = new Scene(entry.Name, entry.Index);
        Runtime.SetActiveScene(scene);
        long started = Stopwatch.GetTimestamp();
        Runtime.Build(scene, entry.Builder);
        Runtime.SceneLoadedInternal(scene);
        LastLoadTime = Stopwatch.GetElapsedTime(started);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Scene \"{entry.Name}\" loaded in {LastLoadTime.TotalMilliseconds:F0} ms."));
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>How long the last load took to build and wake its scene.</summary>
    public static TimeSpan LastLoadTime { get; private set; }

    /// <summary>Raised after a scene was built and woken.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Drops requested loads and the load listeners of the run (part of <see cref="Runtime.Reset"/>).</summary>
    internal static void ResetPending() { _pending = null; _pendingAsync = null; SceneLoaded = null; }
}
