using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    private readonly List<Pair> _triggerPairs = new();
    private readonly Dictionary<long, int> _triggerIndex = new();
    private readonly List<long> _triggerRecheck = new();
    private readonly List<long> _stayKeys = new();
    private bool _staysDirty;

    // Tested in the broad-phase filter during the step, kept when Jitter skips a resting pair.
    private void RemoveTriggerAt(int i)
    {
        var p = _triggerPairs[i];
        long key = Key(p.A, p.B);
        p.A.State.TriggerKeys?.Remove(key);
        p.B.State.TriggerKeys?.Remove(key);
        if (p.InStay) _stayKeys.Remove(key);
        RemovePairAt(_triggerPairs, _triggerIndex, i);
    }

    /// <summary>Called from the filter for a pair with a trigger: records it when the shapes overlap.</summary>
    private void TestTrigger(Collider x, Collider y, RigidBodyShape sx, RigidBodyShape sy)
    {
        var bx = x.State.Body!.J;
        var by = y.State.Body!.J;
        if (bx.MotionType == MotionType.Static && by.MotionType == MotionType.Static) return;
        ref var memory = ref Recall(sx, sy, x.State.Body, y.State.Body, out bool mustTest);
        if (mustTest) memory.Overlapping = NarrowPhase.Overlap(sx, sy, bx.Orientation, by.Orientation, bx.Position, by.Position);
        if (memory.Overlapping) MarkTrigger(x, y);
        else if (_triggerIndex.TryGetValue(Key(x, y), out int idx))
        {
            var p = _triggerPairs[idx];
            p.Tested = _stepStamp;
            _triggerPairs[idx] = p;
            _triggerRecheck.Add(Key(x, y));
        }
    }

    private void FindTriggerOverlaps()
    {
        // New and rebuilt colliders next to resting ones get no filter call; test them here.
        for (int f = 0; f < _fresh.Count; f++)
        {
            var c = _fresh[f];
            if (c.State.Shape is not { } shape || c.State.Body is null) continue;
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            _world.DynamicTree.Query(_candidates, in box);
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not RigidBodyShape s || s == shape || Owner(s) is not { } other) continue;
                if ((!c.IsTrigger && !other.IsTrigger) || other.State.Body == c.State.Body) continue;
                if (!Meet(c, other)) continue;
                TestTrigger(c, other, shape, s);
            }
        }
        _candidates.Clear();
        // A pair can only have ended if the filter saw it apart, or one side moved or was rebuilt;
        // pairs of sleeping and standing colliders are as they were.
        for (int b = 0; b < _stepBodies.Count; b++)
        {
            var cs = _stepBodies[b].Colliders;
            for (int i = 0; i < cs.Count; i++) if (cs[i].State.TriggerKeys is { Count: > 0 } keys) _triggerRecheck.AddRange(keys);
        }
        for (int i = 0; i < _fresh.Count; i++) if (_fresh[i].State.TriggerKeys is { Count: > 0 } keys) _triggerRecheck.AddRange(keys);
        for (int i = 0; i < _triggerRecheck.Count; i++)
        {
            if (!_triggerIndex.TryGetValue(_triggerRecheck[i], out int idx)) continue;
            var p = _triggerPairs[idx];
            if (p.Seen == _stepStamp) continue;
            // Not handed to the filter because both sides sleep or stand: nothing changed.
            if (p.Tested != _stepStamp && StillOverlapping(p.A, p.B)) continue;
            RemoveTriggerAt(idx);
            _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B, ToA = true, ToB = true });
        }
        _triggerRecheck.Clear();
        AddStays();
        for (int i = 0; i < _fresh.Count; i++) _fresh[i].State.Fresh = false;
        _fresh.Clear();
    }

    /// <summary>Stays for the pairs someone listens to; the list is rebuilt when components or shapes change.</summary>
    private void AddStays()
    {
        if (_staysDirty)
        {
            _staysDirty = false;
            _stayKeys.Clear();
            for (int i = 0; i < _triggerPairs.Count; i++)
            {
                var p = _triggerPairs[i];
                p.InStay = WantsStay(p.A) || WantsStay(p.B);
                _triggerPairs[i] = p;
                if (p.InStay) _stayKeys.Add(Key(p.A, p.B));
            }
        }
        for (int i = 0; i < _stayKeys.Count; i++)
        {
            if (!_triggerIndex.TryGetValue(_stayKeys[i], out int idx)) continue;
            var p = _triggerPairs[idx];
            // A pair found this step got its enter; stays start with the next step.
            if (p.Created == _stepStamp) continue;
            _events.Add(new ContactEvent { Kind = EventKind.TriggerStay, A = p.A, B = p.B, ToA = true, ToB = true });
        }
    }

    /// <summary>A pair the filter did not see: still inside only if both rest and their boxes still meet.</summary>
    private static bool StillOverlapping(Collider a, Collider b)
    {
        if (a.State.Fresh || b.State.Fresh || a.State.Shape is not { } sa || b.State.Shape is not { } sb) return false;
        if (a.State.Body is not { AtRest: true } || b.State.Body is not { AtRest: true }) return false;
        var x = sa.WorldBoundingBox;
        var y = sb.WorldBoundingBox;
        return x.Min.X <= y.Max.X && y.Min.X <= x.Max.X && x.Min.Y <= y.Max.Y && y.Min.Y <= x.Max.Y && x.Min.Z <= y.Max.Z && y.Min.Z <= x.Max.Z;
    }

    /// <summary>Whether the collider's object (or its body's) has a component listening for stays; cached per component set.</summary>
    private static bool WantsStay(Collider c)
    {
        var go = c.GameObject;
        var rbGo = c.State.Body?.Rigidbody?.GameObject;
        int version = go.ComponentsVersion * 31 + (rbGo is null || rbGo == go ? 0 : rbGo.ComponentsVersion + 1);
        if (c.State.StayVersion == version) return c.State.HasStayReceiver;
        c.State.StayVersion = version;
        c.State.HasStayReceiver = Listens(go) || (rbGo is not null && rbGo != go && Listens(rbGo));
        return c.State.HasStayReceiver;

        static bool Listens(GameObject g)
        {
            var comps = g.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++) if (comps[i].Info.Has(Callbacks.TriggerStay)) return true;
            return false;
        }
    }

    private void MarkTrigger(Collider x, Collider y)
    {
        long key = Key(x, y);
        if (_triggerIndex.TryGetValue(key, out int idx))
        {
            var p = _triggerPairs[idx];
            if (p.Seen == _stepStamp) return;
            p.Seen = _stepStamp;
            _triggerPairs[idx] = p;
            return;
        }
        var a = x.State.Id < y.State.Id ? x : y;
        var b = a == x ? y : x;
        bool stay = !_staysDirty && (WantsStay(a) || WantsStay(b));
        _triggerIndex[key] = _triggerPairs.Count;
        _triggerPairs.Add(new Pair { A = a, B = b, Seen = _stepStamp, Created = _stepStamp, InStay = stay });
        (a.State.TriggerKeys ??= new List<long>()).Add(key);
        (b.State.TriggerKeys ??= new List<long>()).Add(key);
        if (stay) _stayKeys.Add(key);
        _events.Add(new ContactEvent { Kind = EventKind.TriggerEnter, A = a, B = b, ToA = true, ToB = true });
    }
}
