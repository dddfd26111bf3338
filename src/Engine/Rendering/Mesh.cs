using System.Numerics;

namespace Duoform.Engine;

/// <summary>The built-in shapes.</summary>
public enum PrimitiveType { None, Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and an
/// index list, three per triangle, and for skinned meshes the bone each vertex follows. Front faces wind counter-clockwise as seen on screen
/// (<see cref="MeshBuilder"/> orders them from the normals, so code-made meshes need not care).
/// Primitives are cached and read-only: <c>Mesh.Cube()</c> returns the same mesh each time.
/// Sizes follow the usual engine conventions: cube 1, sphere diameter 1, capsule and cylinder
/// 1 wide and 2 tall, plane 10×10 facing up, quad 1×1 facing −Z.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[]? _colors;
    private int[] _indices = Array.Empty<int>();
    private byte[] _boneIndices = Array.Empty<byte>();
    private Bounds _bounds;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>The shape this mesh is, when it is one of the built-in primitives.</summary>
    public PrimitiveType Primitive { get; private set; }

    /// <summary>Primitives are shared by every renderer; changing one is refused.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Bumped on every change; the window rebuilds its copy when it differs.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices { get => _vertices; set { if (Writable()) { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; } } }
    public Vector3[] Normals { get => _normals; set { if (Writable()) { _normals = value ?? Array.Empty<Vector3>(); Version++; } } }
    public Vector2[] Uvs { get => _uvs; set { if (Writable()) { _uvs = value ?? Array.Empty<Vector2>(); Version++; } } }
    /// <summary>Per-vertex colours multiplied with the material colour; null for none.</summary>
    public Color32[]? Colors { get => _colors; set { if (Writable()) { _colors = value; Version++; } } }
    public int[] Indices { get => _indices; set { if (Writable()) { _indices = value ?? Array.Empty<int>(); Version++; } } }
    /// <summary>
    /// For a skinned mesh, the bone each vertex is bound to (an index into the renderer's bones,
    /// rigidly: one bone a vertex); empty for a mesh that is not skinned.
    /// </summary>
    public byte[] BoneIndices { get => _boneIndices; set { if (Writable()) { _boneIndices = value ?? Array.Empty<byte>(); Version++; } } }

    /// <summary>The highest bone index a vertex uses, or −1 for a mesh that is not skinned.</summary>
    public int MaxBoneIndex
    {
        get
        {
            int max = -1;
            foreach (byte b in _boneIndices) if (b > max) max = b;
            return max;
        }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>
    /// Whether the mesh can be drawn: every index in range, a whole number of triangles, and
    /// normals/uvs/colours/bone indices either absent or one per vertex. The window skips invalid meshes.
    /// </summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        int n = _vertices.Length;
        if (_indices.Length % 3 != 0) { problem = $"{_indices.Length} indices is not a whole number of triangles"; return false; }
        foreach (int i in _indices) if ((uint)i >= (uint)n) { problem = $"index {i} is outside the {n} vertices"; return false; }
        if (_normals.Length != 0 && _normals.Length != n) { problem = $"{_normals.Length} normals for {n} vertices"; return false; }
        if (_uvs.Length != 0 && _uvs.Length != n) { problem = $"{_uvs.Length} uvs for {n} vertices"; return false; }
        if (_colors is not null && _colors.Length != n) { problem = $"{_colors.Length} colours for {n} vertices"; return false; }
        if (_boneIndices.Length != 0 && _boneIndices.Length != n) { problem = $"{_boneIndices.Length} bone indices for {n} vertices"; return false; }
        return true;
    }

    /// <summary>Sets all arrays at once (one version bump, checked together).</summary>
    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color32[]? colors = null, byte[]? boneIndices = null)
    {
        if (!Writable()) return;
        _boneIndices = boneIndices ?? Array.Empty<byte>();
        _vertices = vertices ?? Array.Empty<Vector3>();
        _indices = indices ?? Array.Empty<int>();
        _normals = normals ?? Array.Empty<Vector3>();
        _uvs = uvs ?? Array.Empty<Vector2>();
        _colors = colors;
        if (_normals.Length == 0) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted), facing the front side.</summary>
    public void RecalculateNormals()
    {
        if (IsReadOnly) { Writable(); return; }
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length) continue;
            // Counter-clockwise on screen in these axes makes the cross product point inward.
            var n = -Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Mathf.NormalizedOrZero(normals[i]);
        _normals = normals;
        Version++;
    }

    private bool Writable()
    {
        if (!IsReadOnly) return true;
        Log.Warning($"Mesh \"{Name}\" is a shared primitive and cannot be changed; make a new Mesh instead.");
        return false;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    // ----- primitives -----

    private static Mesh? _cube, _sphere, _capsule, _cylinder, _plane, _quad;

    public static Mesh Cube() => _cube ??= Seal(Primitives.Cube(), PrimitiveType.Cube);
    public static Mesh Sphere() => _sphere ??= Seal(Primitives.Sphere(), PrimitiveType.Sphere);
    public static Mesh Capsule() => _capsule ??= Seal(Primitives.Capsule(), PrimitiveType.Capsule);
    public static Mesh Cylinder() => _cylinder ??= Seal(Primitives.Cylinder(), PrimitiveType.Cylinder);
    public static Mesh Plane() => _plane ??= Seal(Primitives.Plane(), PrimitiveType.Plane);
    public static Mesh Quad() => _quad ??= Seal(Primitives.Quad(), PrimitiveType.Quad);

    private static readonly Dictionary<(PrimitiveType, int, int), Mesh> _coarse = new();

    /// <summary>
    /// A sphere of <paramref name="segments"/> round and <paramref name="rings"/> from pole to pole
    /// (the plain one is 16 by 10), for what is small or far; shared and read-only like the others.
    /// A multiple of 4 segments and an even number of rings keep the plain sphere's bounds.
    /// </summary>
    public static Mesh Sphere(int segments, int rings)
    {
        segments = Math.Clamp(segments, 3, 64);
        rings = Math.Clamp(rings, 2, 64);
        if (segments == 16 && rings == 10) return Sphere();
        return Coarse(PrimitiveType.Sphere, segments, rings, () => Primitives.Sphere(segments, rings), $"Sphere {segments}x{rings}");
    }

    /// <summary>A cylinder of <paramref name="segments"/> sides (the plain one has 16); shared and read-only. A multiple of 4 keeps its bounds.</summary>
    public static Mesh Cylinder(int segments)
    {
        segments = Math.Clamp(segments, 3, 64);
        if (segments == 16) return Cylinder();
        return Coarse(PrimitiveType.Cylinder, segments, 0, () => Primitives.Cylinder(segments), $"Cylinder {segments}");
    }

    private static Mesh Coarse(PrimitiveType type, int segments, int rings, Func<Mesh> make, string name)
    {
        lock (_coarse)
        {
            if (_coarse.TryGetValue((type, segments, rings), out var m)) return m;
            m = make();
            m.Name = name;
            return _coarse[(type, segments, rings)] = Seal(m, type);
        }
    }

    public static Mesh ForPrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => Cube(),
    };

    private static Mesh Seal(Mesh m, PrimitiveType type)
    {
        m.Primitive = type;
        m.IsReadOnly = true;
        return m;
    }
}
