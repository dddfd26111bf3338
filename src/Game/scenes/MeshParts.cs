using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.scenes;

/// <summary>Primitive meshes merged into one, placed and coloured: the props and vehicles of city life are one draw each.</summary>
internal static class MeshParts
{
    /// <summary>Copies <paramref name="mesh"/>'s triangles into <paramref name="b"/>, placed by <paramref name="m"/> and coloured.</summary>
    public static void Append(MeshBuilder b, Mesh mesh, Matrix4x4 m, Color32 colour)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        int start = b.VertexCount;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            var normal = i < n.Length ? Mathf.NormalizedOrZero(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            b.AddVertex(Vector3.Transform(v[i], m), normal, i < uv.Length ? uv[i] : Vector2.Zero, colour);
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3) b.AddTriangle(start + idx[t], start + idx[t + 1], start + idx[t + 2]);
    }

    /// <summary>A cylinder of <paramref name="radius"/> and <paramref name="height"/> standing on <paramref name="foot"/>, turned by <paramref name="turn"/>, of <paramref name="sides"/> sides.</summary>
    public static void Cylinder(MeshBuilder b, Vector3 foot, float radius, float height, Color32 colour, Matrix4x4? turn = null, int sides = 16) =>
        Append(b, Mesh.Cylinder(sides), Matrix4x4.CreateScale(radius * 2f, height * 0.5f, radius * 2f)
            * Matrix4x4.CreateTranslation(0f, height * 0.5f, 0f) * (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(foot), colour);
}
