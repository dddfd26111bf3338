namespace Duoform.Engine;

/// <summary>
/// The frame loop. Each <see cref="Step"/> runs, in order: 1 input snapshot; 2 Start of new
/// components; 3 fixed steps (FixedUpdate, physics, contacts) while the scaled-time accumulator
/// holds 0.02 s; 4 Update; 5 timed calls; 6 routines; 7 tweens; 8 LateUpdate and animation;
/// 9 destroys; 10 scene loads; then the settings store is written if it changed.
/// The window host and the tests drive the same loop.
/// </summary>
public static class Runtime
{
    private static readonly List<IFrameSystem> Systems = new();
    private static Scene[] _allScenes = Array.Empty<Scene>();
    private static double _accumulator;
    private static Scene? _building;

    /// <summary>Most fixed steps one frame may run; beyond that the simulation slows instead of spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    internal static readonly DestroyQueue Destroys = new();
    internal static Scene ActiveSceneInternal = new("Untitled", -1);
    internal static readonly Scene PersistentScene = new("DontDestroyOnLoad", -1);
    internal static readonly Scene HiddenScene = new("Hidden", -1);

    static Runtime() => RefreshScenes();

    internal static Scene SceneForNewObjects => _building ?? ActiveSceneInternal;

    internal static Scene[] AllScenes() => _allScenes;

    /// <summary>True after <see cref="Quit"/>; the host ends the loop.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() { QuitRequested = true; Log.Info("Quit requested."); }

    /// <summary>True while a <see cref="Step"/> is running.</summary>
    public static bool InFrame { get; private set; }

    public static void AddSystem(IFrameSystem system)
    {
        if (Systems.Contains(system)) return;
        Systems.Add(system);
        Systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static void RemoveSystem(IFrameSystem system) => Systems.Remove(system);

    /// <summary>
    /// The one system of type <typeparamref name="T"/>, created and added on first use after each
    /// <see cref="Reset"/>; a reset drops it with the rest.
    /// </summary>
    public static T GetOrAddSystem<T>() where T : class, IFrameSystem, new() => SystemSlot<T>.Get();

    // One cached instance per system type, valid for the reset it was made in: no lookup on the hot path.
    private static int _resets;

    private static class SystemSlot<T> where T : class, IFrameSystem, new()
    {
        private static T? _value;
        private static int _madeIn = -1;

        public static T Get()
        {
            if (_value is not null && _madeIn == _resets) return _value;
            _value = new T();
            _madeIn = _resets;
            AddSystem(_value);
            return _value;
        }
    }

    public static T? GetSystem<T>() where T : class, IFrameSystem
    {
        for (int i = 0; i < Systems.Count; i++) if (Systems[i] is T t) return t;
        return null;
    }

    /// <summary>Runs one frame with the host's real delta (seconds).</summary>
    public static void Step(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        float dt = MathF.Min(realDelta, Time.MaximumDeltaTime);
        InFrame = true;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.RealtimeSinceStartup += dt;
        float scaled = dt * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.ScaledTime += scaled;

        // 1
        Input.BeginFrame();
        for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.FrameStart());
        // 2
        Lifecycle.RunPendingStarts();
        // 3
        _accumulator += scaled;
        int steps = 0;
        while (_accumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.DeltaTime = Time.FixedDeltaTime;
            Time.FixedTime += Time.FixedDeltaTime;
            Dispatch(Lifecycle.FixedList, static c => c.FixedUpdate(), "FixedUpdate");
            for (int i = 0; i < Systems.Count; i++) GuardStep(Systems[i]);
            _accumulator -= Time.FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator > Time.FixedDeltaTime) _accumulator = 0;
        Time.InFixedStep = false;
        Time.DeltaTime = scaled;
        // 4
        Dispatch(Lifecycle.UpdateList, static c => c.Update(), "Update");
        // 5
        TimedCalls.Run();
        // 6
        Coroutines.Run();
        // 7
        for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.AfterUpdate());
        // 8
        Dispatch(Lifecycle.LateList, static c => c.LateUpdate(), "LateUpdate");
        for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.AfterLateUpdate());
        // 9
        Destroys.Run();
        Lifecycle.UpdateList.Compact();
        Lifecycle.FixedList.Compact();
        Lifecycle.LateList.Compact();
        // 10
        SceneManager.RunPendingLoads();
        Settings.FlushIfDirty();
        InFrame = false;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDelta"/> each.</summary>
    public static void StepFrames(int frames, float realDelta = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(realDelta);
    }

    /// <summary>Runs frames of <paramref name="realDelta"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public static void StepSeconds(float seconds, float realDelta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / realDelta - 1e-4f);
        StepFrames(frames, realDelta);
    }

    private static void Dispatch(DispatchList list, Action<Component> call, string what)
    {
        var items = list.Items;
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (c is not null) call(c);
                }
            }
            catch (Exception e)
            {
                Safe.Report(items[i], what, e);
                i++;
            }
        }
    }

    private static void Guard(IFrameSystem s, Action<IFrameSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    private static void GuardStep(IFrameSystem s)
    {
        try { s.FixedStep(Time.FixedDeltaTime); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // ----- scenes -----

    internal static void SetActiveScene(Scene scene)
    {
        ActiveSceneInternal = scene;
        RefreshScenes();
    }

    private static void RefreshScenes() => _allScenes = new[] { ActiveSceneInternal, PersistentScene, HiddenScene };

    internal static void UnloadActiveScene()
    {
        var old = ActiveSceneInternal;
        for (int i = 0; i < Systems.Count; i++) { var s = Systems[i]; Guard(s, x => x.SceneUnloading(old)); }
        old.IsUnloading = true;
        foreach (var root in old.RootsInternal.ToArray()) EngineObject.DestroyImmediate(root);
        old.RootsInternal.Clear();
    }

    internal static void Build(Scene scene, Action<Scene> builder)
    {
        var previous = _building;
        _building = scene;
        Lifecycle.Suspend();
        try { builder(scene); }
        catch (Exception e) { Log.Error($"Building scene \"{scene.Name}\" threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        finally
        {
            _building = previous;
            Lifecycle.Resume();
        }
    }

    /// <summary>
    /// Builds objects with their callbacks held back until <paramref name="build"/> returns, so
    /// their fields can be set first (the way scene builders work). For tests and tools.
    /// </summary>
    public static void Batch(Action build)
    {
        Lifecycle.Suspend();
        try { build(); }
        finally { Lifecycle.Resume(); }
    }

    /// <summary>Destroys everything and returns the engine to its first state (tests, and the host at start).</summary>
    public static void Reset()
    {
        foreach (var scene in _allScenes)
            foreach (var root in scene.RootsInternal.ToArray()) EngineObject.DestroyImmediate(root);
        foreach (var s in Systems.ToArray()) Guard(s, static x => x.Reset());
        Systems.Clear();
        _resets++;
        Lifecycle.Reset();
        TimedCalls.Reset();
        Coroutines.Reset();
        Destroys.Clear();
        SceneManager.ResetPending();
        PersistentScene.RootsInternal.Clear();
        HiddenScene.RootsInternal.Clear();
        ActiveSceneInternal = new Scene("Untitled", -1);
        RefreshScenes();
        _accumulator = 0;
        _building = null;
        QuitRequested = false;
        InFrame = false;
        Time.Reset();
        Rng.SetSeed(1);
        Input.Reset();
        ResetHooks?.Invoke();
    }

    /// <summary>Raised at the end of <see cref="Reset"/>; other layers clear their static state here.</summary>
    public static event Action? ResetHooks;

    /// <summary>Ends the run: writes the settings store and closes the log file.</summary>
    public static void Shutdown()
    {
        Settings.Flush();
        Log.CloseFile();
    }
}
