using System.Globalization;
using System.Text;

namespace Duoform.Desktop;

/// <summary>
/// Triangles and draw calls a frame in the 3D view and the shadow map, and which meshes they go
/// to (on with <c>--pass-times</c>): what the vertex stage of a software renderer pays for. Also
/// the program switches and the draws that follow a change of fragment-stage state (a uniform the
/// fragment shader reads, or the texture it samples): a software renderer re-prepares its pixel
/// stage for each of those, at a cost far above the draw's own.
/// </summary>
internal static unsafe class DrawCounts
{
    public enum Pass { View, Shadow }

    private static long _frames;
    private static readonly long[] _triangles = new long[2], _draws = new long[2], _switches = new long[2], _fragmentChanges = new long[2];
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

    /// <summary>A program bound in <paramref name="pass"/> in place of another.</summary>
    public static void ProgramSwitch(Pass pass)
    {
        if (Enabled) _switches[(int)pass]++;
    }

    /// <summary>A draw in <paramref name="pass"/> made after fragment-stage state changed.</summary>
    public static void FragmentChange(Pass pass)
    {
        if (Enabled) _fragmentChanges[(int)pass]++;
    }

    private static delegate* unmanaged<int, uint*, void> _genQueries;
    private static delegate* unmanaged<uint, uint, void> _beginQuery;
    private static delegate* unmanaged<uint, void> _endQuery;
    private static delegate* unmanaged<uint, uint, uint*, void> _queryResult;
    private static uint _query;
    private static long _samples;
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    /// <summary>Starts counting the pixels that pass the depth test (those a pixel stage shades), where the driver can.</summary>
    public static void BeginPixels()
    {
        if (!Enabled) return;
        if (_query == 0 && _genQueries == null)
        {
            _genQueries = (delegate* unmanaged<int, uint*, void>)RaylibGl.Function("glGenQueries");
            _beginQuery = (delegate* unmanaged<uint, uint, void>)RaylibGl.Function("glBeginQuery");
            _endQuery = (delegate* unmanaged<uint, void>)RaylibGl.Function("glEndQuery");
            _queryResult = (delegate* unmanaged<uint, uint, uint*, void>)RaylibGl.Function("glGetQueryObjectuiv");
            if (_genQueries == null || _beginQuery == null || _endQuery == null || _queryResult == null) return;
            uint q;
            _genQueries(1, &q);
            _query = q;
        }
        if (_query == 0) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _beginQuery(SamplesPassed, _query);
    }

    /// <summary>Ends the count <see cref="BeginPixels"/> started and adds it to the frame's.</summary>
    public static void EndPixels()
    {
        if (!Enabled || _query == 0) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _endQuery(SamplesPassed);
        uint n;
        _queryResult(_query, QueryResult, &n);
        _samples += n;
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
        if (_query != 0) sb.Append(CultureInfo.InvariantCulture, $"Opaque pixels shaded a frame: {_samples / _frames}. ");
        foreach (var pass in new[] { Pass.View, Pass.Shadow })
        {
            int p = (int)pass;
            sb.Append(CultureInfo.InvariantCulture, $"{pass} a frame: {_triangles[p] / _frames} triangles in {_draws[p] / _frames} draws, {_switches[p] / (double)_frames:F1} program switches, {_fragmentChanges[p] / (double)_frames:F1} draws after a fragment-state change; most:");
            foreach (var (name, (tris, draws)) in _byMesh[p].OrderByDescending(kv => kv.Value.Triangles).Take(top))
                sb.Append(CultureInfo.InvariantCulture, $" {name} {tris / _frames}/{draws / _frames},");
            sb.Length--;
            sb.Append(". ");
        }
        return sb.ToString().TrimEnd();
    }
}
