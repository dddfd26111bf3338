using System.Globalization;
using System.Numerics;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// The game's window: feeds the keyboard, mouse and pad into the engine, steps it with the real
/// frame delta, draws the main camera's view, the UI canvases and the host's overlays, pumps
/// the sound, and handles the host keys (F1 frame rate, F2 snapshot, F3 debug view, F11 and
/// Alt+Enter full screen, F12 screenshot).
/// </summary>
internal sealed class Window : IDisposable
{
    private readonly Options _o;
    private readonly Fonts _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly AudioBridge _audio;
    private readonly ScaledView _view;
    private readonly InputBridge _input = new();
    private readonly ShadowChoice _shadows;
    private readonly DisplayChoice _display;
    private readonly string _shotFolder;
    private readonly HashSet<string> _reported = new();
    private readonly List<string> _shots = new();
    private readonly ViewCamera? _viewCamera;
    private readonly FrameStats _stats = new();
    private readonly RenderScaleChoice _scaleChoice;
    private readonly AdaptiveScale _adaptive = new();
    private readonly bool _software;
    private double _capSeconds;
    private double _frameStart;
    private bool _autoScale, _drawn3D;

    /// <summary>Milliseconds a frame without a 3D view gives to making lighting variants.</summary>
    private const double WarmUpBudgetMs = 12;
    private bool _showFps, _debug, _screenshotTaken, _shotRequested;
    private float _frameMs, _worstMs;
    private double _fpsWindowStart;
    private int _fpsFrames, _framesDrawn;
    private float _fps;

    private Window(Options o, bool software, ShadowQuality shadowDefault, double capSeconds)
    {
        _o = o;
        _software = software;
        _capSeconds = capSeconds;
        _shadows = new ShadowChoice(o.Shadows, shadowDefault);
        _scaleChoice = new RenderScaleChoice(o.RenderScale);
        _view = new ScaledView(o.RenderScale ?? (software ? AdaptiveScale.Start : 1f));
        _display = new DisplayChoice(o.Fullscreen, o.NoVsync, SetVSync);
        _fonts = new Fonts();
        _scene = new SceneRenderer { PointLightLimit = software ? SoftwarePointLights : Shaders.MaxPointLights };
        _ui = new UiRenderer(_fonts) { Textures = _scene.Gpu };
        _audio = new AudioBridge();
        _debug = Gizmos.Enabled = o.DebugView;
        _viewCamera = o.View is { } v ? new ViewCamera(v) : null;
        _shotFolder = RunSession.ShotFolder(o);
        if (o.PassTimes) { PassTimes.Enable(); DrawCounts.Enabled = true; }
    }

    /// <summary>Opens the window, or logs why it could not and returns null; <paramref name="rendererKnown"/> runs once the renderer has been asked, before the window opens.</summary>
    public static Window? Open(Options o, Action? rendererKnown = null)
    {
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        var flags = R.ConfigFlags.ResizableWindow;
        if (!o.NoVsync) flags |= R.ConfigFlags.VSyncHint;
        // Multisampling is nearly free on a graphics card and halves the frame rate of a software
        // renderer (Mesa under Xvfb), so it is asked for only where the renderer is not one; such a
        // renderer is bound by the pixels it fills, so it also draws the 3D view at a lower
        // resolution, which follows the frame time unless fixed, and its shadows from the smaller map.
        string? software = GlInfo.Renderer() is { } renderer && GlInfo.IsSoftware(renderer) ? renderer : null;
        var shadows = software is null ? ShadowQuality.High : SoftwareShadows;
        if (!o.NoMsaa && software is null) flags |= R.ConfigFlags.Msaa4xHint;
        if (software is not null)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Software OpenGL ({software}): drawing without multisampled edges, the 3D view at {(o.RenderScale is { } s ? $"{s:0.##} of the window's resolution" : $"{AdaptiveScale.Floor:0.##} to {AdaptiveScale.Ceiling:0.##} of the window's resolution as the frame time allows, unless the settings fix it")}{(o.Shadows is null ? $", shadows {ShadowSettings.NameOf(shadows)} unless the settings choose" : "")}."));
        rendererKnown?.Invoke();
        SetConfigFlags(flags);
        InitWindow(o.Width, o.Height, "Duoform");
        if (!IsWindowReady())
        {
            Log.Error("The window could not be opened (an OpenGL 3.3 display is needed). Run it with --headless, or under xvfb-run -a.");
            return null;
        }
        SetWindowMinSize(InputState.MinScreenWidth, InputState.MinScreenHeight);
        MouseTaps.Install();
        // Escape is the game's back key, not a way to close the window.
        SetExitKey(R.KeyboardKey.Null);
        // Where vertical sync is not honoured (virtual displays), a frame cap does its job. The
        // window keeps the cap itself rather than raylib, so it knows how long a frame took to make.
        SetTargetFPS(0);
        double cap = o.NoVsync ? 0 : 1.0 / FrameCap();
        if (o.Fullscreen) ToggleBorderlessWindowed();
        return new Window(o, software is not null, shadows, cap);
    }

    /// <summary>The point lights a surface adds up where the renderer is a software one (the nearest in view).</summary>
    public const int SoftwarePointLights = 2;

    /// <summary>The frame rate vertical sync stands for: the monitor's, at least 30, else 60.</summary>
    public static int FrameCap() => Math.Max(30, GetMonitorRefreshRate(GetCurrentMonitor()) is > 0 and var hz ? hz : 60);

    /// <summary>Vertical sync on or off from now on; where it is not honoured (virtual displays) the frame cap stands in.</summary>
    private void SetVSync(bool on)
    {
        if (on) SetWindowState(R.ConfigFlags.VSyncHint);
        else ClearWindowState(R.ConfigFlags.VSyncHint);
        _capSeconds = on ? 1.0 / FrameCap() : 0;
    }

    /// <summary>The shadow quality where the renderer is a software one and neither the command line nor the settings choose.</summary>
    public const ShadowQuality SoftwareShadows = ShadowQuality.Low;

    public void Run(RunSession session)
    {
        if (session.ReplayRecording is { Frames.Count: > 0 } rec) FitToRecording(rec);
        _fpsWindowStart = _frameStart = GetTime();
        PassTimes.BeginFrame();
        while (!session.Done)
        {
            if (WindowShouldClose()) { session.Interrupt(); break; }
            float live = GetFrameTime();
            _input.CollectPresses();
            HostKeys();
            if (!session.Replaying) _input.Poll();
            float dt = session.BeforeStep(live);
            Runtime.Step(dt);
            session.AfterStep();
            _input.ApplyCursor();
            _audio.Pump();
            _display.Refresh();
            int frame = session.FramesRun;
            _shots.Clear();
            bool manifest = false;
            if (session.Done && _o.Screenshot is { } last)
            {
                _shots.Add(last);
                manifest = true;
                _screenshotTaken = true;
            }
            if (_o.ScreenshotDir is { } dir && _o.ScreenshotEvery > 0 && frame % _o.ScreenshotEvery == 0)
            {
                _shots.Add(Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"frame_{frame:D6}.png")));
                manifest = true;
            }
            if (_shotRequested)
            {
                _shotRequested = false;
                _shots.Add(Path.Combine(_shotFolder, $"screenshot_{Stamp()}.png"));
            }
            ChooseScale();
            PassTimes.Mark(PassTimes.Pass.Game);
            DrawFrame(_shots, manifest);
            StartupClock.FrameDone();
            Pace();
            Measure();
        }
        if (_stats.Summary(GetScreenWidth(), GetScreenHeight()) is { } figures) Log.Info(figures);
        if (PassTimes.Summary(FrameStats.WarmUp) is { } passes) Log.Info(passes);
        if (DrawCounts.Summary() is { } counts) Log.Info(counts);
        // A run that ended by quitting or closing still leaves the picture it was asked for.
        if (_o.Screenshot is { } final && !_screenshotTaken && !WindowShouldClose())
        {
            _shots.Clear();
            _shots.Add(final);
            DrawFrame(_shots, true);
        }
    }

    /// <summary>This frame's render scale: the fixed one (command line or settings), else the automatic one.</summary>
    private void ChooseScale()
    {
        var fixedScale = _scaleChoice.Refresh();
        _autoScale = fixedScale is null && _software;
        _view.Scale = fixedScale ?? (_software ? _adaptive.Scale : 1f);
    }

    /// <summary>
    /// Tells the automatic scale how long the frame took to make, then waits out the rest of the
    /// frame cap. Raylib's frame time still spans the whole frame, wait included, since the wait
    /// falls between its frames.
    /// </summary>
    private void Pace()
    {
        double busy = GetTime() - _frameStart;
        // A frame whose 3D view was hidden says nothing about what the view costs.
        if (_autoScale && _drawn3D) _adaptive.Feed((float)(busy * 1000.0));
        if (busy < _capSeconds) WaitTime(_capSeconds - busy);
        _frameStart = GetTime();
        PassTimes.BeginFrame();
    }

    /// <summary>A replay lays its UI out for the window size it was recorded at.</summary>
    private static void FitToRecording(InputRecording rec)
    {
        // The size was checked against what the window accepts when the file was read.
        var state = new InputState();
        InputDiff.Apply(rec.Frames[0].Line.Split(' ', StringSplitOptions.RemoveEmptyEntries), 2, state);
        if (state.ScreenWidth != GetScreenWidth() || state.ScreenHeight != GetScreenHeight())
            SetWindowSize(state.ScreenWidth, state.ScreenHeight);
    }

    private void HostKeys()
    {
        if (_input.Pressed(R.KeyboardKey.F1)) _showFps = !_showFps;
        if (_input.Pressed(R.KeyboardKey.F2))
            RunSession.WriteSnapshot(Path.Combine(_shotFolder, $"snapshot_{Stamp()}.json"));
        if (_input.Pressed(R.KeyboardKey.F3))
        {
            _debug = !_debug;
            Gizmos.Enabled = _debug;
        }
        bool alt = IsKeyDown(R.KeyboardKey.LeftAlt) || IsKeyDown(R.KeyboardKey.RightAlt);
        if (_input.Pressed(R.KeyboardKey.F11) || (alt && _input.Pressed(R.KeyboardKey.Enter))) ToggleBorderlessWindowed();
        if (_input.Pressed(R.KeyboardKey.F12)) _shotRequested = true;
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);

    /// <summary>Draws a frame and saves it to each of <paramref name="shotPaths"/> (usually none).</summary>
    private void DrawFrame(List<string> shotPaths, bool manifest)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var layers = default(StretchLayers);
        bool laid = false;
        _drawn3D = false;
        BeginDrawing();
        try
        {
            UIEventSystem.Instance.Refresh();
            // An opaque panel over the whole window (the loading screen, the terms' picture) hides
            // the 3D view and the UI beneath it: none of that is drawn.
            int hidden = _ui.Covering(w, h);
            _scene.Shadows = _shadows.Refresh();
            // Frames with no 3D view to draw make the lighting variants ahead of their first use
            // (after the first, which should come up at once).
            if (hidden >= 0 && _framesDrawn > 0) _scene.WarmUp(WarmUpBudgetMs);
            if (hidden < 0)
            {
                _drawn3D = true;
                _scene.DebugView = _debug;
                // A close-up camera is in place before the scene picks what is in view (and what casts
                // shadows into it), or what only that camera sees would be left out.
                _viewCamera?.Begin();
                try
                {
                    // The shadow map has a framebuffer of its own, so it is drawn before the view's is bound.
                    _scene.Prepare(w, h);
                    PassTimes.Mark(PassTimes.Pass.Shadows);
                    // Full-screen images at the bottom of the UI go on in the view's stretch.
                    layers = _view.Scaled ? _ui.Leading(w, h) : default;
                    PassTimes.Mark(PassTimes.Pass.UiLayout);
                    // The scene keeps working in window pixels; only the target it fills is smaller.
                    _view.Begin(w, h);
                    // The stretch lays the sky where the view leaves room: it fills those pixels anyway.
                    _scene.LeaveSky = _view.Redirected && _view.CanLaySky;
                    try { _scene.Draw(w, h); }
                    finally { laid = _view.End(w, h, layers, _scene.SkyLeft); }
                    PassTimes.Mark(PassTimes.Pass.Upscale);
                }
                finally { _viewCamera?.End(); }
            }
            // Over a picture that hides the view, the dimmers above it darken the picture instead.
            bool lifted = hidden >= 0 ? _ui.Lift(hidden + 1, w, h) > 0 : laid;
            _ui.Draw(hidden >= 0 ? hidden : laid ? layers.Count : 0, lifted);
            PassTimes.Mark(PassTimes.Pass.Ui);
            DrawOverlays(w, h);
            PassTimes.Mark(PassTimes.Pass.Overlays);
        }
        catch (Exception e)
        {
            if (_reported.Add(e.Message)) Log.Report(null, "Drawing the frame", e);
        }
        if (shotPaths.Count > 0) Capture(shotPaths, manifest ? ShotManifest.Build(w, h, _drawn3D && _scene.ShadowMapped ? _scene.SunView : null) : null);
        EndDrawing();
        PassTimes.EndFrame();
        DrawCounts.EndFrame();
        _framesDrawn++;
    }

    private void DrawOverlays(int width, int height)
    {
        if (_showFps)
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{_fps:F0} fps  {_frameMs:F1} ms (worst {_worstMs:F1})  drawn {_scene.DrawnLastFrame}, culled {_scene.CulledLastFrame}, particles {_scene.ParticlesLastFrame}{(_view.Scaled || _autoScale ? $"  3D at {_view.Scale:0.##}{(_autoScale ? " (auto)" : "")}" : "")}  shadows {ShadowSettings.NameOf(_scene.ShadowMapped ? _scene.Shadows : ShadowQuality.Off)}");
            var font = _fonts.Get(18, false);
            var size = MeasureTextEx(font, line, 18, 0.5f);
            DrawRectangle(6, 6, (int)size.X + 12, 26, new R.Color(0, 0, 0, 170));
            DrawTextEx(font, line, new Vector2(12, 10), 18, 0.5f, new R.Color(120, 255, 140, 255));
        }
        if (_debug)
        {
            const string label = "debug view (F3)";
            var font = _fonts.Get(18, false);
            var size = MeasureTextEx(font, label, 18, 0.5f);
            DrawRectangle(width - (int)size.X - 18, height - 32, (int)size.X + 12, 26, new R.Color(0, 0, 0, 170));
            DrawTextEx(font, label, new Vector2(width - size.X - 12, height - 28), 18, 0.5f, new R.Color(255, 220, 90, 255));
        }
    }

    /// <summary>Saves what is drawn so far this frame (before the buffers swap) as PNGs.</summary>
    private static void Capture(List<string> paths, ShotManifest.Manifest? manifest)
    {
        R.Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            foreach (var path in paths)
            {
                try
                {
                    RunSession.EnsureFolder(path);
                    if (!ExportImage(img, path)) { Log.Error($"Screenshot {path} could not be written."); continue; }
                    if (manifest is not null) ShotManifest.Write(path, manifest);
                    Log.Info($"Screenshot written to {path}.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"Screenshot {path} could not be written: {e.Message}");
                }
            }
        }
        finally { UnloadImage(img); }
    }

    private void Measure()
    {
        float ms = GetFrameTime() * 1000f;
        _stats.Add(ms, _view.Scaled ? _view.Scale : 1f);
        _frameMs = _frameMs <= 0f ? ms : _frameMs + (ms - _frameMs) * 0.1f;
        _fpsFrames++;
        double now = GetTime();
        if (now - _fpsWindowStart >= 0.5)
        {
            _fps = (float)(_fpsFrames / (now - _fpsWindowStart));
            _fpsWindowStart = now;
            _fpsFrames = 0;
            _worstMs = ms;
        }
        else _worstMs = MathF.Max(_worstMs, ms);
    }

    public void Dispose()
    {
        _audio.Dispose();
        _view.Dispose();
        _scene.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        if (IsWindowReady()) CloseWindow();
    }
}
