using System.Numerics;

namespace Duoform.Engine;

public sealed partial class NavGrid
{
    // Per straight direction (+X, −X, +Z, −Z) and cell: steps to the next cell where a straight run
    // stops, with the top bit set when that cell is a jump point (clear: the last cell before a wall).
    private readonly ushort[][] _runs = { Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>() };
    private const ushort JumpBit = 0x8000;
    // The same for the diagonals (+X+Z, −X+Z, +X−Z, −X−Z): steps to the first cell whose straight
    // runs reach a jump point, or to the last cell before the diagonal is blocked.
    private readonly ushort[][] _diagonals = { Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>(), Array.Empty<ushort>() };

    private static int Diag(int dx, int dz) => (dx > 0 ? 0 : 1) + (dz > 0 ? 0 : 2);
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
}
