/*
 * Steers agents over a walk grid, or straight at their goals when there is none. After each
 * Update, agents are first tied to a surface point, then queued path requests are planned, and
 * then, if time has passed, a spatial hash of neighbours is rebuilt and the active agents are
 * moved. That order matters: planning starts from the surface point, and moving reads both the
 * planned corners and the hash. Path state lives on the agents themselves, so planning and moving
 * communicate through their corners, next corner index and pending flag.
 */
using System.Numerics;

namespace Duoform.Engine;

/// <summary>Plans agents' paths within a budget and moves every agent once per frame, after Update.</summary>
internal sealed class NavigationSystem : IFrameSystem
{
    /// <summary>Paths planned per frame at most; the rest wait (PathPending) for the next frames.</summary>
    public const int PathBudgetPerFrame = 16;

    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshAgent> _requests = new();
    /// <summary>
    /// Scratch list for the planner; its corners are copied into the agent before the next request
    /// reuses it.
    /// </summary>
    private readonly List<Vector3> _path = new();
    private bool _warnedNoGrid;

    public static NavigationSystem Instance => Runtime.GetOrAddSystem<NavigationSystem>();

    /// <summary>The grid agents use (<see cref="NavGrid.Current"/>).</summary>
    public NavGrid? Grid;

    public int Order => 50;

    public void Add(NavMeshAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }

    public void Remove(NavMeshAgent a)
    {
        _agents.Remove(a);
        _requests.Remove(a);
    }

    /// <summary>
    /// An agent queues once. A destination changed while waiting keeps its place in the queue, and
    /// the newest one is used because Plan reads it only when the turn comes.
    /// </summary>
    public void Request(NavMeshAgent a) { if (!_requests.Contains(a)) _requests.Add(a); }

    void IFrameSystem.AfterUpdate()
    {
        float dt = Time.DeltaTime;
        var grid = Grid;
        for (int i = 0; i < _agents.Count; i++) Place(_agents[i], grid);
        Plan(grid);
        // With no time elapsed, agents are still placed and paths planned, but nothing moves.
        if (dt <= 0f) return;
        BuildNeighbourHash();
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            _moving = i;
            // A failure is logged for this agent alone, so the others still move this frame.
            try { Move(a, grid, dt); }
            catch (Exception e) { Log.Report(a, "NavMeshAgent", e); }
        }
    }

    private void Place(NavMeshAgent a, NavGrid? grid)
    {
        if (a.Placed)
        {
            // Code moved the transform (a spawner, a respawn): stand where it was put and plan from there.
            if (!a.UpdatePosition || Vector3.DistanceSquared(a.Transform.Position, a.WrittenPosition) < 1e-8f) return;
            // The destination outlives arrival until ResetPath, so an agent displaced after
            // arriving walks back to it. Pending keeps Move off the old corners until the new plan
            // is ready.
            if (a.HasDestinationInternal) { a.Pending = true; Request(a); }
        }
        a.Placed = true;
        var p = a.Transform.Position - new Vector3(0f, a.BaseOffset, 0f);
        if (grid is not null && grid.SamplePosition(p, out var s, grid.CellSize * 4f)) p = s;
        a.SurfacePosition = p;
        // Stores the transform as found, not the snapped point, so the next frame's comparison
        // sees no outside move.
        a.WrittenPosition = a.Transform.Position;
    }

    private void Plan(NavGrid? grid)
    {
        // Each dequeued request costs one unit, even if skipped below: 40 waiting requests take
        // three frames (16, 16, 8).
        int budget = PathBudgetPerFrame;
        while (_requests.Count > 0 && budget-- > 0)
        {
            var a = _requests[0];
            _requests.RemoveAt(0);
            // ResetPath clears Pending but leaves the queue entry, which is dropped here.
            if (!a.IsAlive || !a.Pending) continue;
            a.Pending = false;
            a.NextCorner = 0;
            a.Corners.Clear();
            a.PathGoalCell = -1;
            if (grid is null)
            {
                if (!_warnedNoGrid) { _warnedNoGrid = true; Log.Warning("NavMeshAgent: no NavGrid is built; agents walk straight to their destinations."); }
                a.Corners.Add(a.SurfacePosition);
                a.Corners.Add(a.DestinationInternal);
                a.NextCorner = 1;
                a.Status = NavMeshPathStatus.PathComplete;
                continue;
            }
            a.Status = grid.CalculatePath(a.SurfacePosition, a.DestinationInternal, _path);
            if (_path.Count > 0)
            {
                a.Corners.AddRange(_path);
                // Corner 0 is where the path starts, so walking aims at corner 1 unless there is
                // only one.
                a.NextCorner = a.Corners.Count > 1 ? 1 : 0;
                a.PathGoalCell = grid.CellIndex(a.DestinationInternal);
            }
        }
    }

    private void Move(NavMeshAgent a, NavGrid? grid, float dt)
    {
        var pos = a.SurfacePosition;
        Vector3 desired = Vector3.Zero;
        if (!a.IsStopped && !a.Pending && a.NextCorner < a.Corners.Count)
        {
            // Corners reached (or passed within a step) are dropped.
            while (a.NextCorner < a.Corners.Count - 1 && NavMeshAgent.Flat(a.Corners[a.NextCorner] - pos) < MathF.Max(0.1f, a.Speed * dt))
                a.NextCorner++;
            float remaining = a.RemainingDistance;
            var toCorner = a.Corners[a.NextCorner] - pos;
            toCorner.Y = 0f;
            float len = toCorner.Length();
            bool last = a.NextCorner == a.Corners.Count - 1;
            if (last && (remaining <= MathF.Max(a.StoppingDistance, 0.01f)))
            {
                if (a.StoppingDistance <= 0.01f) pos = new Vector3(a.Corners[^1].X, pos.Y, a.Corners[^1].Z);
                // An index equal to the count marks arrival: RemainingDistance becomes 0 and later
                // frames skip the steering.
                a.NextCorner = a.Corners.Count;
                a.SetVelocityInternal(Vector3.Zero, Vector3.Zero);
            }
            else if (len > 1e-5f)
            {
                float speed = MathF.Max(0f, a.Speed);
                if (a.AutoBraking && last)
                {
                    // v² = 2·a·d: the speed from which the agent can still stop in time.
                    float brake = MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.1f) * MathF.Max(0f, remaining - a.StoppingDistance));
                    // With acceleration 8 and 0.25 left to the stopping point, the limit is
                    // √(2·8·0.25) = 2, below the default speed of 3.5.
                    speed = MathF.Min(speed, brake);
                }
                desired = toCorner / len * speed;
            }
        }
        // Without a path, or while one is pending, desired is zero, so the agent brakes gradually;
        // IsStopped halts it at once.
        var v = a.IsStopped ? Vector3.Zero : Mathf.MoveTowards(a.Velocity, desired, MathF.Max(a.Acceleration, 0f) * dt);
        v.Y = 0f;
        // The push apart moves the agent but is not kept in its velocity, so it cannot build up.
        var move = v;
        if (a.SeparationWeight > 0f && !a.IsStopped) move += Separation(a, pos) * a.SeparationWeight;
        move.Y = 0f;
        var next = pos + move * dt;
        // An agent already off the walkable area is not held back, which lets it walk onto it
        // again.
        if (grid is not null)
        {
            // Slide along the edge of the walkable area instead of leaving it.
            if (!grid.IsWalkable(next) && grid.IsWalkable(pos))
            {
                var xOnly = new Vector3(next.X, pos.Y, pos.Z);
                var zOnly = new Vector3(pos.X, pos.Y, next.Z);
                next = grid.IsWalkable(xOnly) ? xOnly : grid.IsWalkable(zOnly) ? zOnly : pos;
                // Keep only the part of the velocity that the edge lets through.
                if (next.X == pos.X) v.X = 0f;
                if (next.Z == pos.Z) v.Z = 0f;
            }
            next.Y = grid.GroundHeight(next);
        }
        else if (a.NextCorner < a.Corners.Count) next.Y = pos.Y + (a.Corners[a.NextCorner].Y - pos.Y) * MathF.Min(1f, dt * 4f);
        a.SurfacePosition = next;
        a.SetVelocityInternal(v, desired);
        // Both are written together, otherwise Place would take this step for an outside move and
        // plan again.
        if (a.UpdatePosition) a.Transform.Position = a.WrittenPosition = next + new Vector3(0f, a.BaseOffset, 0f);
        if (a.UpdateRotation)
        {
            // Facing follows the wanted direction, so being pushed aside does not turn the agent;
            // the actual velocity serves while it coasts to a halt.
            var face = desired.LengthSquared() > 1e-4f ? desired : v;
            face.Y = 0f;
            if (face.LengthSquared() > 1e-4f)
            {
                var target = Rotations.LookRotation(face, Vector3.UnitY);
                var current = a.Transform.Rotation;
                float angle = Angle(current, target);
                float step = MathF.Max(0f, a.AngularSpeed) * dt;
                // At 120 degrees per second and dt 0.02 the step is 2.4 degrees, so a 90 degree
                // turn blends by 2.4/90 this frame.
                a.Transform.Rotation = angle <= step || angle < 1e-3f ? target : Quaternion.Slerp(current, target, step / angle);
            }
        }
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // Abs, because a quaternion and its negation are the same rotation; the cap at 1 keeps
        // rounding from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    // ----- neighbours: agents bucketed by square cells two radii wide, rebuilt each frame -----

    private int[] _bucketHead = Array.Empty<int>();
    /// <summary>
    /// Meaningful only where the matching head is not -1, so clearing the heads empties the table.
    /// </summary>
    private long[] _bucketKey = Array.Empty<long>();
    /// <summary>
    /// Links agents of one bucket by their index in _agents; -1 ends the chain.
    /// </summary>
    private int[] _nextInBucket = Array.Empty<int>();
    private float _bucketSize = 1f;
    private int _moving;

    private long BucketKey(Vector3 p, int ox = 0, int oz = 0)
    {
        long x = (long)MathF.Floor(p.X / _bucketSize) + ox, z = (long)MathF.Floor(p.Z / _bucketSize) + oz;
        // The mask stops a negative z from spreading its sign bits over the x half.
        return (x << 32) ^ (z & 0xFFFFFFFFL);
    }

    /// <summary>
    /// Returns the slot holding the key, or the free slot where it belongs. Probing ends because
    /// the table has at least twice as many slots as agents; its length must be a power of two for
    /// the mask to work.
    /// </summary>
    private int Slot(long key)
    {
        int mask = _bucketHead.Length - 1;
        int s = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15UL)) >> 40) & mask;
        while (_bucketHead[s] >= 0 && _bucketKey[s] != key) s = (s + 1) & mask;
        return s;
    }

    private void BuildNeighbourHash()
    {
        int n = _agents.Count;
        int size = 16;
        while (size < n * 2) size <<= 1;
        if (_bucketHead.Length != size) { _bucketHead = new int[size]; _bucketKey = new long[size]; }
        Array.Fill(_bucketHead, -1);
        if (_nextInBucket.Length < n) _nextInBucket = new int[Math.Max(n, _nextInBucket.Length * 2)];
        float radius = 0.25f;
        for (int i = 0; i < n; i++) if (_agents[i].IsActiveAndEnabled) radius = MathF.Max(radius, _agents[i].Radius);
        // Two of the largest radii wide, so below the cap a touching pair lies in the same or
        // adjoining cells.
        _bucketSize = MathF.Min(radius * 2f, 1e4f);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled || !float.IsFinite(a.SurfacePosition.X) || !float.IsFinite(a.SurfacePosition.Z)) continue;
            long key = BucketKey(a.SurfacePosition);
            int s = Slot(key);
            _bucketKey[s] = key;
            _nextInBucket[i] = _bucketHead[s];
            _bucketHead[s] = i;
        }
    }

    /// <summary>
    /// Sums a push from each overlapping neighbour, growing with the overlap. Radii of 0.5 at
    /// distance 0.75 and speed 3.5 give 0.25 / 1 · 3.5 = 0.875. Only this agent is displaced; the
    /// neighbour gets its own push on its turn.
    /// </summary>
    private Vector3 Separation(NavMeshAgent a, Vector3 pos)
    {
        Vector3 push = Vector3.Zero;
        int self = _moving;
        for (int oz = -1; oz <= 1; oz++)
            for (int ox = -1; ox <= 1; ox++)
            {
                int s = Slot(BucketKey(pos, ox, oz));
                for (int i = _bucketHead[s]; i >= 0; i = _nextInBucket[i])
                {
                    if (i == self) continue;
                    var o = _agents[i];
                    var d = pos - o.SurfacePosition;
                    d.Y = 0f;
                    float min = a.Radius + o.Radius;
                    float dist = d.Length();
                    if (dist >= min) continue;
                    // Coincident agents split along a fixed axis picked by order, so the result is repeatable.
                    var dir = dist > 1e-4f ? d / dist : (i < self ? Vector3.UnitX : -Vector3.UnitX);
                    push += dir * ((min - dist) / MathF.Max(min, 1e-3f)) * MathF.Max(a.Speed, 1f);
                }
            }
        return push;
    }

    // A grid made by a scene's builder is computed as the load ends, not by the first agent that
    // plans a path a second into play, where the city's grid would stall one frame.
    void IFrameSystem.SceneLoaded(Scene scene) => Grid?.EnsureBuilt();

    /// <summary>
    /// The no-grid warning flag is left set, so this instance does not repeat the warning.
    /// </summary>
    void IFrameSystem.Reset()
    {
        _agents.Clear();
        _requests.Clear();
        Grid = null;
    }
}
