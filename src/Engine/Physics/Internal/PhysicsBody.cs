using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Engine;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="Engine.Rigidbody"/> with the colliders under
/// it, or a single static collider (which turns kinematic once code moves its transform).
/// </summary>
internal sealed class PhysicsBody
{
    /// <summary>Beyond this distance in one step a kinematic follow is a teleport, not a push.</summary>
    private const float TeleportDistance = 3f;

    public readonly PhysicsWorld World;
    public readonly RigidBody J;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();
    /// <summary>Place in the world's bodies; −1 once removed.</summary>
    public int Index = -1;
    public int SyncedVersion;
    /// <summary>A static collider whose transform code has moved: simulated as kinematic from then on.</summary>
    public bool MovedByCode;
    public Vector3? TargetPosition;
    public Quaternion? TargetRotation;
    public Vector3 PreStepVelocity;
    /// <summary>Static, or asleep through the last step: nothing about its contacts can have changed.</summary>
    public bool AtRest;
    /// <summary>Next body on the same transform (two static colliders on one object are two bodies).</summary>
    public PhysicsBody? NextOnTransform;
    /// <summary>Bookkeeping of the world's per-step lists: queued for a visit, visited this step, polled for parent moves.</summary>
    public int QueuedEpoch = -1, VisitStamp = -1, ParentedIndex = -1, UnsyncedEpoch = -1;
    private bool _followedTarget;
    /// <summary>Bumped each time the body is found more than a hair from where it stood at the last bump, or is placed by code: pairs whose two counts stand still need no new narrow-phase test.</summary>
    private int _moves;
    private int _movesCheckedStep = -1;
    private bool _restUnset = true;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    // Well below what a player can see or Jitter's contacts react to (they break past 2 mm).
    private const float HairDistance = 2e-4f;
    // Half the turn, in quaternion units: 4e-4 rad moves a point half a metre out by 0.2 mm.
    private const float HairTurn = 2e-4f;
    /// <summary>Where the body was, and when, as its shapes last went into the broad-phase tree by a code move: its speed since sizes the next box.</summary>
    public Vector3 FatFrom;
    public double FatSince = double.NaN;

    public readonly struct WorldSlot : ISetIndex<PhysicsBody> { public static ref int Of(PhysicsBody b) => ref b.Index; }
    public readonly struct ParentedSlot : ISetIndex<PhysicsBody> { public static ref int Of(PhysicsBody b) => ref b.ParentedIndex; }

    public PhysicsBody(PhysicsWorld world, RigidBody body, Rigidbody? rigidbody, Transform transform)
    {
        World = world;
        J = body;
        Rigidbody = rigidbody;
        Transform = transform;
        J.Tag = this;
        J.Position = transform.Position;
        J.Orientation = transform.Rotation;
        SyncedVersion = PhysicsWorld.VersionOf(transform);
        NextOnTransform = transform.PhysicsBodies;
        transform.PhysicsBodies = this;
    }

    /// <summary>Code set the pose of the transform: look at this body in the next step (or query).</summary>
    public void TransformTouched() => World.TransformTouched(this);

    public void Unlink()
    {
        ref var link = ref Transform.PhysicsBodies;
        while (link is not null)
        {
            if (link == this) { link = NextOnTransform; break; }
            link = ref link.NextOnTransform;
        }
        NextOnTransform = null;
    }

    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    public MotionType WantedMotion =>
        Rigidbody is null ? (MovedByCode ? MotionType.Kinematic : MotionType.Static)
        : Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    public Vector3 Velocity
    {
        get => J.Velocity;
        set
        {
            if (J.MotionType != MotionType.Dynamic) { if (Rigidbody is not null) Rigidbody.State.Store(value, J.AngularVelocity); return; }
            J.Velocity = value;
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => J.AngularVelocity;
        set
        {
            if (J.MotionType != MotionType.Dynamic) return;
            J.AngularVelocity = value;
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    public Vector3 Position => J.Position;
    public Quaternion Rotation => J.Orientation;
    public bool IsSleeping => !J.IsActive && !World.KeptAwake(this);

    /// <summary>The world step of the last <see cref="KeepAwake"/>; −1 when never.</summary>
    public int KeptAwakeStep = -1;
    /// <summary>Asleep in Jitter while kept awake by the game: it lay still, so solving it changed nothing.</summary>
    public bool RestingAwake;
    /// <summary>Listed to rest before the next step; anything that wakes the body for real takes it off.</summary>
    public bool RestPending;

    /// <summary>Wakes the body for something that can move it: a force, a setting, a shape change.</summary>
    public void WakeUp()
    {
        RestingAwake = RestPending = false;
        World.Enqueue(this);
        if (J.MotionType != MotionType.Static) J.SetActivationState(true);
    }

    /// <summary>The game keeps the body awake: one resting already stays at rest, since nothing about it changed.</summary>
    public void KeepAwake()
    {
        KeptAwakeStep = World.StepStamp;
        if (RestingAwake && !J.IsActive) return;
        RestingAwake = false;
        World.Enqueue(this);
        if (J.MotionType != MotionType.Static) J.SetActivationState(true);
    }

    public void Sleep()
    {
        RestingAwake = RestPending = false;
        KeptAwakeStep = -1;
        if (J.MotionType != MotionType.Static) J.SetActivationState(false);
    }

    /// <summary>Applies mass, drag, gravity, kinematic and rotation settings of the rigid body.</summary>
    public void ApplySettings()
    {
        World.Enqueue(this);
        var wanted = WantedMotion;
        if (J.MotionType != wanted)
        {
            // A body made kinematic or let go is simulated as such from now on, resting or not.
            RestingAwake = RestPending = false;
            bool toDynamic = wanted == MotionType.Dynamic;
            J.MotionType = wanted;
            if (toDynamic)
            {
                // A body let go keeps what it was given while kinematic, and starts from rest otherwise.
                J.Velocity = Rigidbody?.State.StoredVelocity ?? Vector3.Zero;
                J.AngularVelocity = Rigidbody?.State.StoredAngularVelocity ?? Vector3.Zero;
                Rigidbody?.State.Store(Vector3.Zero, Vector3.Zero);
                J.SetActivationState(true);
            }
            else if (wanted == MotionType.Kinematic)
            {
                J.Velocity = JVector.Zero;
                J.AngularVelocity = JVector.Zero;
            }
            TargetPosition = null;
            TargetRotation = null;
            SyncedVersion = PhysicsWorld.VersionOf(Transform);
            Moved();
        }
        if (Rigidbody is not { } rb) return;
        J.AffectedByGravity = rb.UseGravity;
        float dt = Time.FixedDeltaTime;
        float lin = Mathf.Clamp(1f - 1f / (1f + rb.Drag * dt), 0f, 1f);
        float ang = Mathf.Clamp(1f - 1f / (1f + rb.AngularDrag * dt), 0f, 1f);
        J.Damping = (lin, ang);
        J.SetMassInertia(rb.Mass);
        J.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
    }

    /// <summary>The user set the pose through the rigid body: place the body there at once.</summary>
    public void Teleport()
    {
        J.Position = Transform.Position;
        J.Orientation = Transform.Rotation;
        Moved();
        TargetPosition = null;
        TargetRotation = null;
        SyncedVersion = PhysicsWorld.VersionOf(Transform);
        World.Enqueue(this);
    }

    public void MoveTo(Vector3? position, Quaternion? rotation)
    {
        if (J.MotionType == MotionType.Dynamic)
        {
            if (position is { } p) Transform.Position = p;
            if (rotation is { } r) Transform.Rotation = r;
            Teleport();
            J.SetActivationState(true);
            return;
        }
        if (position is not null) TargetPosition = position;
        if (rotation is not null) TargetRotation = Quaternion.Normalize(rotation.Value);
        World.Enqueue(this);
    }

    /// <summary>Steps in a row the body lay where it was: past a few, its shapes leave the tree's per-step scan (<see cref="PhysicsWorld"/>'s parking).</summary>
    public int StillSteps;
    private int _stillMoves;

    /// <summary>The body's move count in step <paramref name="step"/>, looked at once a step.</summary>
    public int MovesAt(int step)
    {
        if (_movesCheckedStep == step) return _moves;
        return MovesNow(step);
    }

    /// <summary>Looks again, within a step too (after Jitter moved the body).</summary>
    public int MovesNow(int step)
    {
        _movesCheckedStep = step;
        ref var d = ref J.Data;
        Vector3 p = d.Position;
        Quaternion q = d.Orientation;
        var turn = Quaternion.Dot(q, _restRotation) >= 0f ? q - _restRotation : q + _restRotation;
        if (_restUnset || Vector3.DistanceSquared(p, _restPosition) > HairDistance * HairDistance || turn.LengthSquared() > HairTurn * HairTurn)
        {
            if (!_restUnset) _moves++;
            _restUnset = false;
            _restPosition = p;
            _restRotation = q;
        }
        return _moves;
    }

    /// <summary>Code placed the body, changed how it moves or dropped its contacts: its pairs are tested again.</summary>
    public void Moved()
    {
        _moves++;
        _restUnset = true;
        _movesCheckedStep = -1;
        StillSteps = 0;
        World.Unpark(this);
    }

    /// <summary>After a step: whether the body lay where it was and is not about to move, counting the steps it has.</summary>
    public bool LayStill(int step, float dt)
    {
        int moves = MovesNow(step);
        ref var d = ref J.Data;
        Vector3 v = d.Velocity, w = d.AngularVelocity;
        if (moves != _stillMoves || v.LengthSquared() * dt * dt > HairDistance * HairDistance || w.LengthSquared() * dt * dt > 4f * HairTurn * HairTurn)
        {
            _stillMoves = moves;
            StillSteps = 0;
            return false;
        }
        StillSteps++;
        return true;
    }

    public Vector3 InverseInertiaTimes(Vector3 torque)
    {
        var m = J.Data.InverseInertiaWorld;
        return JVector.Transform(torque, m);
    }

    /// <summary>The point of this body's colliders' bounds nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (Colliders.Count == 0) return J.Position;
        Vector3 best = J.Position;
        float bestD = float.MaxValue;
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].State.Shape is not { } s) continue;
            var box = s.WorldBoundingBox;
            var q = Vector3.Clamp(point, box.Min, box.Max);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>Before the step: follow transforms moved by code, apply queued forces.</summary>
    public void PreStep(float dt)
    {
        int version = PhysicsWorld.VersionOf(Transform);
        bool moved = version != SyncedVersion;
        if (moved && Rigidbody is null && !MovedByCode)
        {
            MovedByCode = true;
            J.MotionType = MotionType.Kinematic;
            Moved();
        }
        if (moved && World.ScaleChanged(this)) World.RebuildShapes(this);

        switch (J.MotionType)
        {
            case MotionType.Dynamic:
                if (moved) Teleport();
                var rb = Rigidbody!;
                if (rb.State.PendingAcceleration != Vector3.Zero)
                {
                    J.Velocity = (Vector3)J.Velocity + rb.State.PendingAcceleration * dt;
                    rb.State.PendingAcceleration = Vector3.Zero;
                    J.SetActivationState(true);
                }
                if (rb.State.PendingAngularAcceleration != Vector3.Zero)
                {
                    J.AngularVelocity = (Vector3)J.AngularVelocity + rb.State.PendingAngularAcceleration * dt;
                    rb.State.PendingAngularAcceleration = Vector3.Zero;
                    J.SetActivationState(true);
                }
                PreStepVelocity = J.Velocity;
                break;
            case MotionType.Kinematic:
                if (Rigidbody is { } krb) { krb.State.PendingAcceleration = Vector3.Zero; krb.State.PendingAngularAcceleration = Vector3.Zero; }
                Vector3 targetPos = TargetPosition ?? Transform.Position;
                Quaternion targetRot = TargetRotation ?? Transform.Rotation;
                if (moved) { TargetPosition = null; TargetRotation = null; targetPos = Transform.Position; targetRot = Transform.Rotation; }
                _followedTarget = TargetPosition is not null || TargetRotation is not null;
                FollowKinematic(targetPos, targetRot, dt);
                SyncedVersion = version;
                break;
            default:
                if (moved)
                {
                    J.Position = Transform.Position;
                    J.Orientation = Transform.Rotation;
                    Moved();
                    SyncedVersion = version;
                }
                PreStepVelocity = Vector3.Zero;
                break;
        }
    }

    private void FollowKinematic(Vector3 targetPos, Quaternion targetRot, float dt)
    {
        Vector3 pos = J.Position;
        Quaternion rot = J.Orientation;
        var delta = targetPos - pos;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            J.Position = targetPos;
            J.Orientation = targetRot;
            Moved();
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
            PreStepVelocity = Vector3.Zero;
            return;
        }
        var v = delta.LengthSquared() < 1e-10f ? Vector3.Zero : delta / dt;
        var dq = targetRot * Quaternion.Inverse(rot);
        if (dq.W < 0) dq = -dq;
        Vector3 w = Vector3.Zero;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        // A turn below a few microradians is rounding noise; setting the orientation would rebuild the
        // body's bounds and drop its contacts every step.
        SetKinematicVelocity(v, w);
        PreStepVelocity = v;
    }

    // Jitter's velocity setters do activation bookkeeping; an awake body takes the values directly,
    // and an unchanged value is not written at all.
    private void SetKinematicVelocity(Vector3 v, Vector3 w)
    {
        ref var data = ref J.Data;
        if ((Vector3)data.Velocity == v && (Vector3)data.AngularVelocity == w) return;
        if (J.IsActive)
        {
            data.Velocity = v;
            data.AngularVelocity = w;
            return;
        }
        J.Velocity = v;
        J.AngularVelocity = w;
    }

    /// <summary>After the step: dynamic bodies write their pose to the transform; kinematic targets are reached.</summary>
    public void PostStep()
    {
        var motion = J.MotionType;
        AtRest = motion == MotionType.Static || !J.IsActive;
        if (motion == MotionType.Dynamic)
        {
            if (!J.IsActive) return;
            Transform.SetPositionAndRotation(J.Position, J.Orientation);
            SyncedVersion = PhysicsWorld.VersionOf(Transform);
        }
        else if (motion == MotionType.Kinematic)
        {
            if (_followedTarget)
            {
                // MovePosition/MoveRotation of a kinematic body carry its transform along.
                if (TargetPosition is { } tp) Transform.Position = tp;
                if (TargetRotation is { } tr) Transform.Rotation = tr;
                TargetPosition = null;
                TargetRotation = null;
                _followedTarget = false;
            }
            // The velocity stays until the next step works out the next move (zero when none).
            SyncedVersion = PhysicsWorld.VersionOf(Transform);
            if ((Vector3)J.Velocity != Vector3.Zero || (Vector3)J.AngularVelocity != Vector3.Zero) World.Enqueue(this);
        }
    }
}
