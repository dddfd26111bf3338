/*
 * Builds meshes centred on the origin, each through a MeshBuilder of its own, so calls share no
 * state and return a new Mesh. The builder turns each triangle to face along its vertices'
 * normals, so the normals must be right before triangles are added, while the order of a
 * triangle's corners is free. Sphere and Capsule share RoundBody.
 */
using System.Numerics;

namespace Duoform.Engine;

/// <summary>Generates the built-in shapes.</summary>
internal static class Primitives
{
    public static Mesh Cube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.ToMesh("Cube");
    }

    public static Mesh Plane()
    {
        var b = new MeshBuilder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.AddVertex(new Vector3(x - cells / 2f, 0f, z - cells / 2f), Vector3.UnitY, new Vector2(x / (float)cells, 1f - z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Each row holds cells + 1 = 11 vertices, so the cell at x = 2, z = 1 starts at 13
                // and has corners 13, 14, 25 and 24.
                int i = z * (cells + 1) + x;
                b.AddTriangle(i, i + 1, i + cells + 2);
                b.AddTriangle(i, i + cells + 2, i + cells + 1);
            }
        return b.ToMesh("Plane");
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    public static Mesh Sphere(int segments = 16, int rings = 10) => RoundBody("Sphere", 0.5f, 0f, segments, rings);

    public static Mesh Capsule() => RoundBody("Capsule", 0.5f, 0.5f, 16, 10);

    /// <summary>A sphere of radius r split at the equator and pulled apart by ±half (0 gives a plain sphere).</summary>
    private static Mesh RoundBody(string name, float r, float half, int segments, int rings)
    {
        var b = new MeshBuilder();
        var ringStart = new List<int>();
        float height = 2f * (r + half);
        // A capsule gets one more ring because its equator is laid twice: with 10 rings, k = 5
        // sits at +half and k = 6 repeats the angle at -half, and the band between them is the
        // straight wall. An even ring count is needed for that split to fall on the equator.
        for (int k = 0; k <= rings + (half > 0 ? 1 : 0); k++)
        {
            bool top = half <= 0 || k <= rings / 2;
            int kk = half > 0 && !top ? k - 1 : k;
            float theta = MathF.PI * kk / rings;
            float offset = half <= 0 ? 0f : top ? half : -half;
            ringStart.Add(b.VertexCount);
            // The last column repeats the first one's positions so that U ends at 1 instead of
            // running back to 0 across one segment.
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * r + new Vector3(0, offset, 0);
                b.AddVertex(p, n, new Vector2(s / (float)segments, 0.5f - p.Y / height));
            }
        }
        for (int k = 0; k + 1 < ringStart.Count; k++)
            for (int s = 0; s < segments; s++)
            {
                int a = ringStart[k] + s, c = ringStart[k + 1] + s;
                // A pole's ring falls on a single point, so the first band skips the triangle with
                // two corners on the top ring, and the last band the one with two on the bottom
                // ring.
                if (k > 0) b.AddTriangle(a, a + 1, c + 1);
                if (k + 2 < ringStart.Count) b.AddTriangle(a, c + 1, c);
            }
        return b.ToMesh(name);
    }

    public static Mesh Cylinder(int segments = 16)
    {
        var b = new MeshBuilder();
        const float r = 0.5f, h = 1f;
        int side = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.AddVertex(n * r + new Vector3(0, h, 0), n, new Vector2(s / (float)segments, 0));
            b.AddVertex(n * r - new Vector3(0, h, 0), n, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Each column added its top vertex, then its bottom one: column 3 holds 6 and 7, its
            // neighbour 8 and 9.
            int t0 = side + 2 * s, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.AddTriangle(t0, t1, b1);
            b.AddTriangle(t0, b1, b0);
        }
        // The caps need rim vertices of their own, as their normals point along Y and the side's
        // point outwards.
        foreach (float y in new[] { h, -h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                b.AddVertex(new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r), n, new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.AddTriangle(centre, ring + s, ring + s + 1);
        }
        return b.ToMesh("Cylinder");
    }
}
