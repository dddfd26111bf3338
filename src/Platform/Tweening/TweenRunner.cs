/*
 * Keeps tweens in two lists: Add queues one in _added, and AfterUpdate moves the queue into
 * _active, advances each entry and drops those that are done. The static members find the runner
 * through Runtime, and of them only Add creates it; without a runner the others return zero or
 * false. An ended tween can stay listed until the next pass, so counting, killing and lookup read
 * both lists and test IsActive.
 */
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>Advances every tween in the frame's tween step; joins the frame loop with the first tween.</summary>
internal sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();


    public static int Count
    {
        get
        {
            if (Runtime.GetSystem<TweenRunner>() is not { } r) return 0;
            int n = 0;
            foreach (var t in r._active) if (t.IsActive) n++;
            foreach (var t in r._added) if (t.IsActive) n++;
            return n;
        }
    }

    public static Tween Add(Tween tween)
    {
        var r = Runtime.GetOrAddSystem<TweenRunner>();
        // Tweens started during the pass (completion actions) join at the next frame.
        r._added.Add(tween);
        return tween;
    }

    public static int KillAll(EngineObject? target, bool complete)
    {
        if (target is null || Runtime.GetSystem<TweenRunner>() is not { } r) return 0;
        int n = 0;
        // Completion actions may start new tweens; they go to _added, which is copied first.
        var pending = r._added.ToArray();
        for (int i = 0; i < r._active.Count; i++) n += KillOne(r._active[i], target, complete);
        foreach (var t in pending) n += KillOne(t, target, complete);
        return n;
    }

    private static int KillOne(Tween t, EngineObject target, bool complete)
    {
        // Matches by reference, so an equal but distinct object does not count; an ended tween
        // adds nothing to KillAll's total.
        if (!t.IsActive || !ReferenceEquals(t.Target, target)) return 0;
        if (complete) t.Complete(); else t.Kill();
        return 1;
    }

    public static bool IsTweening(EngineObject? target)
    {
        if (target is null || Runtime.GetSystem<TweenRunner>() is not { } r) return false;
        foreach (var t in r._active) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in r._added) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public int Order => 0;

    public void AfterUpdate()
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        int w = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            bool keep;
            // A tween that throws is reported, killed and dropped here, so the rest still advance
            // this frame.
            try { keep = t.Advance(scaled, unscaled); }
            catch (Exception e)
            {
                Log.Report(t.Target, "Tween (stopped)", e);
                t.Kill();
                keep = false;
            }
            // Survivors slide down in order; w never passes i, so no unread entry is overwritten.
            // With three tweens and the middle one done, the third moves to slot 1, w ends at 2
            // and RemoveRange cuts one.
            if (keep) _active[w++] = t;
        }
        _active.RemoveRange(w, n - w);
    }

    public void Reset()
    {
        _active.Clear();
        _added.Clear();
    }
}
