/*
 * Moves the agent toward a point, through the navigation component while that is active and by
 * straight-line steering otherwise. Chasing, wandering and fleeing set a goal through Go. Halt
 * pauses it, Resume continues it and DropDestination forgets it. Without navigation these calls
 * only set fields, and Move then shifts the transform; with it, Move adds just hover and turning.
 * Both modes share _hasDestination, which stays set after arrival until the goal is dropped.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Agents;

public sealed partial class NpcAgent
{
    /// <summary>A chased target must move this far (or a share of its distance, when far) before the path is planned again.</summary>
    private const float RepathDistance = 1f;
    private const float RepathShare = 0.15f;
    private const float RepathInterval = 0.3f;
    private const float MaxRepathInterval = 1.5f;

    [NonSerialized] private bool _hasDestination;
    [NonSerialized] private Vector3 _lastDestination;
    [NonSerialized] private float _repathTimer;
    [NonSerialized] private Vector3 _moveGoal;
    [NonSerialized] private bool _moving;
    [NonSerialized] private float _moveSpeedNow;
    [NonSerialized] private Transform? _face;
    [NonSerialized] private float _fleeTimer;
    [NonSerialized] private float _wanderWait;
    [NonSerialized] private float _hoverPhase;
    [NonSerialized] private Vector3 _hoverBase;
    /// <summary>
    /// Position and bob from the last Move. A flying agent found anywhere but _lastWritten was
    /// moved from outside, and subtracting _lastBob recovers its base height.
    /// </summary>
    [NonSerialized] private Vector3 _lastWritten;
    [NonSerialized] private float _lastBob;

    private bool NavActive => _nav is not null && _nav.IsActiveAndEnabled;

    /// <summary>Whether the agent is running from danger.</summary>
    public bool IsFleeing => _fleeTimer > 0f;

    private float CurrentSpeed => NavActive ? _nav!.Velocity.Length() : _moving ? _moveSpeedNow : 0f;

    // A far target is planned for less often and less exactly: the path there hardly changes.
    private void Chase(Vector3 point, float dt)
    {
        _repathTimer -= dt;
        float distance = Vector3.Distance(point, Transform.Position);
        float moved = MathF.Max(RepathDistance, distance * RepathShare);
        // Replanning needs both an expired timer and enough target movement. At 20 m the target
        // must have moved 3 m, since 20 * 0.15 exceeds the 1 m minimum.
        if (_hasDestination && (_repathTimer > 0f || Vector3.DistanceSquared(point, _lastDestination) < moved * moved))
        {
            Resume();
            return;
        }
        // Grows with distance: 0.7 s at 20 m, reaching the 1.5 s cap at 60 m.
        _repathTimer = Mathf.Clamp(RepathInterval + distance * 0.02f, RepathInterval, MaxRepathInterval);
        Go(point, moveSpeed);
    }

    private void Go(Vector3 point, float speed)
    {
        _hasDestination = true;
        _lastDestination = point;
        if (NavActive)
        {
            // An earlier Halt may have left navigation stopped, which a new destination alone is
            // not relied on to undo.
            if (_nav!.IsStopped) _nav.IsStopped = false;
            _nav.SetDestination(point);
        }
        else
        {
            _moveGoal = point;
            _moving = true;
            _moveSpeedNow = speed;
        }
    }

    private void Resume()
    {
        if (NavActive) { if (_nav!.IsStopped) _nav.IsStopped = false; }
        else if (_hasDestination) _moving = true;
    }

    /// <summary>
    /// Keeps the destination, so Resume can carry on without planning again.
    /// </summary>
    private void Halt()
    {
        if (NavActive) { if (!_nav!.IsStopped) _nav.IsStopped = true; }
        else _moving = false;
    }

    private void DropDestination()
    {
        _hasDestination = false;
        // With the timer at zero and no destination held, the next Chase plans at once.
        _repathTimer = 0f;
        _moving = false;
        if (NavActive) _nav!.ResetPath();
    }

    private bool Arrived()
    {
        // A path still being computed is not an arrival, but ending up with no path is, so a goal
        // that yields none cannot hold up a stroll or flight.
        if (NavActive) return !_nav!.PathPending && (!_nav.HasPath || _nav.RemainingDistance <= 0.6f);
        return !_moving;
    }

    private void Wander(float dt)
    {
        // Written as a negation so that NaN also keeps the agent in place.
        if (!(wanderRadius > 0f)) { Halt(); return; }
        if (_wanderWait > 0f) { _wanderWait -= dt; Halt(); return; }
        if (_hasDestination)
        {
            if (!Arrived()) { Resume(); return; }
            DropDestination();
            Halt();
            _wanderWait = Rng.Range(1.5f, 4f);
            return;
        }
        if (_planner is not null && _planner.NextStroll(this, out var stroll)) { Go(stroll, moveSpeed * 0.5f); return; }
        float angle = Rng.Range(0f, MathF.PI * 2f);
        // The square root spreads points evenly over the disc: a random value of 0.25 gives half
        // the radius, which encloses a quarter of the area.
        float r = wanderRadius * MathF.Sqrt(Rng.Value);
        Go(_home + new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r), moveSpeed * 0.5f);
    }

    private void StartFlee(Vector3 threat)
    {
        var pos = Transform.Position;
        var away = pos - threat;
        away.Y = 0f;
        // Standing on the threat gives no direction to normalise, so a random one is taken.
        if (away.LengthSquared() < 1e-4f)
        {
            float a = Rng.Range(0f, MathF.PI * 2f);
            away = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        else away = Vector3.Normalize(away);
        var goal = pos + away * fleeDistance;
        if (NavActive && NavGrid.Current is { } grid && grid.SamplePosition(goal, out var onGrid, fleeDistance)) goal = onGrid;
        DropDestination();
        Go(goal, moveSpeed * 1.5f);
        // Upper limit in seconds, counted down by TickReactions; KeepFleeing ends the flight
        // sooner on arrival.
        _fleeTimer = 4f;
    }

    private void KeepFleeing()
    {
        if (_hasDestination && !Arrived()) { Resume(); return; }
        _fleeTimer = 0f;
        DropDestination();
    }

    // After the navigation step: straight steering, facing a held target, the drone's hover.
    private void Move(float dt)
    {
        var pos = Transform.Position;
        bool flying = IsFlying;
        // One full bob takes two seconds of scaled time, offset by the agent's own phase.
        float bob = flying ? hoverAmplitude * MathF.Sin((float)(Time.ScaledTime * Math.PI) + _hoverPhase) : 0f;
        if (!NavActive)
        {
            // Someone else moved the agent (a spawner, a warp): take that as the new hover base.
            if (flying && pos != _lastWritten) _hoverBase = pos - new Vector3(0f, _lastBob, 0f);
            var basePos = flying ? _hoverBase : pos;
            if (_moving)
            {
                var to = _moveGoal - basePos;
                to.Y = 0f;
                float dist = to.Length();
                float step = MathF.Max(0f, _moveSpeedNow) * dt;
                // Snapping to the goal prevents overshoot and also catches a zero distance before
                // the division below. Height is left alone.
                if (dist <= step) { basePos.X = _moveGoal.X; basePos.Z = _moveGoal.Z; _moving = false; }
                else basePos += to / dist * step;
                if (_face is null && dist > 1e-3f) TurnToward(to, dt);
            }
            if (flying)
            {
                _hoverBase = basePos;
                Transform.Position = basePos + new Vector3(0f, bob, 0f);
                _lastWritten = Transform.Position;
            }
            else if (basePos != pos) Transform.Position = basePos;
        }
        else if (flying && bob != 0f) Transform.Position = pos + new Vector3(0f, bob, 0f);
        _lastBob = bob;
        if (_face is not null && Alive(_face)) TurnToward(_face.Position - Transform.Position, dt);
    }

    private void TurnToward(Vector3 direction, float dt)
    {
        direction.Y = 0f;
        // Too short a direction, such as a target straight overhead, keeps the present facing.
        if (direction.LengthSquared() < 1e-6f) return;
        var target = Rotations.LookRotation(direction, Vector3.UnitY);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, target, MathF.Max(0f, turnSpeed) * dt);
    }

    // Where a drone that died here comes to rest.
    private float DeathGround()
    {
        var pos = Transform.Position;
        // Tests _nav for null rather than NavActive because Die has already disabled the component
        // by the time it calls this.
        if (NavGrid.Current is { } grid && _nav is not null) return grid.GroundHeight(pos);
        if (Physics.Raycast(pos, -Vector3.UnitY, out var hit, 500f, sightMask, QueryTriggerInteraction.Ignore)) return hit.Point.Y;
        return pos.Y - (_nav?.BaseOffset ?? 0f);
    }
}
