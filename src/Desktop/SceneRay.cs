using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// Rays against the triangles the window draws (not the colliders), for the screenshot notes:
/// what a pixel shows, and whether the sun reaches a point. Slow — every triangle of every
/// renderer the ray's box test lets through — and meant for a few rays a screenshot.
/// </summary>
internal static class SceneRay
{
    public readonly record struct Hit(MeshRenderer Renderer, float Distance, Vector3 Point, Vector3 Normal, Color32 VertexColor);

    /// <summary>The nearest triangle along the ray within <paramref name="maxDistance"/>; its normal faces the ray.</summary>
    public static bool Cast(Ray ray, IReadOnlyList<MeshRenderer> renderers, float maxDistance, out Hit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var r in renderers)
        {
            if (!BoxHit(ray, r.Bounds, best)) continue;
            if (!Nearest(ray, r, best, out float t, out var n, out var colour)) continue;
            best = t;
            hit = new Hit(r, t, ray.GetPoint(t), n, colour);
            found = true;
        }
        return found;
    }

    /// <summary>Whether anything among <paramref name="renderers"/> lies on the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Blocked(Ray ray, IReadOnlyList<MeshRenderer> renderers, float maxDistance)
    {
        foreach (var r in renderers)
            if (BoxHit(ray, r.Bounds, maxDistance) && Nearest(ray, r, maxDistance, out _, out _, out _)) return true;
        return false;
    }

    private static bool Nearest(Ray ray, MeshRenderer r, float maxDistance, out float best, out Vector3 normal, out Color32 colour)
    {
        best = maxDistance;
        normal = default;
        colour = new Color32(255, 255, 255, 255);
        var mesh = r.Mesh;
        if (mesh is null || !Matrix4x4.Invert(r.Transform.LocalToWorld, out var inv)) return false;
        // Local space keeps the ray's parameter: the direction is transformed, not normalised.
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var v = mesh.Vertices;
        if (SceneRenderer.Posed(r) && r is SkinnedMeshRenderer skin)
        {
            // Where the bones put the vertices now, as the window draws them.
            var posed = new Vector3[v.Length];
            skin.SkinVertices(posed, Span<Vector3>.Empty);
            v = posed;
        }
        var idx = mesh.Indices;
        int hitTri = -1;
        float hu = 0f, hv = 0f;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var e1 = v[idx[t + 1]] - a;
            var e2 = v[idx[t + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float f = 1f / det;
            var s = o - a;
            float u = f * Vector3.Dot(s, p);
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = f * Vector3.Dot(d, q);
            if (w < 0f || u + w > 1f) continue;
            float dist = f * Vector3.Dot(e2, q);
            if (dist <= 1e-4f || dist >= best) continue;
            best = dist;
            hitTri = t;
            hu = u;
            hv = w;
        }
        if (hitTri < 0) return false;
        var i0 = idx[hitTri]; var i1 = idx[hitTri + 1]; var i2 = idx[hitTri + 2];
        var local = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
        var n = Mathf.NormalizedOrZero(Vector3.TransformNormal(local, Matrix4x4.Transpose(inv)));
        if (Vector3.Dot(n, ray.Direction) > 0f) n = -n;
        normal = n;
        if (mesh.Colors is { } c && c.Length == v.Length)
        {
            float w0 = 1f - hu - hv;
            Vector4 Of(Color32 k) => new(k.R, k.G, k.B, k.A);
            var mix = Of(c[i0]) * w0 + Of(c[i1]) * hu + Of(c[i2]) * hv;
            colour = new Color32((byte)MathF.Round(mix.X), (byte)MathF.Round(mix.Y), (byte)MathF.Round(mix.Z), (byte)MathF.Round(mix.W));
        }
        return true;
    }

    /// <summary>Whether the ray meets the box before <paramref name="maxDistance"/>.</summary>
    private static bool BoxHit(Ray ray, Bounds b, float maxDistance) => EnterBox(ray, b, out _) is { } t && t <= maxDistance;

    /// <summary>Distance along the ray to where it enters the box (0 from inside) and the face normal entered by, or null.</summary>
    public static float? EnterBox(Ray ray, Bounds b, out Vector3 normal)
    {
        normal = default;
        var min = b.Min; var max = b.Max;
        float tmin = 0f, tmax = float.MaxValue;
        int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-8f) { if (o < lo || o > hi) return null; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Entering through the low face faces −axis; a flat box (a plane) has both faces at once.
            float s = d < 0f ? 1f : -1f;
            if (t1 > tmin) { tmin = t1; axis = a; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (axis >= 0) normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return tmin;
    }
}
