namespace Duoform.Desktop;

/// <summary>
/// The automatic render scale on a software renderer: judged every <see cref="Window"/> frames
/// by the mean time the frames took to make (not the time spent waiting for the frame cap), it
/// steps down while the frames miss <see cref="BudgetMs"/> and back up while they leave plenty to
/// spare, never below <see cref="Floor"/>. A step up that the next judgement has to take back
/// makes the next step up wait twice as long, so a scene on the edge settles instead of swinging.
/// </summary>
internal sealed class AdaptiveScale
{
    /// <summary>The lowest scale chosen: below it the city's windows and signs smear.</summary>
    public const float Floor = 0.6f;

    public const float Ceiling = 1f;
    public const float Start = 0.75f;
    public const float Step = 0.05f;

    /// <summary>Frames in one judgement (half a second at 60 a second).</summary>
    public const int Window = 30;

    /// <summary>Sixty frames a second.</summary>
    public const float BudgetMs = 1000f / 60f;

    /// <summary>A step up is taken only while the frames take less than this share of the budget.</summary>
    public const float Headroom = 0.75f;

    /// <summary>Longest wait before another try at a step up that was taken back (in judgements: a minute).</summary>
    public const int MaxHold = 120;

    private double _sumMs;
    private int _frames, _hold = 1, _sinceUp = int.MaxValue, _waited;

    public float Scale { get; private set; } = Start;

    /// <summary>Takes one frame's working time; returns true when the scale changed.</summary>
    public bool Feed(float busyMs)
    {
        if (!float.IsFinite(busyMs) || busyMs < 0f) return false;
        _sumMs += busyMs;
        if (++_frames < Window) return false;
        float mean = (float)(_sumMs / _frames);
        _sumMs = 0;
        _frames = 0;
        if (_sinceUp < int.MaxValue) _sinceUp++;
        _waited++;
        float old = Scale;
        if (mean > BudgetMs && Scale > Floor)
        {
            // Taken back right after a step up: that step did not fit, so wait longer before the next.
            if (_sinceUp <= 2) _hold = Math.Min(MaxHold, _hold * 2);
            Scale = Quantise(MathF.Max(Floor, Scale - (mean > BudgetMs * 1.3f ? 2f * Step : Step)));
            _waited = 0;
        }
        else if (mean < BudgetMs * Headroom && Scale < Ceiling && _waited >= _hold)
        {
            Scale = Quantise(MathF.Min(Ceiling, Scale + Step));
            _sinceUp = 0;
            _waited = 0;
        }
        return Scale != old;
    }

    /// <summary>Whole steps, so a scale reached by different paths is the same texture size.</summary>
    private static float Quantise(float s) => MathF.Round(s / Step) * Step;
}
