using System.Numerics;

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
/// <remarks>
/// Baking runs once per build (<c>.Bake</c>): ground and obstacles per cell, then the connected areas
/// (<c>.Regions</c>) and the jump-point tables (<c>.JumpPoints</c>). A path query snaps both ends to
/// walkable cells, sends a goal outside the start's area to the nearest cell inside it, and
/// otherwise searches (<c>.Search</c>, over a <see cref="CellHeap"/>) and keeps only the corners
/// that line of sight cannot skip (<c>.Smoothing</c>).
/// </remarks>
public sealed partial class NavGrid
{
    private readonly NavGridSettings _s;
    private int _w, _h;
    private bool[] _walkable = Array.Empty<bool>();
    private float[] _height = Array.Empty<float>();
    private bool _built;

    private NavGrid(NavGridSettings settings) { _s = settings; }

    /// <summary>The grid agents use; null until one is built (kept by the navigation system of the run).</summary>
    public static NavGrid? Current
    {
        get => Runtime.GetSystem<NavigationSystem>()?.Grid;
        set => NavigationSystem.Instance.Grid = value;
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
        AddCorners(start, goal, startPoint, goalPoint, result);
        return status;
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

    private bool W(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_h && _walkable[z * _w + x];

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
