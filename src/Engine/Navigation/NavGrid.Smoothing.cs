using System.Numerics;

namespace Duoform.Engine;

public sealed partial class NavGrid
{
    private readonly List<int> _cells = new();

    /// <summary>Writes the corners of the searched cell path from <paramref name="start"/> to <paramref name="goal"/>, ends included.</summary>
    private void AddCorners(int start, int goal, Vector3 startPoint, Vector3 goalPoint, List<Vector3> result)
    {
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
}
