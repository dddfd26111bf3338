using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>The sidewalks' walking lines, for the passers-by: each a closed loop of corners round one block.</summary>
public sealed class SidewalkMap : Component
{
    public readonly List<Vector3[]> Lanes = new();

    /// <summary>The lane nearest <paramref name="p"/>, the side it is on (from that corner) and how far along it.</summary>
    public int Nearest(Vector3 p, out int corner, out float along)
    {
        int best = -1;
        corner = 0;
        along = 0f;
        float bestD = float.PositiveInfinity;
        for (int l = 0; l < Lanes.Count; l++)
        {
            var lane = Lanes[l];
            for (int i = 0; i < lane.Length; i++)
            {
                var a = lane[i];
                var ab = lane[(i + 1) % lane.Length] - a;
                float len2 = ab.LengthSquared();
                float t = len2 > 1e-6f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
                float d = Vector3.DistanceSquared(p, a + ab * t);
                if (d >= bestD) continue;
                bestD = d;
                best = l;
                corner = i;
                along = t * MathF.Sqrt(len2);
            }
        }
        return best;
    }
}
