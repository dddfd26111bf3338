using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    private enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>A touching pair: colliders by id, A the lower. Seen is the step it was last found in.</summary>
    private struct Pair
    {
        public Collider A, B;
        public int Seen;
        /// <summary>The step the broad phase last handed this pair to the filter (overlapping or not).</summary>
        public int Tested;
        /// <summary>The step the pair began (its enter); stays start with the next one.</summary>
        public int Created;
        /// <summary>A trigger pair in the list of pairs someone listens to stays for.</summary>
        public bool InStay;
    }

    private struct ContactEvent
    {
        public EventKind Kind;
        public Collider A, B;
        /// <summary>Which side receives: both, or only one when the other has left the world.</summary>
        public bool ToA, ToB;
        public int ContactStart, ContactCount;
        /// <summary>Velocity of B relative to A before the step.</summary>
        public Vector3 RelativeVelocity;
    }

    private readonly List<Pair> _collisions = new();
    private readonly Dictionary<long, int> _collisionIndex = new();
    private readonly List<Pair> _triggerPairs = new();
    private readonly Dictionary<long, int> _triggerIndex = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactEvent> _delivering = new();
    private readonly List<ContactPoint> _contactPoints = new();
    private readonly List<ContactPoint> _deliveringPoints = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly ContactPoint[][] _contactArrays = { Array.Empty<ContactPoint>(), new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };
    private readonly Collision _collision = new();
    private int _stepStamp;
    // Only what moved costs per step: bodies Jitter has awake, bodies queued (transform set by code,
    // settings, forces, a kinematic still moving) and bodies under a parent (polled, since a parent's
    // move does not reach them).
    private readonly List<PhysicsBody> _queued = new();
    private readonly List<PhysicsBody> _parented = new();
    private readonly List<PhysicsBody> _stepBodies = new();
    private int _queueEpoch;
    private bool _writingBack;
    private readonly List<(PhysicsBody, PhysicsBody)> _endedBodies = new();
    private readonly List<long> _collisionRecheck = new();
    private readonly List<long> _triggerRecheck = new();
    private readonly List<long> _stayKeys = new();
    private bool _staysDirty;
    private int _lastSyncGlobal = -1;
    internal readonly List<ParticleEmitter> Particles = new();

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void ClearContactState()
    {
        _collisions.Clear();
        _collisionIndex.Clear();
        _triggerPairs.Clear();
        _triggerIndex.Clear();
        _events.Clear();
        _contactPoints.Clear();
        _queued.Clear();
        _parented.Clear();
        _stepBodies.Clear();
        _endedBodies.Clear();
        _collisionRecheck.Clear();
        _triggerRecheck.Clear();
        _stayKeys.Clear();
    }

    /// <summary>Looks at the body in the next step (and the next query's sync).</summary>
    internal void Enqueue(PhysicsBody b)
    {
        if (b.QueuedEpoch == _queueEpoch) return;
        b.QueuedEpoch = _queueEpoch;
        _queued.Add(b);
    }

    internal void TransformTouched(PhysicsBody b)
    {
        // The step's own write-back is not a move by code.
        if (_writingBack || _disposed) return;
        Enqueue(b);
        TrackParent(b);
    }

    private void TrackParent(PhysicsBody b)
    {
        if (b.ParentedIndex >= 0 || b.Transform.Parent is null) return;
        b.ParentedIndex = _parented.Count;
        _parented.Add(b);
    }

    private void Visit(PhysicsBody b)
    {
        if (b.VisitStamp == _stepStamp || b.Index < 0) return;
        b.VisitStamp = _stepStamp;
        _stepBodies.Add(b);
    }

    /// <summary>This step's bodies: awake in Jitter, queued, or under a parent that moved.</summary>
    private void CollectStepBodies()
    {
        _stepBodies.Clear();
        foreach (var j in _world.RigidBodies.Active) if (j.Tag is PhysicsBody b) Visit(b);
        for (int i = 0; i < _queued.Count; i++) Visit(_queued[i]);
        _queued.Clear();
        _queueEpoch++;
        for (int i = _parented.Count - 1; i >= 0; i--)
        {
            var b = _parented[i];
            if (b.Index < 0 || b.Transform.Parent is null)
            {
                var last = _parented[^1];
                _parented[i] = last;
                last.ParentedIndex = i;
                _parented.RemoveAt(_parented.Count - 1);
                b.ParentedIndex = -1;
                if (b.Index >= 0 && VersionOf(b.Transform) != b.SyncedVersion) Visit(b);
                continue;
            }
            if (VersionOf(b.Transform) != b.SyncedVersion) Visit(b);
        }
    }

    void IFrameSystem.FixedStep(float step) => Step(step);

    /// <summary>One physics step: sync, simulate, write back, find contacts, deliver callbacks, move particles.</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        AttachPending();
        // The filter records trigger pairs during the step under this stamp.
        _stepStamp++;
        CollectStepBodies();
        for (int i = 0; i < _stepBodies.Count; i++) _stepBodies[i].PreStep(dt);
        _world.Step(dt, multiThread: false);
        _writingBack = true;
        try
        {
            // Bodies woken during the step by an awake neighbour move too.
            foreach (var j in _world.RigidBodies.Active) if (j.Tag is PhysicsBody b) Visit(b);
            for (int i = 0; i < _stepBodies.Count; i++) _stepBodies[i].PostStep();
        }
        finally { _writingBack = false; }
        _lastSyncGlobal = Transform.GlobalVersion;
        FindCollisions();
        FindTriggerOverlaps();
        Deliver();
        StepParticles(dt);
    }

    /// <summary>Pushes transforms moved by code into the world (queries call this when anything moved).</summary>
    internal void SyncTransforms()
    {
        if (_disposed) return;
        AttachPending();
        if (_lastSyncGlobal == Transform.GlobalVersion) return;
        // Queued bodies stay queued: the step still follows them.
        for (int i = 0; i < _queued.Count; i++) SyncBody(_queued[i]);
        for (int i = 0; i < _parented.Count; i++) SyncBody(_parented[i]);
        _lastSyncGlobal = Transform.GlobalVersion;
    }

    private void SyncBody(PhysicsBody b)
    {
        if (b.Index < 0) return;
        int v = VersionOf(b.Transform);
        if (v == b.SyncedVersion) return;
        if (ScaleChanged(b)) RebuildShapes(b);
        if (b.Rigidbody is null && !b.MovedByCode) { b.MovedByCode = true; b.J.MotionType = MotionType.Kinematic; }
        // Placed at once; a kinematic body then follows without a push for this move.
        b.J.Position = b.Transform.Position;
        b.J.Orientation = b.Transform.Rotation;
        b.SyncedVersion = v;
    }

    // ----- collisions: Jitter's contact list, diffed against the last step -----

    private void FindCollisions()
    {
        // Contacts of sleeping islands sit in the inactive part and are as they were.
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            // Both asleep (or static): the pair is as it was, and is kept below without a lookup.
            if (AtRest(ref cd.Body1.Data) && AtRest(ref cd.Body2.Data)) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            long key = Key(c1, c2);
            if (_collisionIndex.TryGetValue(key, out int idx))
            {
                var p = _collisions[idx];
                p.Seen = _stepStamp;
                _collisions[idx] = p;
                continue;
            }
            var a = c1.Id < c2.Id ? c1 : c2;
            var b = a == c1 ? c2 : c1;
            _collisionIndex[key] = _collisions.Count;
            _collisions.Add(new Pair { A = a, B = b, Seen = _stepStamp, Created = _stepStamp });
            (a.CollisionKeys ??= new List<long>()).Add(key);
            (b.CollisionKeys ??= new List<long>()).Add(key);

            // Contact points from A's side, normals pointing from B towards A.
            int start = _contactPoints.Count;
            bool aIsFirst = a == c1;
            Vector3 origin1 = cd.Body1.Data.Position;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var contact = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
                Vector3 n = contact.Normal;
                Vector3 point = origin1 + (Vector3)contact.RelativePosition1;
                // Jitter's normal pushes body 2 along it: from body 1 towards body 2.
                _contactPoints.Add(new ContactPoint(point, aIsFirst ? -n : n));
            }
            _events.Add(new ContactEvent
            {
                Kind = EventKind.CollisionEnter, A = a, B = b, ToA = true, ToB = true,
                ContactStart = start, ContactCount = _contactPoints.Count - start,
                RelativeVelocity = b.Body!.PreStepVelocity - a.Body!.PreStepVelocity,
            });
        }
        // A pair ends only when Jitter ends its contact (or a shape is rebuilt): look at those alone.
        for (int i = 0; i < _endedBodies.Count; i++)
        {
            var (x, y) = _endedBodies[i];
            for (int m = 0; m < x.Colliders.Count; m++)
            {
                var cx = x.Colliders[m];
                if (cx.CollisionKeys is not { Count: > 0 }) continue;
                for (int n = 0; n < y.Colliders.Count; n++)
                    if (y.Colliders[n].CollisionKeys is { Count: > 0 }) _collisionRecheck.Add(Key(cx, y.Colliders[n]));
            }
        }
        _endedBodies.Clear();
        // Jitter can also drop the contact of a body that woke or was moved without telling.
        for (int b = 0; b < _stepBodies.Count; b++)
        {
            var body = _stepBodies[b];
            if (body.AtRest) continue;
            var cs = body.Colliders;
            for (int i = 0; i < cs.Count; i++) if (cs[i].CollisionKeys is { Count: > 0 } keys) _collisionRecheck.AddRange(keys);
        }
        for (int i = 0; i < _collisionRecheck.Count; i++)
        {
            if (!_collisionIndex.TryGetValue(_collisionRecheck[i], out int idx)) continue;
            var p = _collisions[idx];
            if (p.Seen == _stepStamp || p.A.Body is { AtRest: true } && p.B.Body is { AtRest: true } && StillTouching(p.A, p.B)) continue;
            RemoveCollisionAt(idx);
            _events.Add(new ContactEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, ToA = true, ToB = true, RelativeVelocity = RelVel(p.A, p.B) });
        }
        _collisionRecheck.Clear();
    }

    /// <summary>A collider's shape is about to be replaced: its pairs are checked after the next step.</summary>
    private void QueueRecheck(Collider c)
    {
        if (c.CollisionKeys is { Count: > 0 } ck) _collisionRecheck.AddRange(ck);
        if (c.TriggerKeys is { Count: > 0 } keys) _triggerRecheck.AddRange(keys);
    }

    private void RemoveCollisionAt(int i)
    {
        var p = _collisions[i];
        long key = Key(p.A, p.B);
        p.A.CollisionKeys?.Remove(key);
        p.B.CollisionKeys?.Remove(key);
        RemovePairAt(_collisions, _collisionIndex, i);
    }

    private void RemoveTriggerAt(int i)
    {
        var p = _triggerPairs[i];
        long key = Key(p.A, p.B);
        p.A.TriggerKeys?.Remove(key);
        p.B.TriggerKeys?.Remove(key);
        if (p.InStay) _stayKeys.Remove(key);
        RemovePairAt(_triggerPairs, _triggerIndex, i);
    }

    private static bool AtRest(ref RigidBodyData d) => d.MotionType == MotionType.Static || !d.IsActive;

    /// <summary>Whether Jitter still holds a contact between the two shapes (a resting pair skipped above).</summary>
    private static bool StillTouching(Collider a, Collider b)
    {
        if (a.Shape is not { } sa || b.Shape is not { } sb) return false;
        // Look through the dynamic side: a static ground may touch a thousand bodies.
        var body = a.Body!.J.MotionType == MotionType.Static ? b.Body!.J : a.Body!.J;
        ulong ka = sa.ShapeId, kb = sb.ShapeId;
        foreach (var arbiter in body.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            if (cd.UsageMask == 0) continue;
            if (cd.Key.Key1 == ka && cd.Key.Key2 == kb || cd.Key.Key1 == kb && cd.Key.Key2 == ka) return true;
        }
        return false;
    }

    private static Vector3 RelVel(Collider a, Collider b) =>
        (b.Body?.J.Velocity ?? default(Vector3)) - (a.Body?.J.Velocity ?? default(Vector3));

    private static void RemovePairAt(List<Pair> list, Dictionary<long, int> index, int i)
    {
        var p = list[i];
        index.Remove(Key(p.A, p.B));
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            index[Key(moved.A, moved.B)] = i;
        }
        list.RemoveAt(last);
    }

    // ----- triggers: tested in the broad-phase filter during the step, kept when Jitter skips a resting pair -----

    /// <summary>Called from the filter for a pair with a trigger: records it when the shapes overlap.</summary>
    private void TestTrigger(Collider x, Collider y, RigidBodyShape sx, RigidBodyShape sy)
    {
        var bx = x.Body!.J;
        var by = y.Body!.J;
        if (bx.MotionType == MotionType.Static && by.MotionType == MotionType.Static) return;
        if (NarrowPhase.Overlap(sx, sy, bx.Orientation, by.Orientation, bx.Position, by.Position)) MarkTrigger(x, y);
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
            if (c.Shape is not { } shape || c.Body is null) continue;
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            _world.DynamicTree.Query(_candidates, in box);
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not RigidBodyShape s || s == shape || Owner(s) is not { } other) continue;
                if ((!c.IsTrigger && !other.IsTrigger) || other.Body == c.Body) continue;
                if (!LayersCollide(c.GameObject.Layer, other.GameObject.Layer)) continue;
                TestTrigger(c, other, shape, s);
            }
        }
        _candidates.Clear();
        // A pair can only have ended if the filter saw it apart, or one side moved or was rebuilt;
        // pairs of sleeping and standing colliders are as they were.
        for (int b = 0; b < _stepBodies.Count; b++)
        {
            var cs = _stepBodies[b].Colliders;
            for (int i = 0; i < cs.Count; i++) if (cs[i].TriggerKeys is { Count: > 0 } keys) _triggerRecheck.AddRange(keys);
        }
        for (int i = 0; i < _fresh.Count; i++) if (_fresh[i].TriggerKeys is { Count: > 0 } keys) _triggerRecheck.AddRange(keys);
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
        for (int i = 0; i < _fresh.Count; i++) _fresh[i].Fresh = false;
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
        if (a.Fresh || b.Fresh || a.Shape is not { } sa || b.Shape is not { } sb) return false;
        if (a.Body is not { AtRest: true } || b.Body is not { AtRest: true }) return false;
        var x = sa.WorldBoundingBox;
        var y = sb.WorldBoundingBox;
        return x.Min.X <= y.Max.X && y.Min.X <= x.Max.X && x.Min.Y <= y.Max.Y && y.Min.Y <= x.Max.Y && x.Min.Z <= y.Max.Z && y.Min.Z <= x.Max.Z;
    }

    /// <summary>Whether the collider's object (or its body's) has a component listening for stays; cached per component set.</summary>
    private static bool WantsStay(Collider c)
    {
        var go = c.GameObject;
        var rbGo = c.Body?.Rigidbody?.GameObject;
        int version = go.ComponentsVersion * 31 + (rbGo is null || rbGo == go ? 0 : rbGo.ComponentsVersion + 1);
        if (c.StayVersion == version) return c.HasStayReceiver;
        c.StayVersion = version;
        c.HasStayReceiver = Listens(go) || (rbGo is not null && rbGo != go && Listens(rbGo));
        return c.HasStayReceiver;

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
        var a = x.Id < y.Id ? x : y;
        var b = a == x ? y : x;
        bool stay = !_staysDirty && (WantsStay(a) || WantsStay(b));
        _triggerIndex[key] = _triggerPairs.Count;
        _triggerPairs.Add(new Pair { A = a, B = b, Seen = _stepStamp, Created = _stepStamp, InStay = stay });
        (a.TriggerKeys ??= new List<long>()).Add(key);
        (b.TriggerKeys ??= new List<long>()).Add(key);
        if (stay) _stayKeys.Add(key);
        _events.Add(new ContactEvent { Kind = EventKind.TriggerEnter, A = a, B = b, ToA = true, ToB = true });
    }

    /// <summary>
    /// A collider left the world: its pairs end. Both sides hear the exit if they are still there to
    /// hear it (a collider switched off on an active object is; a deactivated or destroyed object is not).
    /// </summary>
    private void DropPairs(Collider c)
    {
        while (c.CollisionKeys is { Count: > 0 } ck)
        {
            if (!_collisionIndex.TryGetValue(ck[^1], out int idx)) { ck.RemoveAt(ck.Count - 1); continue; }
            var p = _collisions[idx];
            RemoveCollisionAt(idx);
            _events.Add(new ContactEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, ToA = true, ToB = true });
        }
        while (c.TriggerKeys is { Count: > 0 } keys)
        {
            if (!_triggerIndex.TryGetValue(keys[^1], out int idx)) { keys.RemoveAt(keys.Count - 1); continue; }
            var p = _triggerPairs[idx];
            RemoveTriggerAt(idx);
            _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B, ToA = true, ToB = true });
        }
    }

    // ----- delivery, on the main thread after the step -----

    private void Deliver()
    {
        if (_events.Count == 0) return;
        // Callbacks may add or remove colliders (and queue more events); deliver a stable copy.
        _delivering.Clear();
        _delivering.AddRange(_events);
        _deliveringPoints.Clear();
        _deliveringPoints.AddRange(_contactPoints);
        _events.Clear();
        _contactPoints.Clear();
        for (int i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            if (e.ToA) DeliverTo(e, receiver: e.A, other: e.B, flip: false);
            if (e.ToB) DeliverTo(e, receiver: e.B, other: e.A, flip: true);
        }
        _delivering.Clear();
    }

    private void DeliverTo(in ContactEvent e, Collider receiver, Collider other, bool flip)
    {
        if (!receiver.IsAlive || !receiver.GameObject.ActiveInHierarchy) return;
        // Exits reach a receiver that has left the world too only if it is still there to hear them;
        // enters and stays need both sides present.
        if (e.Kind is EventKind.CollisionEnter or EventKind.TriggerEnter or EventKind.TriggerStay && (receiver.Body is null || other.Body is null)) return;
        Collision? collision = null;
        if (e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
        {
            collision = _collision;
            collision.Collider = other;
            collision.RelativeVelocity = flip ? -e.RelativeVelocity : e.RelativeVelocity;
            var arr = _contactArrays[Math.Min(e.ContactCount, 4)];
            for (int k = 0; k < arr.Length; k++)
            {
                var cp = _deliveringPoints[e.ContactStart + k];
                arr[k] = flip ? new ContactPoint(cp.Point, -cp.Normal, cp.Separation) : cp;
            }
            collision.SetContacts(arr);
        }
        var go = receiver.GameObject;
        SendTo(go, e.Kind, other, collision);
        var rbGo = receiver.Body?.Rigidbody?.GameObject;
        if (rbGo is not null && rbGo != go) SendTo(rbGo, e.Kind, other, collision);
    }

    private static void SendTo(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        var flag = kind switch
        {
            EventKind.CollisionEnter => Callbacks.CollisionEnter,
            EventKind.CollisionExit => Callbacks.CollisionExit,
            EventKind.TriggerEnter => Callbacks.TriggerEnter,
            EventKind.TriggerStay => Callbacks.TriggerStay,
            _ => Callbacks.TriggerExit,
        };
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Info.Has(flag) || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    case EventKind.CollisionExit: c.OnCollisionExit(collision!); break;
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Safe.Report(c, kind.ToString(), ex); }
            // A callback may have removed components; the index loop tolerates a shorter list.
            if (i >= comps.Count) break;
        }
    }

    // ----- particles -----

    private readonly List<(ParticleEmitter Emitter, GameObject Hit)> _particleHits = new();
    private readonly List<ParticleEmitter> _particleScratch = new();

    private void StepParticles(float dt)
    {
        if (Particles.Count == 0) return;
        _particleScratch.Clear();
        _particleScratch.AddRange(Particles);
        for (int i = 0; i < _particleScratch.Count; i++) _particleScratch[i].Simulate(dt, _particleHits);
        _particleScratch.Clear();
        for (int i = 0; i < _particleHits.Count; i++)
        {
            var (emitter, hit) = _particleHits[i];
            if (emitter.IsActiveAndEnabled) SendParticle(emitter.GameObject, hit);
            if (hit.IsAlive && hit.ActiveInHierarchy) SendParticle(hit, emitter.GameObject);
        }
        _particleHits.Clear();
    }

    private static void SendParticle(GameObject go, GameObject other)
    {
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Info.Has(Callbacks.ParticleCollision) || !c.IsActiveAndEnabled) continue;
            try { c.OnParticleCollision(other); }
            catch (Exception ex) { Safe.Report(c, "OnParticleCollision", ex); }
            if (i >= comps.Count) break;
        }
    }
}
