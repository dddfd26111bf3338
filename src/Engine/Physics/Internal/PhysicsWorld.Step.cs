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
        public bool New;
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
    }

    void IFrameSystem.FixedStep(float step) => Step(step);

    /// <summary>One physics step: sync, simulate, write back, find contacts, deliver callbacks, move particles.</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        AttachPending();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(dt);
        // The filter records trigger pairs during the step under this stamp.
        _stepStamp++;
        _world.Step(dt, multiThread: false);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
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
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            int v = VersionOf(b.Transform);
            if (v == b.SyncedVersion) continue;
            if (ScaleChanged(b)) RebuildShapes(b);
            if (b.Rigidbody is null && !b.MovedByCode) { b.MovedByCode = true; b.J.MotionType = MotionType.Kinematic; }
            // Placed at once; a kinematic body then follows without a push for this move.
            b.J.Position = b.Transform.Position;
            b.J.Orientation = b.Transform.Rotation;
            b.SyncedVersion = v;
        }
        _lastSyncGlobal = Transform.GlobalVersion;
    }

    // ----- collisions: Jitter's contact list, diffed against the last step -----

    private void FindCollisions()
    {
        var contacts = _world.RawData.Contacts;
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
            _collisions.Add(new Pair { A = a, B = b, Seen = _stepStamp });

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
        for (int i = _collisions.Count - 1; i >= 0; i--)
        {
            var p = _collisions[i];
            if (p.Seen == _stepStamp) continue;
            if (Resting(p.A, p.B) && (!EndedNow(p.A) && !EndedNow(p.B) || StillTouching(p.A, p.B))) { p.Seen = _stepStamp; _collisions[i] = p; continue; }
            RemovePairAt(_collisions, _collisionIndex, i);
            _events.Add(new ContactEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, ToA = true, ToB = true, RelativeVelocity = RelVel(p.A, p.B) });
        }
    }

    private static bool AtRest(ref RigidBodyData d) => d.MotionType == MotionType.Static || !d.IsActive;

    /// <summary>Neither collider changed or moved in the last step.</summary>
    private static bool Resting(Collider a, Collider b) =>
        !a.Fresh && !b.Fresh && a.Body is { AtRest: true } && b.Body is { AtRest: true };

    private bool EndedNow(Collider c) => c.Body!.EndedStamp == _stepStamp;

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
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var p = _triggerPairs[i];
            if (p.Seen != _stepStamp && p.Tested != _stepStamp && StillOverlapping(p.A, p.B))
            {
                // The broad phase skipped the pair because both sides sleep or stand: nothing changed.
                p.Seen = _stepStamp;
                _triggerPairs[i] = p;
            }
            if (p.Seen == _stepStamp)
            {
                // A pair found this step got its enter; stays start with the next step.
                if (p.New) { p.New = false; _triggerPairs[i] = p; }
                else if (WantsStay(p.A) || WantsStay(p.B)) _events.Add(new ContactEvent { Kind = EventKind.TriggerStay, A = p.A, B = p.B, ToA = true, ToB = true });
                continue;
            }
            RemovePairAt(_triggerPairs, _triggerIndex, i);
            _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B, ToA = true, ToB = true });
        }
        for (int i = 0; i < _fresh.Count; i++) _fresh[i].Fresh = false;
        _fresh.Clear();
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
        _triggerIndex[key] = _triggerPairs.Count;
        _triggerPairs.Add(new Pair { A = a, B = b, Seen = _stepStamp, New = true });
        _events.Add(new ContactEvent { Kind = EventKind.TriggerEnter, A = a, B = b, ToA = true, ToB = true });
    }

    /// <summary>
    /// A collider left the world: its pairs end. Both sides hear the exit if they are still there to
    /// hear it (a collider switched off on an active object is; a deactivated or destroyed object is not).
    /// </summary>
    private void DropPairs(Collider c)
    {
        DropFrom(_collisions, _collisionIndex, c, EventKind.CollisionExit);
        DropFrom(_triggerPairs, _triggerIndex, c, EventKind.TriggerExit);
    }

    private void DropFrom(List<Pair> list, Dictionary<long, int> index, Collider c, EventKind exit)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (p.A != c && p.B != c) continue;
            RemovePairAt(list, index, i);
            _events.Add(new ContactEvent { Kind = exit, A = p.A, B = p.B, ToA = true, ToB = true });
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
