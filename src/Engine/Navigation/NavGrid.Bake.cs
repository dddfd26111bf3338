using System.Numerics;

namespace Duoform.Engine;

public sealed partial class NavGrid
{
    internal void EnsureBuilt()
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
        _open.Reset(n);
        _stamp = 0;
        _tieBreak = 1f + 1f / (_w + _h);
        // One index of the shapes under the grid answers the cells' ground and obstacle queries.
        float pad = s.CellSize + s.AgentRadius + 1f;
        var shapes = PhysicsWorld.Instance.Columns(s.Min - new Vector3(pad), s.Max + new Vector3(pad));
        var overlaps = new List<Collider>();
        for (int z = 0; z < _h; z++)
            for (int x = 0; x < _w; x++)
            {
                int i = z * _w + x;
                var c = CellCentre(x, z, 0f);
                float ground;
                if (s.GroundLayers != 0)
                {
                    var top = new Vector3(c.X, s.Max.Y, c.Z);
                    if (!shapes.Down(top, s.Max.Y - s.Min.Y, s.GroundLayers, out ground)) continue;
                }
                else ground = s.PlaneHeight;
                _height[i] = ground;
                _walkable[i] = !Blocked(shapes, c.X, c.Z, ground, overlaps);
            }
        LabelRegions();
        BuildRuns();
    }

    // An obstacle is a static, solid collider (not ground) in the column above the cell that an agent fills.
    private bool Blocked(ShapeColumns shapes, float x, float z, float ground, List<Collider> overlaps)
    {
        var s = _s;
        float half = s.CellSize * 0.5f + s.AgentRadius;
        var min = new Vector3(x - half, ground + s.StepHeight, z - half);
        var max = new Vector3(x + half, ground + s.AgentHeight, z + half);
        shapes.OverlapStatic(min, max, s.ObstacleLayers, overlaps);
        foreach (var c in overlaps)
        {
            // Ground counts as an obstacle only where it rises above the step height (a kerb is fine, a wall is not).
            if ((s.GroundLayers & (1 << c.GameObject.Layer)) != 0 && c.Bounds.Max.Y <= ground + s.StepHeight) continue;
            // Agents standing still at build time are not part of the city.
            if (c.GetComponentInParent<NavMeshAgent>(includeInactive: true) is not null) continue;
            return true;
        }
        return false;
    }
}
