using System.Runtime.CompilerServices;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and rebuilt when the engine
/// object's version changes. Meshes over 65,535 vertices are split, since raylib indexes with
/// 16 bits. A large unskinned mesh (a district's buildings) is also cut into ground cells, each
/// part with its own box, so what is out of view or out of the sun's map is not drawn: a
/// software renderer shades vertices on one thread, whether they land on screen or not. Each
/// cell also has a far copy without its small pieces, for when it lies deep in the fog.
/// Entries die with their engine objects.
/// </summary>
internal sealed unsafe class GpuCache
{
    private sealed class MeshEntry { public WeakReference<Engine.Mesh>? Owner; public int Version = -1; public R.Mesh[] Parts = Array.Empty<R.Mesh>(); public Bounds[]? Boxes; public R.Mesh[]? Far; public bool Invalid; }
    private sealed class TextureEntry { public WeakReference<Engine.Texture2D>? Owner; public int Version = -1; public R.Texture2D Texture; public bool Loaded; }

    private readonly ConditionalWeakTable<Engine.Mesh, MeshEntry> _meshes = new();
    private readonly ConditionalWeakTable<Engine.Texture2D, TextureEntry> _textures = new();
    private readonly List<MeshEntry> _meshList = new();
    private readonly List<TextureEntry> _textureList = new();

    /// <summary>A mesh's GPU parts, and for a mesh cut into cells each part's box in the mesh's space (null: one box, the mesh's).</summary>
    public readonly record struct Parts(R.Mesh[] Meshes, Bounds[]? Boxes)
    {
        /// <summary>For a mesh cut into cells, each part without its <see cref="SmallPiece"/> triangles (no triangles: nothing to draw); else null.</summary>
        public R.Mesh[]? Far { get; init; }
    }

    public Parts Get(Engine.Mesh mesh)
    {
        var e = _meshes.GetValue(mesh, k => { var n = new MeshEntry { Owner = new(k) }; _meshList.Add(n); return n; });
        if (e.Version == mesh.Version) return new Parts(e.Parts, e.Boxes) { Far = e.Far };
        Unload(e);
        e.Boxes = null;
        e.Version = mesh.Version;
        if (!mesh.IsValid(out var problem))
        {
            if (!e.Invalid) Log.Warning($"Mesh \"{mesh.Name}\" is not drawn: {problem}.");
            e.Invalid = true;
            return new Parts(e.Parts, null);
        }
        e.Invalid = false;
        (e.Parts, e.Boxes, e.Far) = Upload(mesh);
        return new Parts(e.Parts, e.Boxes) { Far = e.Far };
    }

    private static void Unload(MeshEntry e)
    {
        for (int i = 0; i < e.Parts.Length; i++)
        {
            UnloadMesh(e.Parts[i]);
            // A far copy is its own upload only where it left something out.
            if (e.Far is { } far && far[i].VaoId != 0 && far[i].VaoId != e.Parts[i].VaoId) UnloadMesh(far[i]);
        }
        e.Parts = Array.Empty<R.Mesh>();
        e.Far = null;
    }

    private static (R.Mesh[], Bounds[]?, R.Mesh[]?) Upload(Engine.Mesh mesh)
    {
        var cells = mesh.BoneIndices.Length == 0 ? Cells(mesh.Indices, mesh.Vertices, CellSize, MinCellTriangles) : null;
        var parts = new List<(int[] SourceOf, int[] Indices)>();
        foreach (var cell in cells ?? [mesh.Indices]) parts.AddRange(Split(cell, MaxPartVertices));
        var result = new R.Mesh[parts.Count];
        var boxes = cells is null ? null : new Bounds[parts.Count];
        var far = cells is null ? null : new R.Mesh[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            result[i] = Build(parts[i].SourceOf, parts[i].Indices, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.BoneIndices);
            if (boxes is null || far is null) continue;
            boxes[i] = BoxOf(parts[i].SourceOf, mesh.Vertices);
            var (sourceOf, indices) = parts[i];
            var source = new int[indices.Length];
            for (int k = 0; k < indices.Length; k++) source[k] = sourceOf[indices[k]];
            var kept = WithoutSmallPieces(source, mesh.Vertices, SmallPiece);
            if (kept.Length == source.Length) far[i] = result[i];
            else if (kept.Length > 0)
            {
                // A subset of the part's vertices: always one part again.
                var (keptSource, keptIndices) = Split(kept, MaxPartVertices)[0];
                far[i] = Build(keptSource, keptIndices, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.BoneIndices);
            }
        }
        return (result, boxes, far);
    }

    /// <summary>
    /// A triangle none of whose edges reaches this (metres) belongs to a small piece of the mesh —
    /// a hydrant, a bollard, a railing's post — a pixel or two across from a far cell.
    /// </summary>
    public const float SmallPiece = 0.5f;

    /// <summary>The triangles of <paramref name="indices"/> with at least one edge of <paramref name="minEdge"/> or longer, in order.</summary>
    internal static int[] WithoutSmallPieces(int[] indices, System.Numerics.Vector3[] v, float minEdge)
    {
        float min2 = minEdge * minEdge;
        var kept = new List<int>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var (a, b, c) = (v[indices[t]], v[indices[t + 1]], v[indices[t + 2]]);
            if (System.Numerics.Vector3.DistanceSquared(a, b) < min2 && System.Numerics.Vector3.DistanceSquared(b, c) < min2 && System.Numerics.Vector3.DistanceSquared(c, a) < min2) continue;
            kept.Add(indices[t]); kept.Add(indices[t + 1]); kept.Add(indices[t + 2]);
        }
        return kept.ToArray();
    }

    /// <summary>Side of the ground cells a large mesh is cut into, in the mesh's units.</summary>
    public const float CellSize = 24f;

    /// <summary>Fewest triangles a mesh needs before cutting it pays for the extra draws.</summary>
    public const int MinCellTriangles = 1024;

    /// <summary>
    /// The mesh's triangles grouped by the ground cell (X and Z) their centre falls in, each
    /// group in the mesh's order; null when the mesh is small or fits in one cell.
    /// </summary>
    internal static List<int[]>? Cells(int[] indices, System.Numerics.Vector3[] vertices, float cell, int minTriangles)
    {
        if (indices.Length / 3 < minTriangles) return null;
        var groups = new Dictionary<(int, int), List<int>>();
        var order = new List<List<int>>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var c = (vertices[indices[t]] + vertices[indices[t + 1]] + vertices[indices[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<int>(); order.Add(list); }
            list.Add(indices[t]); list.Add(indices[t + 1]); list.Add(indices[t + 2]);
        }
        if (order.Count < 2) return null;
        var result = new List<int[]>(order.Count);
        foreach (var list in order) result.Add(list.ToArray());
        return result;
    }

    private static Bounds BoxOf(int[] sourceOf, System.Numerics.Vector3[] v)
    {
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        foreach (int s in sourceOf) { min = System.Numerics.Vector3.Min(min, v[s]); max = System.Numerics.Vector3.Max(max, v[s]); }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Most vertices one GPU part holds: raylib indexes with 16 bits.</summary>
    public const int MaxPartVertices = 65_532;

    /// <summary>
    /// Cuts a triangle list into parts of at most <paramref name="limit"/> vertices, whole
    /// triangles each: per part, the source vertex of every part vertex and the part's indices.
    /// </summary>
    internal static List<(int[] SourceOf, int[] Indices)> Split(int[] indices, int limit)
    {
        var parts = new List<(int[], int[])>();
        var map = new Dictionary<int, int>();
        var chunk = new List<int>();
        void Flush()
        {
            if (chunk.Count == 0) return;
            var sourceOf = new int[map.Count];
            foreach (var (src, dst) in map) sourceOf[dst] = src;
            parts.Add((sourceOf, chunk.ToArray()));
            map.Clear();
            chunk.Clear();
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            if (map.Count + 3 > limit) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = indices[t + k];
                if (!map.TryGetValue(src, out int dst)) { dst = map.Count; map[src] = dst; }
                chunk.Add(dst);
            }
        }
        Flush();
        return parts;
    }

    private static R.Mesh Build(int[] sourceOf, int[] indices, System.Numerics.Vector3[] v, System.Numerics.Vector3[] n, System.Numerics.Vector2[] uv, Color32[]? col, byte[] bones)
    {
        int count = sourceOf.Length;
        var m = new R.Mesh { VertexCount = count, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(count * 2 * sizeof(float)));
        if (col is not null) m.Colors = (byte*)MemAlloc((uint)(count * 4));
        // Four bone ids a vertex, as raylib uploads them; only the first is used (rigid skinning).
        if (bones.Length > 0) m.BoneIds = (byte*)MemAlloc((uint)(count * 4));
        m.Indices = (ushort*)MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < count; i++)
        {
            int s = sourceOf[i];
            m.Vertices[3 * i] = v[s].X; m.Vertices[3 * i + 1] = v[s].Y; m.Vertices[3 * i + 2] = v[s].Z;
            var nn = n.Length > 0 ? n[s] : System.Numerics.Vector3.UnitY;
            m.Normals[3 * i] = nn.X; m.Normals[3 * i + 1] = nn.Y; m.Normals[3 * i + 2] = nn.Z;
            var t = uv.Length > 0 ? uv[s] : System.Numerics.Vector2.Zero;
            m.TexCoords[2 * i] = t.X; m.TexCoords[2 * i + 1] = t.Y;
            if (col is not null) { var c = col[s]; m.Colors[4 * i] = c.R; m.Colors[4 * i + 1] = c.G; m.Colors[4 * i + 2] = c.B; m.Colors[4 * i + 3] = c.A; }
            if (bones.Length > 0) { m.BoneIds[4 * i] = bones[s]; m.BoneIds[4 * i + 1] = 0; m.BoneIds[4 * i + 2] = 0; m.BoneIds[4 * i + 3] = 0; }
        }
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        UploadMesh(&m, false);
        return m;
    }

    public R.Texture2D Get(Engine.Texture2D tex)
    {
        var e = _textures.GetValue(tex, k => { var n = new TextureEntry { Owner = new(k) }; _textureList.Add(n); return n; });
        if (e.Loaded && e.Version == tex.Version) return e.Texture;
        var pixels = tex.Pixels;
        fixed (Color32* p = pixels)
        {
            if (e.Loaded && e.Texture.Width == tex.Width && e.Texture.Height == tex.Height && e.Texture.Mipmaps <= 1)
            {
                UpdateTexture(e.Texture, p);
            }
            else
            {
                if (e.Loaded) UnloadTexture(e.Texture);
                var img = new R.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
                bool smooth = tex.FilterMode == Engine.FilterMode.Bilinear;
                if (smooth && tex.Width >= 16 && tex.Height >= 16)
                {
                    var chained = TextureMips.WithChain(img, (byte*)p);
                    e.Texture = LoadTextureFromImage(chained);
                    if (chained.Data != img.Data) UnloadImage(chained);
                    SetTextureFilter(e.Texture, R.TextureFilter.Trilinear);
                }
                else
                {
                    e.Texture = LoadTextureFromImage(img);
                    SetTextureFilter(e.Texture, smooth ? R.TextureFilter.Bilinear : R.TextureFilter.Point);
                }
                e.Loaded = true;
                SetTextureWrap(e.Texture, tex.WrapMode == TextureWrapMode.Repeat ? R.TextureWrap.Repeat : R.TextureWrap.Clamp);
            }
        }
        e.Version = tex.Version;
        return e.Texture;
    }

    /// <summary>Frees the GPU copies of meshes and textures the game no longer holds.</summary>
    public void Sweep()
    {
        for (int i = _meshList.Count - 1; i >= 0; i--)
        {
            var m = _meshList[i];
            if (m.Owner is not null && m.Owner.TryGetTarget(out _)) continue;
            Unload(m);
            _meshList.RemoveAt(i);
        }
        for (int i = _textureList.Count - 1; i >= 0; i--)
        {
            var t = _textureList[i];
            if (t.Owner is not null && t.Owner.TryGetTarget(out _)) continue;
            if (t.Loaded) UnloadTexture(t.Texture);
            _textureList.RemoveAt(i);
        }
    }

    /// <summary>Frees every GPU copy (at shutdown, while the window is still open).</summary>
    public void Clear()
    {
        foreach (var m in _meshList) { Unload(m); m.Version = -1; }
        foreach (var t in _textureList) { if (t.Loaded) UnloadTexture(t.Texture); t.Loaded = false; t.Version = -1; }
    }
}
