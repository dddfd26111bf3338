namespace Duoform.Engine;

/// <summary>
/// The frame clock. Scaled quantities follow <see cref="TimeScale"/>; real ones follow the host's
/// frame delta. Clocks are doubles so that a time scale of 1e-6 still advances them.
/// </summary>
public static class Time
{
    /// <summary>Duration of one physics step, in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static double ScaledTime { get; internal set; }

    /// <summary>Real seconds since the engine started (the virtual clock in tests).</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    /// <summary>Scaled duration of the current frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real duration of the current frame, after the cap.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled time of the fixed-step clock.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>Whether code is running inside a fixed step (then <see cref="DeltaTime"/> is the step).</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Frames completed since the engine started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>A fixed start for runs that name none (tests, hand-written play files), so the dates they see repeat.</summary>
    public static readonly DateTime DefaultClockStart = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The local date and time the run started at: set by the host, taken from its recording by a replay.</summary>
    public static DateTime ClockStart { get; set; } = DefaultClockStart;

    /// <summary>
    /// The local date and time as the game sees it: <see cref="ClockStart"/> plus the real time since,
    /// so a replay sees the dates its recorded run saw.
    /// </summary>
    public static DateTime LocalNow => ClockStart.AddSeconds(RealtimeSinceStartup);

    /// <summary>Longest real delta one frame may take; longer frames are clamped.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Multiplier of scaled time. Negative and non-finite values are refused.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Time scale {value} refused; keeping {_timeScale}.");
                return;
            }
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        ScaledTime = RealtimeSinceStartup = FixedTime = 0;
        DeltaTime = UnscaledDeltaTime = 0f;
        FrameCount = 0;
        InFixedStep = false;
        MaximumDeltaTime = 0.1f;
        ClockStart = DefaultClockStart;
    }
}
