using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>Steps a body awake but lying still waits before its shapes are parked: half a second.</summary>
    private const int ParkAfterSteps = 25;

    /// <summary>
    /// Parking: a dynamic body that Jitter keeps awake (something wakes it, or it has not slept yet)
    /// but that lies still keeps its contacts and stays in the solve, while its shapes are marked
    /// inactive in the tree as a sleeper's are. Jitter then drops its pairs with other resting shapes
    /// (the street under a crate, the crate beside it) from the list it walks at every step, instead
    /// of looking at each again; pairs with anything that moves are still made and tested, since
    /// the mover's shapes are active. A body that is about to move, or has moved by more than a
    /// hair, is unparked before the next step's tests with its pairs found anew, and code that
    /// places a body unparks it at once.
    /// </summary>
    private void ParkOrUnpark(PhysicsBody b, float dt)
    {
        var j = b.J;
        if (j.MotionType != MotionType.Dynamic || !j.IsActive || j.Shapes.Count == 0) { b.StillSteps = 0; return; }
        // Awake in Jitter again: whatever woke it, it no longer rests.
        b.RestingAwake = false;
        var tree = _world.DynamicTree;
        bool parked = !tree.IsActive(j.Shapes[0]);
        if (!b.LayStill(_stepStamp, dt))
        {
            if (parked) Unpark(b);
            return;
        }
        if (b.StillSteps >= RestAfterSteps && !b.RestPending && _stepStamp - b.KeptAwakeStep <= 1)
        {
            b.RestPending = true;
            _restPending.Add(b);
        }
        if (parked || b.StillSteps < ParkAfterSteps) return;
        var shapes = j.Shapes;
        for (int i = 0; i < shapes.Count; i++) tree.DeactivateProxy(shapes[i]);
    }

    /// <summary>Puts a parked body's shapes back in the tree's scan, with their pairs found now.</summary>
    internal void Unpark(PhysicsBody b)
    {
        if (_disposed || b.Index < 0) return;
        var j = b.J;
        if (!j.IsActive) return;
        var tree = _world.DynamicTree;
        var shapes = j.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (tree.IsActive(s)) continue;
            tree.ActivateProxy(s);
            tree.Update(s);
        }
    }

    /// <summary>
    /// Steps a body kept awake by the game must lie still before it rests: longer than Jitter waits
    /// before it puts a still body to sleep, so a body nobody keeps awake is always put to sleep by
    /// Jitter first, exactly as before.
    /// </summary>
    private const int RestAfterSteps = 60;

    /// <summary>Steps after its last keep-awake that a resting body still counts as awake: Jitter's second before sleep.</summary>
    private const int KeptAwakeSteps = 50;

    private readonly List<PhysicsBody> _restPending = new();
    private readonly List<(RigidBody J, JVector V, JVector W, JVector DV, JVector DW)> _resting = new();

    internal int StepStamp => _stepStamp;

    /// <summary>Whether a body asleep in Jitter is one the game keeps awake.</summary>
    internal bool KeptAwake(PhysicsBody b) => b.RestingAwake && _stepStamp - b.KeptAwakeStep <= KeptAwakeSteps;

    /// <summary>
    /// Resting: a body the game keeps awake that has lain still for <see cref="RestAfterSteps"/>
    /// leaves the solve with its island, which Jitter then treats as asleep: its contacts stay, a
    /// new contact, a removed neighbour or any force, velocity, move or setting wakes it as it
    /// would wake a sleeper, and the game still reads it as awake. Solving it would only have held
    /// it where it is. An island with a body not as still, or a kinematic one that moves or is about to, stays awake.
    /// Done before the step, so the step and the contact diff after it see the island asleep.
    /// </summary>
    private void RestKeptAwake()
    {
        if (_restPending.Count == 0) return;
        // With sleeping switched off everything is simulated, as the game asked.
        if (!_world.AllowDeactivation)
        {
            for (int i = 0; i < _restPending.Count; i++) _restPending[i].RestPending = false;
            _restPending.Clear();
            return;
        }
        for (int i = 0; i < _restPending.Count; i++)
        {
            var b = _restPending[i];
            if (!b.RestPending) continue;
            b.RestPending = false;
            if (b.Index < 0 || !b.J.IsActive || !CanRest(b.J.Island)) continue;
            // Jitter's forced sleep zeroes the motion a sleeper keeps, gravity's pull for the next
            // step included; without it a body woken by a push would slide its first step unheld.
            _resting.Clear();
            foreach (var j in b.J.Island.Bodies) _resting.Add((j, j.Data.Velocity, j.Data.AngularVelocity, j.Data.DeltaVelocity, j.Data.DeltaAngularVelocity));
            _world.ForceSleepIsland(b.J.Island);
            foreach (var (j, v, w, dv, dw) in _resting)
            {
                ref var d = ref j.Data;
                (d.Velocity, d.AngularVelocity, d.DeltaVelocity, d.DeltaAngularVelocity) = (v, w, dv, dw);
                if (j.Tag is not PhysicsBody pb) continue;
                pb.RestPending = false;
                pb.RestingAwake = true;
                pb.AtRest = true;
            }
            _resting.Clear();
        }
        _restPending.Clear();
    }

    private static bool CanRest(Jitter2.Collision.Island island)
    {
        foreach (var j in island.Bodies)
        {
            if (j.Tag is not PhysicsBody pb) return false;
            if (j.MotionType == MotionType.Kinematic)
            {
                // A kinematic neighbour standing where code left it (a crate not yet let go, a person
                // waiting): moving it later wakes the island as Jitter's setters do.
                if ((System.Numerics.Vector3)j.Velocity != System.Numerics.Vector3.Zero || (System.Numerics.Vector3)j.AngularVelocity != System.Numerics.Vector3.Zero) return false;
                if (pb.TargetPosition is not null || pb.TargetRotation is not null || VersionOf(pb.Transform) != pb.SyncedVersion) return false;
                continue;
            }
            if (j.MotionType != MotionType.Dynamic || pb.StillSteps < RestAfterSteps) return false;
            if (pb.Rigidbody is { } rb && (rb.State.PendingAcceleration != System.Numerics.Vector3.Zero || rb.State.PendingAngularAcceleration != System.Numerics.Vector3.Zero)) return false;
            if (VersionOf(pb.Transform) != pb.SyncedVersion) return false;
        }
        return true;
    }
}
