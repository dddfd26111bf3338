using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Walks its object over the current <see cref="NavGrid"/> to a destination: paths by A*, speed with
/// acceleration and braking, turning at <see cref="AngularSpeed"/>, stopping distance, and a simple
/// push apart from nearby agents. The agent moves its transform each frame after Update (it is
/// kinematic: triggers notice it); its body sits <see cref="BaseOffset"/> above the ground (drones).
/// New destinations are planned within a per-frame budget, so <see cref="PathPending"/> may stay true
/// for a frame. Without a grid the agent walks straight at its destination.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    /// <summary>Height of the object above the walk surface.</summary>
    public float BaseOffset;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Slow down before the destination so as not to overshoot it.</summary>
    public bool AutoBraking = true;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>How strongly agents push apart when closer than their radii (0 = not at all).</summary>
    public float SeparationWeight = 1f;

    internal readonly List<Vector3> Corners = new();
    internal int NextCorner;
    private Vector3 _destination;
    private bool _hasDestination;
    internal bool Pending;
    private bool _stopped;
    private Vector3 _velocity;
    internal Vector3 SurfacePosition;
    internal bool Placed;
    internal int PathGoalCell = -1;
    internal NavMeshPathStatus Status = NavMeshPathStatus.PathInvalid;
    // Where the agent last put its transform; a different position means code moved it.
    internal Vector3 WrittenPosition;

    /// <summary>Where the agent is heading; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when the target is not a finite point.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"NavMeshAgent on '{Name}': destination {target} is not a point; ignored.");
            return false;
        }
        if (_hasDestination && _destination == target && (HasPath || Pending)) return true;
        // A chased target that moves a little moves the path's end instead of planning again.
        if (_hasDestination && HasPath && NavGrid.Current is { } grid)
        {
            if (Status == NavMeshPathStatus.PathPartial && PathGoalCell >= 0 && grid.CellIndex(target) == PathGoalCell)
            {
                _destination = target;
                return true;
            }
            if (Status == NavMeshPathStatus.PathComplete && TryMoveEnd(grid, target)) return true;
        }
        _destination = target;
        _hasDestination = true;
        Pending = true;
        NavigationSystem.Instance.Request(this);
        return true;
    }

    /// <summary>
    /// Moves the end of the path to <paramref name="target"/> when it is near the old end (within a
    /// cell, or a small share of the way left) and in sight of the corner before it.
    /// </summary>
    private bool TryMoveEnd(NavGrid grid, Vector3 target)
    {
        if (Corners.Count < 2 || !grid.IsWalkable(target)) return false;
        float slack = MathF.Max(grid.CellSize, 0.15f * RemainingDistance);
        if (Flat(target - _destination) > slack) return false;
        var end = new Vector3(target.X, grid.GroundHeight(target), target.Z);
        var from = NextCorner >= Corners.Count - 1 ? SurfacePosition : Corners[^2];
        if (!grid.LineOfSight(from, end)) return false;
        _destination = target;
        Corners[^1] = end;
        if (NextCorner >= Corners.Count) NextCorner = Corners.Count - 1;
        return true;
    }

    public bool HasPath => Corners.Count > 0 && !Pending;
    public bool PathPending => Pending;

    /// <summary>Whether the current path reaches the destination, ends short of it, or there is none.</summary>
    public NavMeshPathStatus PathStatus => Pending ? NavMeshPathStatus.PathInvalid : Status;

    /// <summary>Index in <see cref="PathCorners"/> of the corner being walked to (the count once arrived).</summary>
    public int CurrentCornerIndex => NextCorner;

    /// <summary>The corners of the current path, start to end.</summary>
    public IReadOnlyList<Vector3> PathCorners => Corners;

    /// <summary>The next corner the agent walks to (its position when it has none).</summary>
    public Vector3 SteeringTarget => NextCorner < Corners.Count ? Corners[NextCorner] : SurfacePosition;

    /// <summary>Distance left along the path (0 with no path, infinity while a path is being planned).</summary>
    public float RemainingDistance
    {
        get
        {
            if (Pending) return float.PositiveInfinity;
            if (NextCorner >= Corners.Count) return 0f;
            float d = Flat(Corners[NextCorner] - SurfacePosition);
            for (int i = NextCorner + 1; i < Corners.Count; i++) d += Flat(Corners[i] - Corners[i - 1]);
            return d;
        }
    }

    /// <summary>Halts the agent where it is; clearing it walks on along the path.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set { _stopped = value; if (value) _velocity = Vector3.Zero; }
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        Corners.Clear();
        NextCorner = 0;
        Pending = false;
        _hasDestination = false;
        PathGoalCell = -1;
        Status = NavMeshPathStatus.PathInvalid;
    }

    public Vector3 Velocity { get => _velocity; set => _velocity = Collider.Finite(value); }

    /// <summary>The velocity the agent wants to go at along its path.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>Moves the agent to the nearest walkable point to <paramref name="position"/> at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return false;
        var grid = NavGrid.Current;
        Vector3 surface = position;
        bool ok = true;
        if (grid is not null)
        {
            ok = grid.SamplePosition(position, out surface, grid.CellSize * 4f);
            if (!ok) surface = position;
        }
        SurfacePosition = surface;
        Placed = true;
        _velocity = Vector3.Zero;
        ResetPath();
        Transform.Position = WrittenPosition = surface + new Vector3(0f, BaseOffset, 0f);
        return ok;
    }

    /// <summary>Whether the agent stands on the walk grid.</summary>
    public bool IsOnNavMesh => NavGrid.Current?.IsWalkable(SurfacePosition) ?? false;

    internal static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    internal void SetVelocityInternal(Vector3 v, Vector3 desired) { _velocity = v; DesiredVelocity = desired; }

    internal Vector3 DestinationInternal => _destination;
    internal bool HasDestinationInternal => _hasDestination;

    protected internal override void OnEnable()
    {
        Placed = false;
        NavigationSystem.Instance.Add(this);
    }

    protected internal override void OnDisable() => NavigationSystem.Instance.Remove(this);
}
