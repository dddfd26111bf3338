using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>One cross-section of a lofted shape: an ellipse at height <see cref="Y"/> along the shape's axis.</summary>
internal readonly record struct Ring(float Y, float Rx, float Rz, float X = 0f, float Z = 0f);

/// <summary>
/// The low-poly shapes figures are made of, added to a <see cref="MeshBuilder"/> at a placement
/// (a rigid matrix from the shape's own axes into the figure's model space).
/// </summary>
internal static class Shapes
{
    /// <summary>A placement whose local +Y runs from <paramref name="from"/> toward <paramref name="to"/>, local +Z kept as near model +Z as it can.</summary>
    public static Matrix4x4 Along(Vector3 from, Vector3 to, Vector3? forward = null)
    {
        var y = Mathf.NormalizedOrZero(to - from);
        if (y == Vector3.Zero) y = Vector3.UnitY;
        var f = forward ?? Vector3.UnitZ;
        if (MathF.Abs(Vector3.Dot(f, y)) > 0.95f) f = MathF.Abs(y.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(y, f));
        var z = Vector3.Cross(x, y);
        return new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, from.X, from.Y, from.Z, 1f);
    }

    public static Matrix4x4 At(Vector3 position, float pitchDeg = 0f, float yawDeg = 0f, float rollDeg = 0f)
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotations.Euler(pitchDeg, yawDeg, rollDeg));
        m.Translation = position;
        return m;
    }

    /// <summary>
    /// A closed surface through <paramref name="rings"/> (a ring of radius 0 is a pole), with
    /// smooth normals. <paramref name="keep"/>, given a vertex in the shape's own axes, drops the
    /// faces that have a vertex it refuses (hair lines, caps).
    /// </summary>
    public static void Loft(MeshBuilder b, in Matrix4x4 place, ReadOnlySpan<Ring> rings, int sides, Color32 colour, Func<Vector3, bool>? keep = null, int step = 1)
    {
        if (step > 1 && rings.Length > 2)
        {
            // Every step-th ring, the first and last kept: the same outline in fewer bands.
            Span<Ring> thin = stackalloc Ring[rings.Length];
            int m = 0;
            for (int k = 0; k < rings.Length - 1; k += step) thin[m++] = rings[k];
            thin[m++] = rings[^1];
            Loft(b, place, thin[..m], sides, colour, keep);
            return;
        }
        int n = rings.Length;
        Span<Vector3> local = stackalloc Vector3[n * sides];
        for (int k = 0; k < n; k++)
        {
            var r = rings[k];
            for (int s = 0; s < sides; s++)
            {
                float a = MathF.Tau * s / sides;
                local[k * sides + s] = new Vector3(r.X + MathF.Cos(a) * r.Rx, r.Y, r.Z + MathF.Sin(a) * r.Rz);
            }
        }
        int first = b.VertexCount;
        Span<bool> kept = stackalloc bool[n * sides];
        for (int k = 0; k < n; k++)
            for (int s = 0; s < sides; s++)
            {
                int i = k * sides + s;
                var p = local[i];
                Vector3 normal;
                bool pole = rings[k].Rx <= 0f && rings[k].Rz <= 0f;
                if (pole) normal = k == 0 ? -Vector3.UnitY : Vector3.UnitY;
                else
                {
                    var around = local[k * sides + (s + 1) % sides] - local[k * sides + (s + sides - 1) % sides];
                    var up = local[Math.Min(k + 1, n - 1) * sides + s] - local[Math.Max(k - 1, 0) * sides + s];
                    normal = Mathf.NormalizedOrZero(Vector3.Cross(up, around));
                    var outward = p - new Vector3(rings[k].X, p.Y, rings[k].Z);
                    if (Vector3.Dot(normal, outward) < 0f) normal = -normal;
                }
                kept[i] = keep is null || keep(p);
                b.AddVertex(Vector3.Transform(p, place), Mathf.NormalizedOrZero(Vector3.TransformNormal(normal, place)), Vector2.Zero, colour);
            }
        for (int k = 0; k + 1 < n; k++)
        {
            bool poleA = rings[k].Rx <= 0f && rings[k].Rz <= 0f, poleB = rings[k + 1].Rx <= 0f && rings[k + 1].Rz <= 0f;
            for (int s = 0; s < sides; s++)
            {
                int t = (s + 1) % sides;
                int a0 = k * sides + s, a1 = k * sides + t, b0 = (k + 1) * sides + s, b1 = (k + 1) * sides + t;
                // Next to a pole the quad is a triangle.
                if (!poleA && kept[a0] && kept[a1] && kept[b1]) b.AddTriangle(first + a0, first + a1, first + b1);
                if (!poleB && kept[a0] && kept[b1] && kept[b0]) b.AddTriangle(first + a0, first + b1, first + b0);
            }
        }
    }

    /// <summary>An ellipsoid of <paramref name="radii"/> round the placement's origin.</summary>
    public static void Ellipsoid(MeshBuilder b, in Matrix4x4 place, Vector3 radii, int sides, int rings, Color32 colour, Func<Vector3, bool>? keep = null)
    {
        Span<Ring> r = stackalloc Ring[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float t = MathF.PI * k / rings;
            float s = MathF.Sin(t);
            r[k] = new Ring(-MathF.Cos(t) * radii.Y, k == 0 || k == rings ? 0f : s * radii.X, k == 0 || k == rings ? 0f : s * radii.Z);
        }
        Loft(b, place, r, sides, colour, keep);
    }

    /// <summary>A limb from <paramref name="from"/> to <paramref name="to"/>: a tapered tube with rounded ends.</summary>
    public static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, int sides, Color32 colour, float depth = 1f, int step = 1)
    {
        float len = Vector3.Distance(from, to);
        var place = Along(from, to);
        Span<Ring> r = stackalloc Ring[7];
        const float c = 0.7071f;
        r[0] = new Ring(-r0, 0f, 0f);
        r[1] = new Ring(-r0 * c, r0 * c, r0 * c * depth);
        r[2] = new Ring(0f, r0, r0 * depth);
        r[3] = new Ring(len * 0.5f, (r0 + r1) * 0.5f * 1.02f, (r0 + r1) * 0.5f * 1.02f * depth);
        r[4] = new Ring(len, r1, r1 * depth);
        r[5] = new Ring(len + r1 * c, r1 * c, r1 * c * depth);
        r[6] = new Ring(len + r1, 0f, 0f);
        Loft(b, place, r, sides, colour, step: step);
    }

    /// <summary>A box of <paramref name="size"/> round the placement's origin, flat-shaded.</summary>
    public static void Box(MeshBuilder b, in Matrix4x4 place, Vector3 size, Color32 colour)
    {
        var h = size * 0.5f;
        var m = place;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        Vector3 N(Vector3 n) => Vector3.TransformNormal(n, m);
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), colour);
        b.AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), N(-Vector3.UnitZ), colour);
        b.AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), N(Vector3.UnitX), colour);
        b.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX), colour);
        b.AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), N(Vector3.UnitY), colour);
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(-Vector3.UnitY), colour);
    }
}
