using System.Numerics;
using Jitter2.Dynamics;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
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

    private readonly List<Pair> _collisions = new();
    private readonly Dictionary<long, int> _collisionIndex = new();
    private readonly List<(PhysicsBody, PhysicsBody)> _endedBodies = new();
    private readonly List<long> _collisionRecheck = new();

    private static long Key(Collider a, Collider b) =>
        a.State.Id < b.State.Id ? ((long)a.State.Id << 32) | (uint)b.State.Id : ((long)b.State.Id << 32) | (uint)a.State.Id;

    // Jitter's contact list, diffed against the last step.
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
            var a = c1.State.Id < c2.State.Id ? c1 : c2;
            var b = a == c1 ? c2 : c1;
            _collisionIndex[key] = _collisions.Count;
            _collisions.Add(new Pair { A = a, B = b, Seen = _stepStamp, Created = _stepStamp });
            (a.State.CollisionKeys ??= new List<long>()).Add(key);
            (b.State.CollisionKeys ??= new List<long>()).Add(key);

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
                RelativeVelocity = b.State.Body!.PreStepVelocity - a.State.Body!.PreStepVelocity,
            });
        }
        // A pair ends only when Jitter ends its contact (or a shape is rebuilt): look at those alone.
        for (int i = 0; i < _endedBodies.Count; i++)
        {
            var (x, y) = _endedBodies[i];
            for (int m = 0; m < x.Colliders.Count; m++)
            {
                var cx = x.Colliders[m];
                if (cx.State.CollisionKeys is not { Count: > 0 }) continue;
                for (int n = 0; n < y.Colliders.Count; n++)
                    if (y.Colliders[n].State.CollisionKeys is { Count: > 0 }) _collisionRecheck.Add(Key(cx, y.Colliders[n]));
            }
        }
        _endedBodies.Clear();
        // Jitter can also drop the contact of a body that woke or was moved without telling.
        for (int b = 0; b < _stepBodies.Count; b++)
        {
            var body = _stepBodies[b];
            if (body.AtRest) continue;
            var cs = body.Colliders;
            for (int i = 0; i < cs.Count; i++) if (cs[i].State.CollisionKeys is { Count: > 0 } keys) _collisionRecheck.AddRange(keys);
        }
        for (int i = 0; i < _collisionRecheck.Count; i++)
        {
            if (!_collisionIndex.TryGetValue(_collisionRecheck[i], out int idx)) continue;
            var p = _collisions[idx];
            if (p.Seen == _stepStamp || p.A.State.Body is { AtRest: true } && p.B.State.Body is { AtRest: true } && StillTouching(p.A, p.B)) continue;
            RemoveCollisionAt(idx);
            _events.Add(new ContactEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, ToA = true, ToB = true, RelativeVelocity = RelVel(p.A, p.B) });
        }
        _collisionRecheck.Clear();
    }

    /// <summary>A collider's shape is about to be replaced: its pairs are checked after the next step.</summary>
    private void QueueRecheck(Collider c)
    {
        if (c.State.CollisionKeys is { Count: > 0 } ck) _collisionRecheck.AddRange(ck);
        if (c.State.TriggerKeys is { Count: > 0 } keys) _triggerRecheck.AddRange(keys);
    }

    private void RemoveCollisionAt(int i)
    {
        var p = _collisions[i];
        long key = Key(p.A, p.B);
        p.A.State.CollisionKeys?.Remove(key);
        p.B.State.CollisionKeys?.Remove(key);
        RemovePairAt(_collisions, _collisionIndex, i);
    }

    private static bool AtRest(ref RigidBodyData d) => d.MotionType == MotionType.Static || !d.IsActive;

    /// <summary>Whether Jitter still holds a contact between the two shapes (a resting pair skipped above).</summary>
    private static bool StillTouching(Collider a, Collider b)
    {
        if (a.State.Shape is not { } sa || b.State.Shape is not { } sb) return false;
        // Look through the dynamic side: a static ground may touch a thousand bodies.
        var body = a.State.Body!.J.MotionType == MotionType.Static ? b.State.Body!.J : a.State.Body!.J;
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
        (b.State.Body?.J.Velocity ?? default(Vector3)) - (a.State.Body?.J.Velocity ?? default(Vector3));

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

    /// <summary>
    /// A collider left the world: its pairs end. Both sides hear the exit if they are still there to
    /// hear it (a collider switched off on an active object is; a deactivated or destroyed object is not).
    /// </summary>
    private void DropPairs(Collider c)
    {
        while (c.State.CollisionKeys is { Count: > 0 } ck)
        {
            if (!_collisionIndex.TryGetValue(ck[^1], out int idx)) { ck.RemoveAt(ck.Count - 1); continue; }
            var p = _collisions[idx];
            RemoveCollisionAt(idx);
            _events.Add(new ContactEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, ToA = true, ToB = true });
        }
        while (c.State.TriggerKeys is { Count: > 0 } keys)
        {
            if (!_triggerIndex.TryGetValue(keys[^1], out int idx)) { keys.RemoveAt(keys.Count - 1); continue; }
            var p = _triggerPairs[idx];
            RemoveTriggerAt(idx);
            _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B, ToA = true, ToB = true });
        }
    }
}
