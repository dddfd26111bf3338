using System.Numerics;

namespace Duoform.Engine;

public sealed partial class NavGrid
{
    // A* working sets, reused by every query.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _openStamp = Array.Empty<int>();
    private int[] _closedStamp = Array.Empty<int>();
    private int _stamp;
    private float _tieBreak = 1f;
    private CellHeap _open = new();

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
        _open.Clear();
        int gx = goal % _w, gz = goal / _w;
        _g[start] = 0f;
        _parent[start] = -1;
        _openStamp[start] = _stamp;
        _open.Push(start, Heuristic(start % _w, start / _w, gx, gz));
        Span<int> dirs = stackalloc int[16];
        while (_open.Count > 0)
        {
            int cur = _open.Pop();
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
                _open.Push(jp, ng + Heuristic(jx, jz, gx, gz));
            }
        }
        return false;
    }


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

    // Octile distance, raised by a hair so that among the many equally short grid paths the search
    // keeps going for the one nearest the goal instead of widening over all of them.
    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * _tieBreak;
    }
}
