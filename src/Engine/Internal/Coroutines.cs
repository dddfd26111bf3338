/*
 * Runs routines as stacks of enumerators, the innermost on top. Start advances a new routine at
 * once up to its first wait; each Run then tests the waits and advances those that are over.
 * Stopping, failing and completing all end in Finish, which only marks the entry, and Run removes
 * marked entries after its loop. That keeps list indexes valid while routine code starts or stops
 * others.
 */
using System.Collections;

namespace Duoform.Engine;

/// <summary>Schedules waiting routines: next frame, scaled seconds, real seconds, conditions, nested routines.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> Running = new();
    /// <summary>
    /// Counts the unfinished routines of each component and drops the entry at zero, so StopAll can
    /// leave early for owners with none.
    /// </summary>
    private static readonly Dictionary<Component, int> PerOwner = new(ReferenceEqualityComparer.Instance);
    private static bool _dirty;

    public static int Count => Running.Count;

    public static Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The caller gets a handle that is already Done instead of null, so a routine waiting on
        // it is ready at its next check.
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Name}' ({owner.GetType().Name}) is inactive or destroyed.");
            co.Done = true;
            return co;
        }
        // Listed and counted before the first step, because that step may call StopAll on its own
        // owner, and Finish lowers the count.
        Running.Add(co);
        PerOwner[owner] = PerOwner.GetValueOrDefault(owner) + 1;
        Advance(co);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co is null || co.Done) return;
        Finish(co);
    }

    public static void StopAll(Component owner)
    {
        if (!PerOwner.ContainsKey(owner)) return;
        for (int i = 0; i < Running.Count; i++)
            if (!Running[i].Done && ReferenceEquals(Running[i].Owner, owner)) Finish(Running[i]);
    }

    public static void StopAllOn(GameObject go)
    {
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++) StopAll(comps[i]);
    }

    private static void Finish(Coroutine co)
    {
        co.Done = true;
        // This can happen while Advance is inside MoveNext of the top enumerator, so Advance must
        // test Done before it touches the stack again.
        co.Stack.Clear();
        co.Waiting = null;
        _dirty = true;
        if (PerOwner.TryGetValue(co.Owner, out int n))
        {
            if (n <= 1) PerOwner.Remove(co.Owner); else PerOwner[co.Owner] = n - 1;
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass are not visited.</summary>
    public static void Run()
    {
        int n = Running.Count;
        double scaled = Time.ScaledTime, real = Time.RealtimeSinceStartup;
        for (int i = 0; i < n; i++)
        {
            var co = Running[i];
            // A routine that yielded in this frame waits for a later one: started in frame 10 with
            // a null yield, it is skipped by a Run in frame 10 and resumed in frame 11.
            if (co.Done || co.WaitFrame == Time.FrameCount) continue;
            if (!Ready(co, scaled, real)) continue;
            Advance(co);
        }
        if (_dirty)
        {
            Running.RemoveAll(static c => c.Done);
            _dirty = false;
        }
    }

    private static bool Ready(Coroutine co, double scaled, double real)
    {
        switch (co.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return scaled >= co.WaitUntilTime;
            case WaitForSecondsRealtime: return real >= co.WaitUntilTime;
            case WaitUntil u: return Check(co, u.Condition, true);
            case WaitWhile w: return Check(co, w.Condition, false);
            case Coroutine other: return other.Done;
            // An unrecognized yield value waits like null, until the next frame.
            default: return true;
        }
    }

    private static bool Check(Coroutine co, Func<bool> condition, bool wanted)
    {
        // A throwing condition ends the routine; the false result keeps Run from advancing it.
        try { return condition() == wanted; }
        catch (Exception e) { Log.Report(co.Owner, "Routine wait condition", e); Finish(co); return false; }
    }

    private static void Advance(Coroutine co)
    {
        while (!co.Done)
        {
            // Tested on each turn, since the step before may have destroyed the owner.
            if (!co.Owner.IsAlive) { Finish(co); return; }
            var top = co.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Log.Report(co.Owner, "Routine", e); Finish(co); return; }
            if (co.Done) return; // stopped itself
            if (!more)
            {
                co.Stack.RemoveAt(co.Stack.Count - 1);
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue; // the outer routine goes on at once
            }
            var y = top.Current;
            co.WaitFrame = Time.FrameCount;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested routine takes its first step in this same call, without losing a
                    // frame.
                    co.Stack.Add(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    // The deadline is absolute: 0.5 seconds requested at scaled time 10 is due at
                    // 10.5, and the first Run at or after that resumes it.
                    co.WaitUntilTime = Time.ScaledTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Waiting = r;
                    co.WaitUntilTime = Time.RealtimeSinceStartup + r.Seconds;
                    return;
                default:
                    co.Waiting = y; // null: next frame; conditions and routines are checked each frame
                    return;
            }
        }
    }

    public static void Reset()
    {
        Running.Clear();
        PerOwner.Clear();
        _dirty = false;
    }
}
