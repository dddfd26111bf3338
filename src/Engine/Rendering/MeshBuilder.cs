using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Builds meshes in code: triangles, quads and boxes with flat normals, optional vertex colours,
/// and for skinned meshes the bone of each vertex (<see cref="Bone"/> at the time it is added).
/// Each face is wound from the normal it is given, so callers list corners in any order around
/// the face.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _i = new();
    private readonly List<byte> _bone = new();
    private bool _anyColor, _anyBone;
    private byte _currentBone;

    public int VertexCount => _v.Count;

    /// <summary>The bone the vertices added from now on follow; setting it makes the mesh skinned.</summary>
    public int Bone
    {
        get => _currentBone;
        set
        {
            if ((uint)value > byte.MaxValue) throw new ArgumentOutOfRangeException(nameof(value), value, "A bone index is 0..255.");
            _currentBone = (byte)value;
            _anyBone = true;
        }
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32? color = null)
    {
        _v.Add(position); _n.Add(normal); _uv.Add(uv);
        _c.Add(color ?? new Color32(255, 255, 255, 255));
        _bone.Add(_currentBone);
        _anyColor |= color.HasValue;
        return _v.Count - 1;
    }

    /// <summary>A triangle of existing vertices, wound so that its front faces along the vertices' normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var front = _n[a] + _n[b] + _n[c];
        var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        // Front faces have the cross product pointing away from the normal in these axes.
        if (Vector3.Dot(cross, front) > 0f) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>A flat triangle facing <paramref name="normal"/>.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color32? color = null)
    {
        normal = Mathf.NormalizedOrZero(normal);
        AddTriangle(AddVertex(a, normal, Vector2.Zero, color), AddVertex(b, normal, new Vector2(1, 0), color), AddVertex(c, normal, new Vector2(0, 1), color));
    }

    /// <summary>A flat quad with corners in order around it (either direction), facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color32? color = null, Vector2? uvScale = null)
    {
        normal = Mathf.NormalizedOrZero(normal);
        var s = uvScale ?? Vector2.One;
        int ia = AddVertex(a, normal, new Vector2(0, s.Y), color);
        int ib = AddVertex(b, normal, new Vector2(s.X, s.Y), color);
        int ic = AddVertex(c, normal, new Vector2(s.X, 0), color);
        int id = AddVertex(d, normal, new Vector2(0, 0), color);
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color32? color = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, color);
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), -Vector3.UnitZ, color);
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Vector3.UnitX, color);
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX, color);
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), Vector3.UnitY, color);
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, color);
    }

    public void Clear() { _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear(); _bone.Clear(); _anyColor = _anyBone = false; _currentBone = 0; }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.Set(_v.ToArray(), _i.ToArray(), _n.ToArray(), _uv.ToArray(), _anyColor ? _c.ToArray() : null, _anyBone ? _bone.ToArray() : null);
        return m;
    }
}
