using System.Numerics;

namespace Duoform.Engine;

/// <summary>Implemented by components that draw debug shapes (colliders, paths) in the window's debug view.</summary>
public interface IDrawGizmos
{
    /// <summary>Called once per drawn frame while the debug view is on; draw with <see cref="Gizmos"/>.</summary>
    void OnDrawGizmos();
}

/// <summary>
/// Debug lines for the window's debug view (F3). Calls record line segments in world space;
/// the window draws and clears them each frame. Recording is skipped while the view is off.
/// </summary>
public static class Gizmos
{
    private static readonly List<(Vector3 A, Vector3 B, Color Color)> Lines = new();

    /// <summary>Whether the debug view is showing (set by the window).</summary>
    public static bool Enabled { get; set; }

    /// <summary>Colour of the next shapes.</summary>
    public static Color Color { get; set; } = Color.Green;

    /// <summary>The segments recorded this frame.</summary>
    public static IReadOnlyList<(Vector3 A, Vector3 B, Color Color)> Segments => Lines;

    public static void Clear() { Lines.Clear(); Color = Color.Green; }

    public static void DrawLine(Vector3 a, Vector3 b)
    {
        if (Enabled && Lines.Count < 200_000) Lines.Add((a, b, Color));
    }

    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    /// <summary>An axis-aligned box.</summary>
    public static void DrawWireCube(Vector3 center, Vector3 size) => DrawWireBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center));

    /// <summary>A unit cube (−0.5..0.5) transformed by <paramref name="m"/>.</summary>
    public static void DrawWireBox(Matrix4x4 m)
    {
        if (!Enabled) return;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), m);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) DrawLine(c[i], c[i | bit]);
    }

    /// <summary>Three circles around <paramref name="center"/>.</summary>
    public static void DrawWireSphere(Vector3 center, float radius)
    {
        if (!Enabled) return;
        Circle(center, Vector3.UnitX, Vector3.UnitY, radius);
        Circle(center, Vector3.UnitY, Vector3.UnitZ, radius);
        Circle(center, Vector3.UnitZ, Vector3.UnitX, radius);
    }

    public static void Circle(Vector3 center, Vector3 u, Vector3 v, float radius, int segments = 24)
    {
        if (!Enabled) return;
        var prev = center + u * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            DrawLine(prev, p);
            prev = p;
        }
    }

    /// <summary>A polyline through <paramref name="points"/>.</summary>
    public static void DrawPath(IReadOnlyList<Vector3> points)
    {
        for (int i = 1; i < points.Count; i++) DrawLine(points[i - 1], points[i]);
    }
}
