using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.world;

/// <summary>
/// Keeps an idle passer-by on the sidewalks: it walks round the block it appeared by, along the
/// middle of the pavement, a stretch at a time, one way round, instead of strolling into the road.
/// </summary>
public sealed class SidewalkStroll : Component, IWanderPlanner
{
    /// <summary>The city's sidewalk walking lines (each a closed loop of corners).</summary>
    public SidewalkMap? map;
    /// <summary>Longest stretch walked before a pause.</summary>
    public float stretch = 14f;

    [NonSerialized] private int _lane = -1, _corner;
    [NonSerialized] private int _dir = 1;
    [NonSerialized] private float _along;

    protected override void Start()
    {
        if (!Alive(map) || map!.Lanes.Count == 0) return;
        _lane = map.Nearest(Transform.Position, out _corner, out _along);
        _dir = Rng.Value < 0.5f ? 1 : -1;
    }

    public bool NextStroll(NpcAgent agent, out Vector3 point)
    {
        point = default;
        if (_lane < 0 || !Alive(map) || _lane >= map!.Lanes.Count) return false;
        var lane = map.Lanes[_lane];
        int n = lane.Length;
        var a = lane[_corner];
        var b = lane[(_corner + 1) % n];
        float length = Vector3.Distance(a, b);
        if (_dir > 0)
        {
            _along += stretch;
            if (_along >= length) { _corner = (_corner + 1) % n; _along = 0f; point = b; return true; }
        }
        else
        {
            _along -= stretch;
            if (_along <= 0f) { point = a; _corner = (_corner + n - 1) % n; _along = Vector3.Distance(lane[_corner], lane[(_corner + 1) % n]); return true; }
        }
        point = Vector3.Lerp(a, b, length > 1e-3f ? _along / length : 0f);
        return true;
    }
}
