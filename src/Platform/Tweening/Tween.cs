using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// A running animation of one value toward an end value over a duration, advanced once per frame
/// in the engine's tween step (after timed calls and routines). Defaults: <see cref="DefaultEase"/>
/// (OutQuad) and scaled game time, so tweens stand still while the game is paused; call
/// <see cref="SetUpdate"/> for real time. The start value is read when the tween first advances
/// (after its delay), so a tween always starts from wherever the value is at that moment.
/// A tween whose target object is destroyed stops silently; tweens keep running on inactive objects.
/// </summary>
public abstract class Tween
{
    /// <summary>The easing every tween gets unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private Action? _onComplete;
    private float _delayLeft;
    private bool _begun;

    protected Tween(EngineObject? target, float duration)
    {
        Target = target;
        // A bad duration finishes on the first step instead of never or dividing by zero.
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>The object whose death stops the tween, and the key of <see cref="Kill(EngineObject?, bool)"/>; null for none.</summary>
    public EngineObject? Target { get; }

    public float Duration { get; }

    // A double, so that a frame-by-frame sum of exactly the duration reaches it.
    private double _elapsed;

    /// <summary>Seconds advanced so far (after the delay).</summary>
    public float Elapsed => (float)_elapsed;

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Advances by real (unscaled) frame time instead of scaled time.</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Not yet finished or killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Reached its end value (also through <see cref="Complete"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Sets the action run once when the tween reaches its end (replacing an earlier one).</summary>
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>With <paramref name="unscaledTime"/> the tween follows real time and runs while paused.</summary>
    public Tween SetUpdate(bool unscaledTime) { UsesUnscaledTime = unscaledTime; return this; }

    /// <summary>Waits this many seconds before moving.</summary>
    public Tween SetDelay(float seconds) { _delayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; return this; }

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Kill() => Stop(complete: false);

    /// <summary>Jumps to the end value and runs the completion action (once).</summary>
    public void Complete() => Stop(complete: true);

    private void Stop(bool complete)
    {
        if (!IsActive) return;
        if (complete && TargetAlive)
        {
            if (!_begun) { _begun = true; Begin(); }
            _elapsed = Duration;
            Finish();
            Completed();
            return;
        }
        IsActive = false;
    }

    private bool TargetAlive => Target is null || EngineObject.Alive(Target);

    /// <summary>One frame. False once the tween is over and can be dropped.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (!TargetAlive) { IsActive = false; return false; }
        float dt = UsesUnscaledTime ? unscaledDelta : scaledDelta;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_begun) { _begun = true; Begin(); }
        _elapsed += dt;
        if (_elapsed >= Duration - 1e-6)
        {
            _elapsed = Duration;
            Finish();
            Completed();
            return false;
        }
        Apply(Easing.Evaluate(Ease, (float)(_elapsed / Duration)));
        return true;
    }

    private void Completed()
    {
        IsActive = false;
        IsComplete = true;
        var action = _onComplete;
        _onComplete = null;
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Report(Target, "Tween completion", e); }
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="t"/> (0..1, beyond for overshooting eases).</summary>
    protected abstract void Apply(float t);

    /// <summary>Writes the exact end value.</summary>
    protected virtual void Finish() => Apply(1f);

    // ----- registry -----

    /// <summary>Starts a tween of any float.</summary>
    public static Tween To(EngineObject? target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenRunner.Add(new FloatTween(target, getter, setter, endValue, duration));

    /// <summary>Starts a tween of any vector; with <paramref name="snapping"/> intermediate values are rounded to whole units.</summary>
    public static Tween To(EngineObject? target, Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter,
        System.Numerics.Vector3 endValue, float duration, bool snapping = false) =>
        TweenRunner.Add(new VectorTween(target, getter, setter, endValue, duration, snapping));

    /// <summary>Stops every tween of <paramref name="target"/> (jumping to the end with <paramref name="complete"/>). Returns how many.</summary>
    public static int Kill(EngineObject? target, bool complete = false) => TweenRunner.KillAll(target, complete);

    /// <summary>Whether <paramref name="target"/> has a tween that is still running.</summary>
    public static bool IsTweening(EngineObject? target) => TweenRunner.IsTweening(target);

    /// <summary>Running tweens, counting those started this frame.</summary>
    public static int ActiveCount => TweenRunner.Count;
}
