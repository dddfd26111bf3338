using System.Numerics;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    private enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit, ParticleCollision }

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

    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactEvent> _delivering = new();
    private readonly List<ContactPoint> _contactPoints = new();
    private readonly List<ContactPoint> _deliveringPoints = new();
    private readonly ContactPoint[][] _contactArrays = { Array.Empty<ContactPoint>(), new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };
    private readonly Collision _collision = new();

    /// <summary>Turns the events gathered during the step into callbacks, on the main thread after it.</summary>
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
        if (e.Kind is EventKind.CollisionEnter or EventKind.TriggerEnter or EventKind.TriggerStay && (receiver.State.Body is null || other.State.Body is null)) return;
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
        object arg = (object?)collision ?? other;
        var go = receiver.GameObject;
        Send(go, e.Kind, arg);
        var rbGo = receiver.State.Body?.Rigidbody?.GameObject;
        if (rbGo is not null && rbGo != go) Send(rbGo, e.Kind, arg);
    }

    /// <summary>
    /// Calls the receivers of <paramref name="kind"/> on <paramref name="go"/>: <paramref name="arg"/> is the
    /// collision for contacts, the other collider for triggers, the other object for particle hits.
    /// </summary>
    private static void Send(GameObject go, EventKind kind, object arg)
    {
        var flag = kind switch
        {
            EventKind.CollisionEnter => Callbacks.CollisionEnter,
            EventKind.CollisionExit => Callbacks.CollisionExit,
            EventKind.TriggerEnter => Callbacks.TriggerEnter,
            EventKind.TriggerStay => Callbacks.TriggerStay,
            EventKind.TriggerExit => Callbacks.TriggerExit,
            _ => Callbacks.ParticleCollision,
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
                    case EventKind.CollisionEnter: c.OnCollisionEnter((Collision)arg); break;
                    case EventKind.CollisionExit: c.OnCollisionExit((Collision)arg); break;
                    case EventKind.TriggerEnter: c.OnTriggerEnter((Collider)arg); break;
                    case EventKind.TriggerStay: c.OnTriggerStay((Collider)arg); break;
                    case EventKind.TriggerExit: c.OnTriggerExit((Collider)arg); break;
                    default: c.OnParticleCollision((GameObject)arg); break;
                }
            }
            catch (Exception ex) { Log.Report(c, kind == EventKind.ParticleCollision ? "OnParticleCollision" : kind.ToString(), ex); }
            // A callback may have removed components; the index loop tolerates a shorter list.
            if (i >= comps.Count) break;
        }
    }
}
