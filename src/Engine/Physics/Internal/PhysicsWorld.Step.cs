using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    // Broad-phase scratch of the trigger pass and the queries.
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _stepStamp;
    // Only what moved costs per step: bodies Jitter has awake, bodies queued (transform set by code,
    // settings, forces, a kinematic still moving) and bodies under a parent (polled, since a parent's
    // move does not reach them).
    private readonly List<PhysicsBody> _queued = new();
    private readonly IndexedSet<PhysicsBody, PhysicsBody.ParentedSlot> _parented = new();
    private readonly List<PhysicsBody> _stepBodies = new();
    // Moved by code since the last query's sync: a query pushes only these, so a frame of many
    // movers and many queries costs each mover one sync, not one per query.
    private readonly List<PhysicsBody> _unsynced = new();
    private int _queueEpoch, _syncEpoch;
    private bool _writingBack;
    private int _lastSyncGlobal = -1;
    private int _parentsPolledFrame = -1;

    private void ClearContactState()
    {
        _collisions.Clear();
        _collisionIndex.Clear();
        _triggerPairs.Clear();
        _triggerIndex.Clear();
        _events.Clear();
        _contactPoints.Clear();
        _queued.Clear();
        _unsynced.Clear();
        _restPending.Clear();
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
        if (b.UnsyncedEpoch != _syncEpoch)
        {
            b.UnsyncedEpoch = _syncEpoch;
            _unsynced.Add(b);
        }
        TrackParent(b);
    }

    private void TrackParent(PhysicsBody b)
    {
        if (b.Transform.Parent is not null) _parented.Add(b);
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
                _parented.RemoveAt(i); // the last one moves here, and was looked at already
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
        RestKeptAwake();
        // The filter records trigger pairs during the step under this stamp.
        _stepStamp++;
        CollectStepBodies();
        for (int i = 0; i < _stepBodies.Count; i++) _stepBodies[i].PreStep(dt);
        // The pre-step followed every move made so far.
        _unsynced.Clear();
        _syncEpoch++;
        _world.Step(dt, multiThread: false);
        _writingBack = true;
        try
        {
            // Bodies woken during the step by an awake neighbour move too.
            foreach (var j in _world.RigidBodies.Active) if (j.Tag is PhysicsBody b) Visit(b);
            for (int i = 0; i < _stepBodies.Count; i++) _stepBodies[i].PostStep();
        }
        finally { _writingBack = false; }
        for (int i = 0; i < _stepBodies.Count; i++) ParkOrUnpark(_stepBodies[i], dt);
        _lastSyncGlobal = Transform.GlobalVersion;
        FindCollisions();
        FindTriggerOverlaps();
        SweepPairTests();
        Deliver();
        StepParticles(dt);
    }

    /// <summary>
    /// Pushes transforms moved by code into the world: every body whose own transform was set since
    /// the last sync, and the bodies under a parent that moved. Queries call it with
    /// <paramref name="pollParentsOncePerFrame"/>: within a frame the parents are polled by the
    /// first query only (the step looks at them again), since polling them all costs as much as
    /// the world has parented bodies.
    /// </summary>
    internal void SyncTransforms(bool pollParentsOncePerFrame = false)
    {
        if (_disposed) return;
        AttachPending();
        if (_lastSyncGlobal == Transform.GlobalVersion) return;
        // Queued bodies stay queued: the step still follows them.
        for (int i = 0; i < _unsynced.Count; i++) SyncBody(_unsynced[i]);
        _unsynced.Clear();
        _syncEpoch++;
        if (pollParentsOncePerFrame && Runtime.InFrame && _parentsPolledFrame == Time.FrameCount) return;
        _parentsPolledFrame = Runtime.InFrame ? Time.FrameCount : -1;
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
        // Placed at once; a kinematic body then follows without a push for this move (Place counts the move).
        if (b.J.MotionType == MotionType.Dynamic)
        {
            b.Moved();
            b.J.Position = b.Transform.Position;
            b.J.Orientation = b.Transform.Rotation;
        }
        else Place(b, b.Transform.Position, b.Transform.Rotation);
        b.SyncedVersion = v;
    }

    /// <summary>Seconds of its recent speed a code-moved body's broad-phase box leaves room for, and the least and most room.</summary>
    private const float FatSeconds = 0.4f, MinFat = 0.15f, MaxFat = 2f;

    /// <summary>
    /// Moves a kinematic body's pose without Jitter's setters, which take every shape out of the
    /// broad-phase tree and put it back: a shape still inside its tree box stays where it is. One
    /// that left it goes back in now, so queries find it, with a box grown by as far as the body
    /// travels in <see cref="FatSeconds"/> at the speed it went since its last box: a person walked
    /// a little each frame then stays inside for a fraction of a second of frames, and the step,
    /// seeing the tight shape still inside, leaves it there.
    /// </summary>
    private void Place(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        ref var data = ref b.J.Data;
        data.Position = position;
        data.Orientation = rotation;
        var tree = _world.DynamicTree;
        var shapes = b.J.Shapes;
        float fat = -1f;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.UpdateWorldBoundingBox();
            if (tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) continue;
            if (fat < 0f) fat = FatMargin(b, position);
            var grown = (IColliderShape)s;
            grown.Fat = fat;
            try { tree.Update(s); }
            finally { grown.Fat = 0f; }
            // The tight box again, for the step's contacts.
            s.UpdateWorldBoundingBox();
        }
        // As Jitter's setters do: the old contact points no longer hold, and the body stays awake.
        b.J.ClearContactCache();
        b.Moved();
        b.J.SetActivationState(true);
    }

    private static float FatMargin(PhysicsBody b, Vector3 position)
    {
        double now = Time.ScaledTime;
        float fat = MinFat;
        double since = now - b.FatSince;
        if (since > 1e-6)
        {
            float speed = Vector3.Distance(position, b.FatFrom) / (float)Math.Max(since, 1.0 / 60.0);
            if (float.IsFinite(speed)) fat = Math.Clamp(speed * FatSeconds, MinFat, MaxFat);
        }
        b.FatFrom = position;
        b.FatSince = now;
        return fat;
    }
}
