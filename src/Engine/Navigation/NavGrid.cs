using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Engine;

/// <summary>
/// The walk graph of a scene: a grid of square cells over an area of the ground. A cell is walkable
/// when it has ground (the tops of static colliders on the ground layers, or the plane
/// <see cref="PlaneHeight"/> when no ground layers are given) and no static obstacle stands in the
/// column an agent needs above it. Paths are found by A* over the eight neighbours (no corner
/// cutting) and straightened by line of sight. <see cref="Build(NavGridSettings)"/> makes the grid
/// current; the cells are computed on first use, so a scene builder may call it before its
/// colliders have woken.
/// </summary>
public sealed class NavGrid
{
    private readonly NavGridSettings _s;
    private int _w, _h;
    private bool[] _walkable = Array.Empty<bool>();
    private float[] _height = Array.Empty<float>();
    // Connected walkable areas: a goal in another area than the start is unreachable without a search.
    private int[] _region = Array.Empty<int>();
    // Per straight direction (+X, −X, +Z, −Z) and cell: steps to the next cell where a straight run
    // stops, with the top bit set when that cell is a jump point (clear: the last cell before a wall).
    private readonly ushort[][] _runs = { Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>() };
    private const ushort JumpBit = 0x8000;
    // The same for the diagonals (+X+Z, −X+Z, +X−Z, −X−Z): steps to the first cell whose straight
    // runs reach a jump point, or to the last cell before the diagonal is blocked.
    private readonly ushort[][] _diagonals = { Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>() };

    private static int Diag(int dx, int dz) => (dx > 0 ? 0 : 1) + (dz > 0 ? 0 : 2);
    private bool _built;

    // A* working sets, reused by every query.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _openStamp = Array.Empty<int>();
    private int[] _closedStamp = Array.Empty<int>();
    private int _stamp;
    private float _tieBreak = 1f;
    private int[] _heap = Array.Empty<int>();
    private float[] _heapF = Array.Empty<float>();
    private int _heapCount;
    private readonly List<int> _cells = new();

    private NavGrid(NavGridSettings settings) { _s = settings; }

    /// <summary>The grid agents use; null until one is built.</summary>
    public static NavGrid? Current { get; set; }

    static NavGrid()
    {
        Runtime.ResetHooks += () => Current = null;
        // A grid made by a scene's builder is computed as the load ends, not by the first agent that
        // plans a path a second into play, where the city's grid would stall one frame.
        SceneManager.SceneLoaded += _ => Current?.EnsureBuilt();
    }

    public NavGridSettings Settings => _s;
    public float PlaneHeight => _s.PlaneHeight;
    public float CellSize => _s.CellSize;

    /// <summary>Cells along X and Z.</summary>
    public int Width { get { EnsureBuilt(); return _w; } }
    public int Depth { get { EnsureBuilt(); return _h; } }

    /// <summary>Makes a grid over the given area current (cells computed when the scene being built has loaded, else on first use).</summary>
    public static NavGrid Build(NavGridSettings settings)
    {
        var grid = new NavGrid(settings.Sanitised());
        Current = grid;
        return grid;
    }

    /// <summary>A grid over the area from <paramref name="min"/> to <paramref name="max"/> (X and Z; Y bounds the ground search).</summary>
    public static NavGrid Build(Vector3 min, Vector3 max, float cellSize = 1f, int groundLayers = 0, int obstacleLayers = Physics.AllLayers) =>
        Build(new NavGridSettings { Min = min, Max = max, CellSize = cellSize, GroundLayers = groundLayers, ObstacleLayers = obstacleLayers });

    /// <summary>Computes the cells again from the colliders now in the world.</summary>
    public void Rebuild() { _built = false; EnsureBuilt(); }

    private void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        var s = _s;
        _w = Math.Max(1, (int)MathF.Ceiling((s.Max.X - s.Min.X) / s.CellSize));
        _h = Math.Max(1, (int)MathF.Ceiling((s.Max.Z - s.Min.Z) / s.CellSize));
        int n = _w * _h;
        _walkable = new bool[n];
        _height = new float[n];
        _g = new float[n];
        _parent = new int[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
        _heap = new int[n];
        _heapF = new float[n];
        _stamp = 0;
        _tieBreak = 1f + 1f / (_w + _h);
        var world = PhysicsWorld.Instance;
        world.SyncTransforms();
        var candidates = new List<IDynamicTreeProxy>();
        for (int z = 0; z < _h; z++)
            for (int x = 0; x < _w; x++)
            {
                int i = z * _w + x;
                var c = CellCentre(x, z, 0f);
                float ground;
                if (s.GroundLayers != 0)
                {
                    var top = new Vector3(c.X, s.Max.Y, c.Z);
                    if (!Physics.Raycast(top, -Vector3.UnitY, out var hit, s.Max.Y - s.Min.Y, s.GroundLayers, QueryTriggerInteraction.Ignore)) continue;
                    ground = hit.Point.Y;
                }
                else ground = s.PlaneHeight;
                _height[i] = ground;
                _walkable[i] = !Blocked(world, c.X, c.Z, ground, candidates);
            }
        LabelRegions();
        BuildRuns();
    }

    private static int Dir(int dx, int dz) => dx > 0 ? 0 : dx < 0 ? 1 : dz > 0 ? 2 : 3;

    // A straight run stops at a cell where a side cell is open but the one behind it is not: a way
    // round a wall's end opens there.
    private bool JumpCell(int x, int z, int dx, int dz) => dx != 0
        ? W(x, z - 1) && !W(x - dx, z - 1) || W(x, z + 1) && !W(x - dx, z + 1)
        : W(x - 1, z) && !W(x - 1, z - dz) || W(x + 1, z) && !W(x + 1, z - dz);

    private void BuildRuns()
    {
        int n = _w * _h;
        for (int d = 0; d < 4; d++) _runs[d] = new ushort[n];
        for (int d = 0; d < 4; d++)
        {
            int dx = d == 0 ? 1 : d == 1 ? -1 : 0, dz = d == 2 ? 1 : d == 3 ? -1 : 0;
            var run = _runs[d];
            // Sweep against the direction so each cell builds on the one ahead of it.
            int lines = dx != 0 ? _h : _w, length = dx != 0 ? _w : _h;
            for (int line = 0; line < lines; line++)
                for (int k = length - 1; k >= 0; k--)
                {
                    int along = (dx + dz) > 0 ? k : length - 1 - k;
                    int x = dx != 0 ? along : line, z = dx != 0 ? line : along;
                    int i = z * _w + x;
                    if (!_walkable[i]) continue;
                    if (JumpCell(x, z, dx, dz)) { run[i] = JumpBit; continue; }
                    int nx = x + dx, nz = z + dz;
                    run[i] = W(nx, nz) ? (ushort)(run[nz * _w + nx] + 1) : (ushort)0;
                }
        }
        for (int d = 0; d < 4; d++)
        {
            int dx = (d & 1) == 0 ? 1 : -1, dz = (d & 2) == 0 ? 1 : -1;
            var diag = _diagonals[d] = new ushort[n];
            var runX = _runs[Dir(dx, 0)];
            var runZ = _runs[Dir(0, dz)];
            for (int zi = 0; zi < _h; zi++)
            {
                int z = dz > 0 ? _h - 1 - zi : zi;
                for (int xi = 0; xi < _w; xi++)
                {
                    int x = dx > 0 ? _w - 1 - xi : xi;
                    int i = z * _w + x;
                    if (!_walkable[i]) continue;
                    bool sideX = W(x + dx, z), sideZ = W(x, z + dz);
                    if (sideX && (runX[i + dx] & JumpBit) != 0 || sideZ && (runZ[i + dz * _w] & JumpBit) != 0) { diag[i] = JumpBit; continue; }
                    diag[i] = sideX && sideZ && W(x + dx, z + dz) ? (ushort)(diag[i + dx + dz * _w] + 1) : (ushort)0;
                }
            }
        }
    }

    // Diagonal steps need both side cells free, so four-way connection gives the same areas as the search.
    private void LabelRegions()
    {
        int n = _w * _h;
        _region = new int[n];
        var queue = _heap; // free until the first query
        int label = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (!_walkable[seed] || _region[seed] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            _region[seed] = label;
            while (head < tail)
            {
                int c = queue[head++];
                int x = c % _w, z = c / _w;
                if (x > 0) Visit(c - 1);
                if (x < _w - 1) Visit(c + 1);
                if (z > 0) Visit(c - _w);
                if (z < _h - 1) Visit(c + _w);
            }

            void Visit(int i)
            {
                if (!_walkable[i] || _region[i] != 0) return;
                _region[i] = label;
                queue[tail++] = i;
            }
        }
    }

    // An obstacle is a static, solid collider (not ground) in the column above the cell that an agent fills.
    private bool Blocked(PhysicsWorld world, float x, float z, float ground, List<IDynamicTreeProxy> candidates)
    {
        var s = _s;
        float half = s.CellSize * 0.5f + s.AgentRadius;
        var min = new Vector3(x - half, ground + s.StepHeight, z - half);
        var max = new Vector3(x + half, ground + s.AgentHeight, z + half);
        var box = new JBoundingBox(min, max);
        candidates.Clear();
        world.JitterWorld.DynamicTree.Query(candidates, in box);
        var column = new BoxSupport((max - min) * 0.5f);
        JVector centre = (min + max) * 0.5f;
        JQuaternion identity = JQuaternion.Identity;
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape shape || !world.TryGetCollider(shape, out var c)) continue;
            if (c.IsTrigger || (s.ObstacleLayers & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Body!.J.MotionType != MotionType.Static) continue;
            if ((s.GroundLayers & (1 << c.GameObject.Layer)) != 0)
            {
                // Ground counts as an obstacle only where it rises above the step height (a kerb is fine, a wall is not).
                if (c.Bounds.Max.Y <= ground + s.StepHeight) continue;
            }
            var j = c.Body.J;
            if (!NarrowPhase.Overlap(column, shape, identity, j.Orientation, centre, j.Position)) continue;
            // Agents standing still at build time are not part of the city.
            if (c.GetComponentInParent<NavMeshAgent>(includeInactive: true) is not null) continue;
            return true;
        }
        return false;
    }

    private readonly struct BoxSupport : ISupportMappable
    {
        private readonly Vector3 _half;
        public BoxSupport(Vector3 half) { _half = half; }
        public void SupportMap(in JVector d, out JVector r) =>
            r = new JVector(d.X >= 0 ? _half.X : -_half.X, d.Y >= 0 ? _half.Y : -_half.Y, d.Z >= 0 ? _half.Z : -_half.Z);
        public void GetCenter(out JVector p) => p = JVector.Zero;
    }

    // ----- cells -----

    private Vector3 CellCentre(int x, int z, float y) =>
        new(_s.Min.X + (x + 0.5f) * _s.CellSize, y, _s.Min.Z + (z + 0.5f) * _s.CellSize);

    private Vector3 CellPoint(int i) => CellCentre(i % _w, i / _w, _height[i]);

    private bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _s.Min.X) / _s.CellSize);
        z = (int)MathF.Floor((p.Z - _s.Min.Z) / _s.CellSize);
        return x >= 0 && z >= 0 && x < _w && z < _h;
    }

    /// <summary>Whether the cell under <paramref name="position"/> is walkable.</summary>
    public bool IsWalkable(Vector3 position)
    {
        EnsureBuilt();
        return IsFinite(position) && CellOf(position, out int x, out int z) && _walkable[z * _w + x];
    }

    /// <summary>The ground height under <paramref name="position"/> (the plane height outside the grid or where there is no ground).</summary>
    public float GroundHeight(Vector3 position)
    {
        EnsureBuilt();
        if (!IsFinite(position) || !CellOf(position, out int x, out int z)) return _s.PlaneHeight;
        int i = z * _w + x;
        return _walkable[i] || _height[i] != 0f ? _height[i] : _s.PlaneHeight;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="source"/> (on the ground).</summary>
    public bool SamplePosition(Vector3 source, out Vector3 result, float maxDistance)
    {
        EnsureBuilt();
        result = source;
        if (!IsFinite(source) || !float.IsFinite(maxDistance) && maxDistance != float.PositiveInfinity) return false;
        if (NearestWalkable(source, maxDistance, out int cell))
        {
            var centre = CellPoint(cell);
            if (CellOf(source, out int sx, out int sz) && sz * _w + sx == cell) centre = new Vector3(source.X, centre.Y, source.Z);
            result = centre;
            return true;
        }
        return false;
    }

    private bool NearestWalkable(Vector3 p, float maxDistance, out int cell)
    {
        cell = -1;
        int cx = (int)MathF.Floor((p.X - _s.Min.X) / _s.CellSize);
        int cz = (int)MathF.Floor((p.Z - _s.Min.Z) / _s.CellSize);
        int maxRing = (int)MathF.Min(MathF.Ceiling(MathF.Min(maxDistance, 1e6f) / _s.CellSize) + 1, Math.Max(_w, _h) + Math.Abs(cx) + Math.Abs(cz));
        float best = float.MaxValue;
        for (int r = 0; r <= maxRing; r++)
        {
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= _w || z >= _h || !_walkable[z * _w + x]) continue;
                    var c = CellPoint(z * _w + x);
                    float d = Vector3.Distance(new Vector3(c.X, p.Y, c.Z), p);
                    if (d < best && d <= maxDistance + _s.CellSize * 0.71f) { best = d; cell = z * _w + x; }
                }
            // Cells of the next ring are at least r cells away.
            if (cell >= 0 && best <= r * _s.CellSize) break;
        }
        return cell >= 0;
    }

    /// <summary>Whether an agent can walk straight from <paramref name="from"/> to <paramref name="to"/> over walkable cells.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        EnsureBuilt();
        if (!IsFinite(from) || !IsFinite(to)) return false;
        return Clear(from, to);
    }

    // Walks every cell the segment touches (a supercover of the line).
    private bool Clear(Vector3 from, Vector3 to)
    {
        if (!CellOf(from, out int x, out int z) || !CellOf(to, out int tx, out int tz)) return false;
        float cs = _s.CellSize;
        float fx = (from.X - _s.Min.X) / cs, fz = (from.Z - _s.Min.Z) / cs;
        float dx = (to.X - from.X) / cs, dz = (to.Z - from.Z) / cs;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx != 0 ? (dx > 0 ? (x + 1 - fx) : (fx - x)) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (dz > 0 ? (z + 1 - fz) : (fz - z)) * tDeltaZ : float.PositiveInfinity;
        int guard = _w + _h + 4;
        while (guard-- > 0)
        {
            if (!_walkable[z * _w + x]) return false;
            // Done once the segment ends in this cell (an end on a cell's edge does not enter the next).
            if (x == tx && z == tz || MathF.Min(tMaxX, tMaxZ) >= 1f - 1e-6f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be free too.
                if (!InGrid(x + stepX, z) || !_walkable[z * _w + x + stepX]) return false;
                if (!InGrid(x, z + stepZ) || !_walkable[(z + stepZ) * _w + x]) return false;
                x += stepX; z += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (!InGrid(x, z)) return false;
        }
        return false;
    }

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < _w && z < _h;

    /// <summary>
    /// Finds a walkable path from <paramref name="from"/> to <paramref name="to"/> (each first moved to the
    /// nearest walkable cell) and writes its corners, start to end, into <paramref name="result"/>.
    /// False, with <paramref name="result"/> empty, when no complete path exists.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> result)
    {
        if (CalculatePath(from, to, result) == NavMeshPathStatus.PathComplete) return true;
        result.Clear();
        return false;
    }

    /// <summary>
    /// Like <see cref="FindPath"/>, but when <paramref name="to"/> cannot be reached (walled off, on a roof)
    /// the path leads to the reachable point nearest to it and the result is
    /// <see cref="NavMeshPathStatus.PathPartial"/>. <see cref="NavMeshPathStatus.PathInvalid"/> (empty
    /// <paramref name="result"/>) when <paramref name="from"/> is off the grid.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        EnsureBuilt();
        LastSearchCost = -1f;
        if (!IsFinite(from) || !IsFinite(to)) return NavMeshPathStatus.PathInvalid;
        float snap = _s.CellSize * 4f;
        if (!NearestWalkable(from, snap, out int start)) return NavMeshPathStatus.PathInvalid;
        var status = NavMeshPathStatus.PathComplete;
        if (!NearestWalkable(to, snap, out int goal) || _region[goal] != _region[start])
        {
            goal = NearestInRegion(to, _region[start]);
            status = NavMeshPathStatus.PathPartial;
        }
        var startPoint = IsWalkable(from) ? new Vector3(from.X, _height[start], from.Z) : CellPoint(start);
        var goalPoint = status == NavMeshPathStatus.PathComplete && IsWalkable(to) ? new Vector3(to.X, _height[goal], to.Z) : CellPoint(goal);
        if (start == goal || Clear(startPoint, goalPoint))
        {
            result.Add(startPoint);
            result.Add(goalPoint);
            return status;
        }
        // Same area, so the search always arrives; the check guards a grid rebuilt under us.
        if (!Search(start, goal)) return NavMeshPathStatus.PathInvalid;
        // The jump points: the cell path runs straight (or diagonally) between each and the next, so
        // only they can be corners.
        _cells.Clear();
        for (int c = goal; c != start; c = _parent[c]) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();
        // Keep only the corners: skip every cell the previous corner can see past. The ends are the
        // exact start and goal points, not their cells' centres, so sight is checked to those.
        result.Add(startPoint);
        var anchor = startPoint;
        int last = _cells.Count - 1;
        // Off-centre ends see along a run less far than the cell centres do: step through the centre then.
        if (last > 1 && !Clear(startPoint, CellPoint(_cells[1])) && CellPoint(start) != startPoint)
        {
            anchor = CellPoint(start);
            result.Add(anchor);
        }
        for (int i = 1; i < last; i++)
        {
            var next = i + 1 == last ? goalPoint : CellPoint(_cells[i + 1]);
            if (Clear(anchor, next)) continue;
            anchor = CellPoint(_cells[i]);
            result.Add(anchor);
        }
        if (!Clear(anchor, goalPoint) && CellPoint(goal) != anchor) result.Add(CellPoint(goal));
        result.Add(goalPoint);
        return status;
    }

    /// <summary>The cell of <paramref name="region"/> nearest to <paramref name="p"/> (rings outward from it).</summary>
    private int NearestInRegion(Vector3 p, int region)
    {
        float fx = (p.X - _s.Min.X) / _s.CellSize - 0.5f, fz = (p.Z - _s.Min.Z) / _s.CellSize - 0.5f;
        int cx = Math.Clamp((int)MathF.Round(fx), 0, _w - 1), cz = Math.Clamp((int)MathF.Round(fz), 0, _h - 1);
        int best = -1;
        float bestD = float.MaxValue;
        int maxRing = Math.Max(_w, _h);
        for (int r = 0; r <= maxRing; r++)
        {
            // A ring r cells out is at least r - 1 cells from p, so stop once the best is nearer.
            if (best >= 0 && (r - 1) * (r - 1) > bestD) break;
            int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, _h - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                for (int x = Math.Max(x0, 0); x <= Math.Min(x1, _w - 1); x++)
                {
                    if (!edgeRow && x != x0 && x != x1) { x = x1 - 1; continue; }
                    int i = z * _w + x;
                    if (_region[i] != region) continue;
                    float dx = x - fx, dz = z - fz;
                    float d = dx * dx + dz * dz;
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
        }
        return best;
    }

    /// <summary>The index of the cell under <paramref name="position"/>, or −1 off the grid.</summary>
    internal int CellIndex(Vector3 position)
    {
        EnsureBuilt();
        return IsFinite(position) && CellOf(position, out int x, out int z) ? z * _w + x : -1;
    }

    /// <summary>Whether cell (<paramref name="x"/>, <paramref name="z"/>) can be walked (false off the grid). For debug views.</summary>
    public bool IsCellWalkable(int x, int z)
    {
        EnsureBuilt();
        return InGrid(x, z) && _walkable[z * _w + x];
    }

    /// <summary>The centre of cell (<paramref name="x"/>, <paramref name="z"/>) on its ground. For debug views.</summary>
    public Vector3 CellCenter(int x, int z)
    {
        EnsureBuilt();
        return CellCentre(x, z, InGrid(x, z) ? _height[z * _w + x] : _s.PlaneHeight);
    }

    /// <summary>Cost of the last search's cell path (octile, in cells), for checks against other searches.</summary>
    internal float LastSearchCost { get; private set; }

    /// <summary>
    /// A* with jump points: from each cell the search jumps along straight and diagonal runs and stops
    /// only where the walls make a turn worth considering, so long open streets cost one heap entry
    /// instead of one per cell. Diagonal steps need both side cells free (no corner cutting); the
    /// paths are as short as plain A* over the cells.
    /// </summary>
    private bool Search(int start, int goal)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_openStamp); Array.Clear(_closedStamp); _stamp = 1; }
        _heapCount = 0;
        int gx = goal % _w, gz = goal / _w;
        _g[start] = 0f;
        _parent[start] = -1;
        _openStamp[start] = _stamp;
        Push(start, Heuristic(start % _w, start / _w, gx, gz));
        Span<int> dirs = stackalloc int[16];
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closedStamp[cur] == _stamp) continue;
            _closedStamp[cur] = _stamp;
            if (cur == goal) { LastSearchCost = _g[cur]; return true; }
            int cx = cur % _w, cz = cur / _w;
            int n = Directions(cur, cx, cz, dirs);
            for (int d = 0; d < n; d++)
            {
                int dx = dirs[2 * d], dz = dirs[2 * d + 1];
                int jp = dx != 0 && dz != 0 ? JumpDiagonal(cx + dx, cz + dz, dx, dz, goal) : JumpStraight(cx + dx, cz + dz, dx, dz, goal);
                if (jp < 0 || _closedStamp[jp] == _stamp) continue;
                int jx = jp % _w, jz = jp / _w;
                int ax = Math.Abs(jx - cx), az = Math.Abs(jz - cz);
                float ng = _g[cur] + Math.Max(ax, az) + 0.41421356f * Math.Min(ax, az);
                if (_openStamp[jp] == _stamp && ng >= _g[jp]) continue;
                _g[jp] = ng;
                _parent[jp] = cur;
                _openStamp[jp] = _stamp;
                Push(jp, ng + Heuristic(jx, jz, gx, gz));
            }
        }
        return false;
    }

    private bool W(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_h && _walkable[z * _w + x];

    /// <summary>The directions worth searching from a cell, given the direction it was reached in (pairs dx, dz).</summary>
    private int Directions(int cur, int x, int z, Span<int> dirs)
    {
        int n = 0;
        void Add(Span<int> d, int dx, int dz) { d[2 * n] = dx; d[2 * n + 1] = dz; n++; }
        int p = _parent[cur];
        if (p < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0 || !W(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!W(x + dx, z) || !W(x, z + dz))) continue;
                    Add(dirs, dx, dz);
                }
            return n;
        }
        int sx = Math.Sign(x - p % _w), sz = Math.Sign(z - p / _w);
        if (sx != 0 && sz != 0)
        {
            bool side = W(x, z + sz), ahead = W(x + sx, z);
            if (side) Add(dirs, 0, sz);
            if (ahead) Add(dirs, sx, 0);
            if (side && ahead) Add(dirs, sx, sz);
        }
        else if (sx != 0)
        {
            bool next = W(x + sx, z), up = W(x, z + 1), down = W(x, z - 1);
            if (next)
            {
                Add(dirs, sx, 0);
                if (up) Add(dirs, sx, 1);
                if (down) Add(dirs, sx, -1);
            }
            if (up) Add(dirs, 0, 1);
            if (down) Add(dirs, 0, -1);
        }
        else
        {
            bool next = W(x, z + sz), right = W(x + 1, z), left = W(x - 1, z);
            if (next)
            {
                Add(dirs, 0, sz);
                if (right) Add(dirs, 1, sz);
                if (left) Add(dirs, -1, sz);
            }
            if (right) Add(dirs, 1, 0);
            if (left) Add(dirs, -1, 0);
        }
        return n;
    }

    /// <summary>Runs straight from (x, z) until the goal, a wall, or a cell where a side opens up behind a wall.</summary>
    private int JumpStraight(int x, int z, int dx, int dz, int goal)
    {
        if (!W(x, z)) return -1;
        int i = z * _w + x;
        ushort r = _runs[Dir(dx, dz)][i];
        int stop = r & ~JumpBit;
        // The goal on this line within reach ends the run first.
        int gx = goal % _w, gz = goal / _w;
        int toGoal = dx != 0 ? (gz == z ? (gx - x) * dx : -1) : (gx == x ? (gz - z) * dz : -1);
        if (toGoal >= 0 && toGoal <= stop) return goal;
        return (r & JumpBit) != 0 ? i + stop * (dx + dz * _w) : -1;
    }

    /// <summary>Runs diagonally from (x, z), stopping where a straight run from the cell finds something.</summary>
    private int JumpDiagonal(int x, int z, int dx, int dz, int goal)
    {
        if (!W(x, z)) return -1;
        int i = z * _w + x;
        ushort r = _diagonals[Diag(dx, dz)][i];
        int stop = r & ~JumpBit;
        // The goal's row or column crossed within reach: the cell there stops the run if its straight run reaches the goal.
        int gx = goal % _w, gz = goal / _w;
        int best = int.MaxValue;
        int kz = (gz - z) * dz, kx = (gx - x) * dx;
        if (kz >= 0 && kz <= stop && ReachesGoal(x + kz * dx, gz, dx, 0, goal)) best = kz;
        if (kx >= 0 && kx <= stop && kx < best && ReachesGoal(gx, z + kx * dz, 0, dz, goal)) best = kx;
        if (best != int.MaxValue) return i + best * (dx + dz * _w);
        return (r & JumpBit) != 0 ? i + stop * (dx + dz * _w) : -1;
    }

    /// <summary>Whether (x, z) is the goal or its straight run along (dx, dz) arrives at it.</summary>
    private bool ReachesGoal(int x, int z, int dx, int dz, int goal) =>
        z * _w + x == goal || JumpStraight(x + dx, z + dz, dx, dz, goal) == goal;

    // Octile distance, raised by a hair so that among the many equally short grid paths the search
    // keeps going for the one nearest the goal instead of widening over all of them.
    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * _tieBreak;
    }

    // Binary heap keyed by f; stale entries are skipped on pop, so a cell may sit in it more than once.
    private void Push(int cell, float f)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2 + 16);
            Array.Resize(ref _heapF, _heap.Length);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= f) break;
            _heap[i] = _heap[p];
            _heapF[i] = _heapF[p];
            i = p;
        }
        _heap[i] = cell;
        _heapF[i] = f;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int cell = _heap[last];
        float f = _heapF[last];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= last) break;
            int r = l + 1;
            int m = r < last && _heapF[r] < _heapF[l] ? r : l;
            if (_heapF[m] >= f) break;
            _heap[i] = _heap[m];
            _heapF[i] = _heapF[m];
            i = m;
        }
        _heap[i] = cell;
        _heapF[i] = f;
        return top;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
