using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Engine;

/// <summary>
/// The engine's physics world on Jitter2: bodies for rigid bodies and static colliders, the layer
/// collision matrix, the step with its transform sync, contact and trigger tracking, queries and
/// particle emitters. Created on first use, dropped on <see cref="Runtime.Reset"/>.
/// </summary>
/// <remarks>
/// A step (<c>.Step</c>): attach colliders waiting for a body, collect the bodies that can have moved,
/// push their poses and forces, let Jitter simulate, write the poses back, diff Jitter's contacts into
/// touching pairs (<c>.Pairs</c>), settle trigger pairs found by the broad-phase filter
/// (<c>.Triggers</c>), deliver the enters, stays and exits gathered (<c>.Events</c>), then move the
/// particles and deliver their hits (<c>.Particles</c>). Queries (<c>.Queries</c>) sync moved
/// transforms first. What the world keeps per collider and rigid body lives in
/// <see cref="ColliderState"/> and <see cref="RigidbodyState"/>.
/// </remarks>
internal sealed partial class PhysicsWorld : IFrameSystem, IBroadPhaseFilter
{
    /// <summary>Smallest shape size; Jitter needs a volume.</summary>
    public const float MinExtent = 1e-3f;

    private readonly PhysicsSettings _settings;
    private readonly int[] _layerMasks;
    private readonly World _world;
    private readonly IndexedSet<PhysicsBody, PhysicsBody.WorldSlot> _bodies = new(256);
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly IndexedSet<Collider, TriggerSlot> _triggers = new();
    private readonly List<Collider> _pendingAttach = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<Collider> _fresh = new();
    private int _nextColliderId;
    private bool _disposed;

    public PhysicsWorld()
    {
        _settings = PhysicsSettings.Instance;
        _layerMasks = _settings.LayerMasks;
        _world = new World
        {
            Gravity = _settings.Gravity,
            AllowDeactivation = _settings.SleepingAllowed,
            BroadPhaseFilter = this,
            // The regular solver orders contacts by Jitter's pair hash set, whose hash is seeded per
            // process: bodies touching two things then settle differently in every run and replays
            // drift. The deterministic mode solves them in creation order.
            SolveMode = SolveMode.Deterministic,
            // Jitter's (6, 4) buys nothing the game shows: what it solves is clutter resting or
            // pushed about, a hero and a car, and warm-started contacts settle in four passes, with two
            // to take out the push-out velocity. Solving costs two fifths less.
            SolverIterations = (4, 2),
        };
        _world.DynamicTree.Filter = PairsWorthTracking;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _onEndCollide = OnEndCollide;
    }

    private readonly Action<Arbiter> _onEndCollide;

    // Jitter ended a contact: the only way a touching pair can end besides a collider leaving, so
    // only these pairs are looked at for exits.
    private void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is PhysicsBody a && arbiter.Body2.Tag is PhysicsBody b) _endedBodies.Add((a, b));
        ref var key = ref arbiter.Handle.Data.Key;
        ForgetPairTest(key.Key1, key.Key2);
    }

    /// <summary>The run's physics world, created (and joined to the frame) on first use.</summary>
    public static PhysicsWorld Instance => Runtime.GetOrAddSystem<PhysicsWorld>();

    /// <summary>The run's world if something made one; never creates it.</summary>
    internal static PhysicsWorld? Existing => Runtime.GetSystem<PhysicsWorld>();

    internal World JitterWorld => _world;
    internal int BodyCount => _bodies.Count;

    public int Order => -100;

    void IFrameSystem.Reset()
    {
        _disposed = true;
        foreach (var b in _bodies)
        {
            if (b.Rigidbody is { } rb) rb.State.Body = null;
            b.Unlink();
            foreach (var c in b.Colliders) { c.State.Body = null; c.State.Shape = null; c.State.TriggerIndex = -1; c.State.CollisionKeys?.Clear(); c.State.TriggerKeys?.Clear(); }
        }
        _bodies.Clear();
        _shapeOwners.Clear();
        _pairTests.Clear();
        _triggers.Clear();
        foreach (var c in _fresh) c.State.Fresh = false;
        _fresh.Clear();
        _world.Dispose();
        ClearContactState();
        Particles.Clear();
    }

    // ----- settings (kept in PhysicsSettings; these apply a change to the world when there is one) -----

    internal static void SetGravity(Vector3 g)
    {
        var gravity = Collider.Finite(g);
        PhysicsSettings.Instance.Gravity = gravity;
        if (Existing is not { } w) return;
        w._world.Gravity = gravity;
        foreach (var b in w._bodies) if (b.J.MotionType == MotionType.Dynamic) b.J.SetActivationState(true);
    }

    internal static void SetSleeping(bool allow)
    {
        PhysicsSettings.Instance.SleepingAllowed = allow;
        if (Existing is not { } w) return;
        w._world.AllowDeactivation = allow;
        if (!allow) foreach (var b in w._bodies) b.WakeUp();
    }

    internal static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) { Log.Warning($"IgnoreLayerCollision: layers {a}, {b} must be within 0..31."); return; }
        var masks = PhysicsSettings.Instance.LayerMasks;
        if (ignore) { masks[a] &= ~(1 << b); masks[b] &= ~(1 << a); }
        else { masks[a] |= 1 << b; masks[b] |= 1 << a; }
        Existing?.RebuildLayers(a, b);
    }

    internal static bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (PhysicsSettings.Instance.LayerMasks[a] & (1 << b)) == 0;

    internal static int LayerCollisionMask(int layer) => layer is >= 0 and <= 31 ? PhysicsSettings.Instance.LayerMasks[layer] : 0;

    /// <summary>An object's layer changed: its colliders get new broad-phase proxies under the matrix.</summary>
    internal void LayerChanged(GameObject go)
    {
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { State.Body: not null } c) RebuildCollider(c);
    }

    /// <summary>A component was added somewhere: it may listen for trigger stays.</summary>
    internal void ComponentAdded() => _staysDirty = true;

    // Existing contact pairs were accepted by the broad phase under the old matrix; renew the proxies.
    private void RebuildLayers(int a, int b)
    {
        _colliderScratch.Clear();
        foreach (var body in _bodies)
            foreach (var c in body.Colliders)
            {
                int l = c.State.Layer;
                if (l == a || l == b) _colliderScratch.Add(c);
            }
        foreach (var c in _colliderScratch) RebuildCollider(c);
        _colliderScratch.Clear();
    }

    // ----- broad phase: triggers and ignored layers give no contact response -----

    /// <summary>
    /// Which overlapping shapes the tree keeps as a candidate pair at all, asked when their boxes
    /// first meet and again at every step: not two shapes of one body; not shapes whose layers, or a
    /// collider's exclusions, keep them apart (so no step looks at them again); and not two solid
    /// colliders with no rigid body on either side (the city, and what code walks about on it:
    /// people, doors), which can never touch, so a crowd walking the sidewalks adds no pairs with the
    /// city or with itself. What this reads is fixed for a shape's life: a collider that changes
    /// layer or exclusions, gains or loses a rigid body, or turns into a trigger gets a new shape, so
    /// Jitter hears the same answer when it takes a pair out as when it put it in.
    /// </summary>
    private static bool PairsWorthTracking(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody == b.RigidBody) return false;
        if (Owner(a) is not { } ca || Owner(b) is not { } cb) return true;
        if (!Meet(ca, cb)) return false;
        return ca.State.Moves || cb.State.Moves || ca.State.Trigger || cb.State.Trigger;
    }

    private static bool Meet(Collider x, Collider y) => (x.State.Meets & (1 << y.State.Layer)) != 0 && (y.State.Meets & (1 << x.State.Layer)) != 0;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody == b.RigidBody) return false;
        if (Owner(a) is not { } ca || Owner(b) is not { } cb) return true;
        if (!Meet(ca, cb)) return false;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            TestTrigger(ca, cb, a, b);
            return false;
        }
        // Neither side can be pushed (agents on the ground, cars past buildings): no contact to solve
        // and none reported. Two sleepers Jitter skips itself.
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic || !da.IsActive && !db.IsActive) return false;
        Recall(a, b, ca.State.Body!, cb.State.Body!, out bool mustTest);
        return mustTest;
    }

    /// <summary>The collider a shape was built for while it is in the world, read off the shape.</summary>
    internal static Collider? Owner(RigidBodyShape shape) => (shape as IColliderShape)?.Owner;

    // ----- bodies and colliders -----

    internal static int VersionOf(Transform t)
    {
        int v = 0;
        for (var x = t; x is not null; x = x.Parent) v = unchecked(v + x.Version);
        return v;
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { State.Body: not null } rb && rb.IsAlive) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.State.Body is not null || !c.IsAlive) return;
        if (c.State.Id == 0) c.State.Id = ++_nextColliderId;
        var rb = FindRigidbody(c);
        var body = rb?.State.Body ?? CreateBody(null, c.Transform);
        AttachShape(body, c);
    }

    internal void RemoveCollider(Collider c)
    {
        _pendingAttach.Remove(c);
        if (c.State.Body is null) return;
        DetachShape(c, dropPairs: true);
    }

    /// <summary>Rebuilds the collider's shape after a size, trigger or layer change; contacts carry on.</summary>
    internal void RebuildCollider(Collider c)
    {
        if (c.State.Body is not { } body) return;
        // Its contacts go with the old shape; whichever the new one does not renew end after the step.
        QueueRecheck(c);
        DetachShape(c, dropPairs: false, keepBody: true);
        AttachShape(body, c);
        // A body asleep on a shape that changed must settle on the new one.
        body.WakeUp();
    }

    internal bool ScaleChanged(PhysicsBody body)
    {
        var cs = body.Colliders;
        for (int i = 0; i < cs.Count; i++) if (cs[i].Transform.LossyScale != cs[i].State.BuiltScale) return true;
        return false;
    }

    internal void RebuildShapes(PhysicsBody body)
    {
        _colliderScratch.Clear();
        _colliderScratch.AddRange(body.Colliders);
        foreach (var c in _colliderScratch) RebuildCollider(c);
        _colliderScratch.Clear();
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.State.Body is not null || !rb.IsAlive) return;
        var body = CreateBody(rb, rb.Transform);
        rb.State.Body = body;
        body.J.MotionType = MotionType.Dynamic;
        body.ApplySettings();
        if (body.J.MotionType == MotionType.Dynamic)
        {
            body.J.Velocity = rb.State.StoredVelocity;
            body.J.AngularVelocity = rb.State.StoredAngularVelocity;
            rb.State.Store(Vector3.Zero, Vector3.Zero);
        }
        // Colliders below that were static (or on a farther body) now move with this one.
        _colliderScratch.Clear();
        rb.GameObject.CollectInChildren(_colliderScratch, includeInactive: false);
        foreach (var c in _colliderScratch)
        {
            if (c.State.Body is null || c.State.Body == body || FindRigidbody(c) != rb) continue;
            QueueRecheck(c);
            DetachShape(c, dropPairs: false);
            AttachShape(body, c);
        }
        _colliderScratch.Clear();
        body.ApplySettings();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.State.Body is not { } body) return;
        rb.State.Store(body.J.Velocity, body.J.AngularVelocity);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(body.Colliders);
        foreach (var c in _colliderScratch)
        {
            DetachShape(c, dropPairs: true);
            // Still-enabled colliders fall back to a farther body or a static one before the next step.
            _pendingAttach.Add(c);
        }
        _colliderScratch.Clear();
        rb.State.Body = null;
        RemoveBody(body);
    }

    private PhysicsBody CreateBody(Rigidbody? rb, Transform t)
    {
        var j = _world.CreateRigidBody();
        if (rb is null) j.MotionType = MotionType.Static;
        j.EndCollide += _onEndCollide;
        var body = new PhysicsBody(this, j, rb, t);
        _bodies.Add(body);
        Enqueue(body);
        TrackParent(body);
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (!_bodies.Remove(body)) return;
        body.Unlink();
        _world.Remove(body.J);
    }

    private void AttachShape(PhysicsBody body, Collider c)
    {
        var scale = c.Transform.LossyScale;
        var core = ShapeBuilder.Create(c, scale);
        var ct = c.Transform;
        Vector3 offset;
        Quaternion relRot;
        if (ct == body.Transform)
        {
            offset = c.LocalCenter * scale;
            relRot = Quaternion.Identity;
        }
        else
        {
            var inv = Quaternion.Inverse(body.Transform.Rotation);
            relRot = Quaternion.Normalize(inv * ct.Rotation);
            offset = Vector3.Transform(ct.Position - body.Transform.Position, inv) + Vector3.Transform(c.LocalCenter * scale, relRot);
        }
        RigidBodyShape shape = core;
        bool rotated = MathF.Abs(relRot.W) < 0.999999f;
        if (rotated) shape = new ColliderTransformed(core, offset, JMatrix.CreateFromQuaternion(relRot));
        else if (offset.LengthSquared() > 1e-12f) shape = new ColliderTransformed(core, offset);
        // What the tree's pair filter reads, in place before the shape goes in.
        int layer = c.GameObject.Layer;
        c.State.Layer = layer;
        c.State.Meets = _layerMasks[layer] & ~c.ExcludeLayers.Value;
        c.State.Trigger = c.IsTrigger;
        c.State.Moves = body.Rigidbody is not null;
        ((IColliderShape)shape).Owner = c;
        c.State.Shape = shape;
        c.State.Body = body;
        c.State.BuiltScale = scale;
        c.State.BuiltOffset = offset;
        c.State.BuiltRotation = relRot;
        body.Colliders.Add(c);
        body.J.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeOwners[shape.ShapeId] = c;
        if (c.IsTrigger) _triggers.Add(c);
        if (!c.State.Fresh) { c.State.Fresh = true; _fresh.Add(c); }
        _staysDirty = true;
        if (body.Rigidbody is not null) body.ApplySettings();
    }

    private void DetachShape(Collider c, bool dropPairs, bool keepBody = false)
    {
        var body = c.State.Body!;
        if (c.State.Shape is { } shape)
        {
            _shapeOwners.Remove(shape.ShapeId);
            // Jitter takes it out of the tree first, asking the filter, which still needs the owner.
            if (!_disposed) body.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            ((IColliderShape)shape).Owner = null;
        }
        _triggers.Remove(c);
        body.Colliders.Remove(c);
        c.State.Shape = null;
        c.State.Body = null;
        if (dropPairs) DropPairs(c);
        if (body.Rigidbody is null)
        {
            if (body.Colliders.Count == 0 && !keepBody) RemoveBody(body);
        }
        else if (body.Index >= 0) body.ApplySettings();
    }

    private void AttachPending()
    {
        if (_pendingAttach.Count == 0) return;
        _colliderScratch.Clear();
        _colliderScratch.AddRange(_pendingAttach);
        _pendingAttach.Clear();
        foreach (var c in _colliderScratch)
            if (c.State.Body is null && c.IsActiveAndEnabled) AddCollider(c);
        _colliderScratch.Clear();
    }

    /// <summary>World bounds of a collider: from its shape once registered, else from its transform.</summary>
    internal static Bounds BoundsOf(Collider c)
    {
        if (c.State.Shape is { } s)
        {
            // The tree's box is refreshed at the step; compute it from the body's current pose.
            s.CalculateBoundingBox(c.State.Body!.J.Orientation, c.State.Body.J.Position, out JBoundingBox box);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
        var t = c.Transform;
        var centre = c is MeshCollider m ? m.LocalBoundsCenter : c.LocalCenter;
        var local = new Bounds(centre, c.LocalSize);
        return local.Transformed(t.LocalToWorld);
    }

    internal bool TryGetCollider(RigidBodyShape shape, out Collider collider) => _shapeOwners.TryGetValue(shape.ShapeId, out collider!);
}
