using System.Globalization;
using System.Text;

namespace Duoform.Desktop;

/// <summary>
/// Triangles and draw calls a frame in the 3D view and the shadow map, and which meshes they go
/// to (on with <c>--pass-times</c>): what the vertex stage of a software renderer pays for.
/// </summary>
internal static class DrawCounts
{
    public enum Pass { View, Shadow }

    private static long _frames;
    private static readonly long[] _triangles = new long[2], _draws = new long[2];
    private static readonly Dictionary<string, (long Triangles, long Draws)>[] _byMesh = [new(), new()];

    public static bool Enabled { get; set; }

    public static void Draw(Pass pass, string mesh, int triangles)
    {
        if (!Enabled) return;
        _triangles[(int)pass] += triangles;
        _draws[(int)pass]++;
        var map = _byMesh[(int)pass];
        map.TryGetValue(mesh, out var t);
        map[mesh] = (t.Triangles + triangles, t.Draws + 1);
    }

    public static void EndFrame()
    {
        if (Enabled) _frames++;
    }

    /// <summary>A frame's mean triangles and draws for each pass and the meshes with most triangles; null when off.</summary>
    public static string? Summary(int top = 30)
    {
        if (!Enabled || _frames == 0) return null;
        var sb = new StringBuilder();
        foreach (var pass in new[] { Pass.View, Pass.Shadow })
        {
            int p = (int)pass;
            sb.Append(CultureInfo.InvariantCulture, $"{pass} a frame: {_triangles[p] / _frames} triangles in {_draws[p] / _frames} draws; most:");
            foreach (var (name, (tris, draws)) in _byMesh[p].OrderByDescending(kv => kv.Value.Triangles).Take(top))
                sb.Append(CultureInfo.InvariantCulture, $" {name} {tris / _frames}/{draws / _frames},");
            sb.Length--;
            sb.Append(". ");
        }
        return sb.ToString().TrimEnd();
    }
}
