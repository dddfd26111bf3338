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
    private static IFrameSystem[] _systems = Array.Empty<IFrameSystem>();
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

    /// <summary>
    /// The per-run services, in frame order: everything the next <see cref="Reset"/> clears besides
    /// the loop's own bookkeeping (scenes, lifecycle lists, timed calls, routines, destroys, scene
    /// loads, <see cref="Time"/>, <see cref="Input"/>, <see cref="Rng"/>), which it resets itself.
    /// </summary>
    public static IReadOnlyList<IFrameSystem> Systems => _systems;

    /// <summary>
    /// The one system of type <typeparamref name="T"/> of this run, created and joined to the frame
    /// on first use after each <see cref="Reset"/>; the reset calls its <see cref="IFrameSystem.Reset"/>
    /// and drops it with the rest. The only way a system joins the frame.
    /// </summary>
    public static T GetOrAddSystem<T>() where T : class, IFrameSystem, new()
    {
        var s = SystemSlot<T>.Value;
        return s is not null && SystemSlot<T>.MadeIn == _resets ? s : MakeSystem<T>();
    }

    /// <summary>The system of type <typeparamref name="T"/> if this run has made one; never creates it.</summary>
    public static T? GetSystem<T>() where T : class, IFrameSystem =>
        SystemSlot<T>.MadeIn == _resets ? SystemSlot<T>.Value : null;

    // One cached instance per system type, valid for the run (between resets) it was made in: no lookup on the hot path.
    private static int _resets;

    private static class SystemSlot<T> where T : class, IFrameSystem
    {
        public static T? Value;
        public static int MadeIn = -1;
    }

    private static T MakeSystem<T>() where T : class, IFrameSystem, new()
    {
        var system = new T();
        SystemSlot<T>.Value = system;
        SystemSlot<T>.MadeIn = _resets;
        Join(system);
        return system;
    }

    // Copy on write, so a system made during a pass (the first tween of a frame) joins from the next pass on.
    private static void Join(IFrameSystem system)
    {
        var old = _systems;
        var next = new IFrameSystem[old.Length + 1];
        int order = system.Order, at = old.Length;
        while (at > 0 && old[at - 1].Order > order) at--;
        Array.Copy(old, next, at);
        next[at] = system;
        Array.Copy(old, at, next, at + 1, old.Length - at);
        _systems = next;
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
        RunSystems(default(FrameStartCall));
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
            Dispatch(Lifecycle.FixedList, default(FixedUpdateCall));
            RunSystems(default(FixedStepCall));
            _accumulator -= Time.FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator > Time.FixedDeltaTime) _accumulator = 0;
        Time.InFixedStep = false;
        Time.DeltaTime = scaled;
        // 4
        Dispatch(Lifecycle.UpdateList, default(UpdateCall));
        // 5
        TimedCalls.Run();
        // 6
        Coroutines.Run();
        // 7
        RunSystems(default(AfterUpdateCall));
        // 8
        Dispatch(Lifecycle.LateList, default(LateUpdateCall));
        RunSystems(default(AfterLateUpdateCall));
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

    private static void Dispatch<TCall>(DispatchList list, TCall call) where TCall : struct, IGuardedCall<Component> =>
        Guarded.Run(list.Items, list.Count, call);

    // A snapshot: systems made during the pass join from the next one.
    private static void RunSystems<TCall>(TCall call) where TCall : struct, IGuardedCall<IFrameSystem>
    {
        var systems = _systems;
        Guarded.Run(systems, systems.Length, call);
    }

    private readonly struct UpdateCall : IGuardedCall<Component> { public string What => "Update"; public void Run(Component c) => c.Update(); }
    private readonly struct FixedUpdateCall : IGuardedCall<Component> { public string What => "FixedUpdate"; public void Run(Component c) => c.FixedUpdate(); }
    private readonly struct LateUpdateCall : IGuardedCall<Component> { public string What => "LateUpdate"; public void Run(Component c) => c.LateUpdate(); }
    private readonly struct FrameStartCall : IGuardedCall<IFrameSystem> { public string What => "FrameStart"; public void Run(IFrameSystem s) => s.FrameStart(); }
    private readonly struct FixedStepCall : IGuardedCall<IFrameSystem> { public string What => "FixedStep"; public void Run(IFrameSystem s) => s.FixedStep(Time.FixedDeltaTime); }
    private readonly struct AfterUpdateCall : IGuardedCall<IFrameSystem> { public string What => "AfterUpdate"; public void Run(IFrameSystem s) => s.AfterUpdate(); }
    private readonly struct AfterLateUpdateCall : IGuardedCall<IFrameSystem> { public string What => "AfterLateUpdate"; public void Run(IFrameSystem s) => s.AfterLateUpdate(); }
    private readonly struct ResetCall : IGuardedCall<IFrameSystem> { public string What => "Reset"; public void Run(IFrameSystem s) => s.Reset(); }

    private readonly struct SceneUnloadingCall(Scene scene) : IGuardedCall<IFrameSystem>
    {
        public string What => "SceneUnloading";
        public void Run(IFrameSystem s) => s.SceneUnloading(scene);
    }

    private readonly struct SceneLoadedCall(Scene scene) : IGuardedCall<IFrameSystem>
    {
        public string What => "SceneLoaded";
        public void Run(IFrameSystem s) => s.SceneLoaded(scene);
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
        RunSystems(new SceneUnloadingCall(old));
        old.IsUnloading = true;
        foreach (var root in old.RootsInternal.ToArray()) EngineObject.DestroyImmediate(root);
        old.RootsInternal.Clear();
    }

    internal static void SceneLoadedInternal(Scene scene) => RunSystems(new SceneLoadedCall(scene));

    internal static void Build(Scene scene, Action<Scene> builder)
    {
        var previous = _building;
        _building = scene;
        Lifecycle.Suspend();
        try { builder(scene); }
        catch (Exception e) { Log.Report(null, $"Building scene \"{scene.Name}\"", e); }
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
        RunSystems(default(ResetCall));
        _systems = Array.Empty<IFrameSystem>();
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
    }

    /// <summary>Ends the run: writes the settings store and closes the log file.</summary>
    public static void Shutdown()
    {
        Settings.Flush();
        Log.CloseFile();
    }
}
