using System.Numerics;

namespace Duoform.Engine;

public sealed partial class NavGrid
{
    // Connected walkable areas: a goal in another area than the start is unreachable without a search.
    private int[] _region = Array.Empty<int>();

    // Diagonal steps need both side cells free, so four-way connection gives the same areas as the search.
    private void LabelRegions()
    {
        int n = _w * _h;
        _region = new int[n];
        var queue = _open.Scratch; // free until the first query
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
}
