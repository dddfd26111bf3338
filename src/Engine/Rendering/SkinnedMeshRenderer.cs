using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// The renderer of an animated body. Its mesh is bound to <see cref="bones"/>: each vertex follows
/// one bone (<see cref="Mesh.BoneIndices"/>), rigidly, and is drawn where that bone stands now.
/// <see cref="bindPoses"/>[i] takes a mesh vertex, given in this renderer's space, into bone i's
/// space as the bones stood when the mesh was made (<see cref="SetBindPosesFromBones"/>). Without
/// bones, or with a mesh that has no bone indices, it draws like a plain mesh renderer.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>Most bones one renderer may have (what the window's skinning shader holds).</summary>
    public const int MaxBones = 32;

    /// <summary>The bones, parents before their children; a mesh's bone index points into this.</summary>
    public Transform?[] bones = Array.Empty<Transform?>();

    /// <summary>Per bone, renderer space to bone space at bind time.</summary>
    public Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();

    [NonSerialized] private int[] _parents = Array.Empty<int>();
    [NonSerialized] private Transform?[]? _parentsOf;
    [NonSerialized] private Matrix4x4[] _boneToRenderer = Array.Empty<Matrix4x4>();
    // Per bone, the sphere round its vertices in bone space (centre, radius in W).
    [NonSerialized] private Vector4[] _spheres = Array.Empty<Vector4>();
    [NonSerialized] private Mesh? _spheresOf;
    [NonSerialized] private int _spheresVersion = -1;
    [NonSerialized] private int _poseStamp = -1;
    [NonSerialized] private Bounds _poseBounds;

    /// <summary>Whether the mesh is drawn by its bones.</summary>
    public bool IsSkinned => bones.Length > 0 && Mesh is { BoneIndices.Length: > 0 };

    /// <summary>Takes the bones' present pose as the one the mesh was made in.</summary>
    public void SetBindPosesFromBones()
    {
        var toRenderer = BoneToRenderer();
        var bind = new Matrix4x4[bones.Length];
        for (int i = 0; i < bind.Length; i++)
            bind[i] = Matrix4x4.Invert(toRenderer[i], out var inv) ? inv : Matrix4x4.Identity;
        bindPoses = bind;
        _poseStamp = -1;
        _spheresVersion = -1;
    }

    /// <summary>
    /// Whether the skin can be drawn by its bones: a valid mesh, one bind pose per bone, every
    /// bone present, at most <see cref="MaxBones"/>, and every vertex's bone among them (of the
    /// distant and far meshes too, which share the bones).
    /// </summary>
    public bool IsSkinValid(out string problem)
    {
        problem = "";
        var mesh = Mesh;
        if (mesh is null) { problem = "it has no mesh"; return false; }
        if (!mesh.IsValid(out problem)) return false;
        if (mesh.BoneIndices.Length == 0) { problem = "its mesh has no bone indices"; return false; }
        if (bones.Length == 0) { problem = "it has no bones"; return false; }
        if (bones.Length > MaxBones) { problem = $"{bones.Length} bones is more than {MaxBones}"; return false; }
        if (bindPoses.Length != bones.Length) { problem = $"{bindPoses.Length} bind poses for {bones.Length} bones"; return false; }
        for (int i = 0; i < bones.Length; i++)
            if (!Alive(bones[i])) { problem = $"bone {i} is missing"; return false; }
        int max = mesh.MaxBoneIndex;
        if (max >= bones.Length) { problem = $"a vertex follows bone {max} of {bones.Length}"; return false; }
        return CoarseSkinValid(DistantMesh, "distant", out problem) && CoarseSkinValid(FarMesh, "far", out problem)
            && CoarseSkinValid(FarthestMesh, "farthest", out problem);
    }

    private bool CoarseSkinValid(Mesh? coarse, string which, out string problem)
    {
        problem = "";
        if (coarse is null) return true;
        if (!coarse.IsValid(out problem)) { problem = $"its {which} mesh: " + problem; return false; }
        if (coarse.BoneIndices.Length == 0) { problem = $"its {which} mesh has no bone indices"; return false; }
        if (coarse.MaxBoneIndex >= bones.Length) { problem = $"a vertex of its {which} mesh follows bone {coarse.MaxBoneIndex} of {bones.Length}"; return false; }
        return true;
    }

    /// <summary>
    /// Writes each bone's skin matrix (renderer space at bind time to renderer space now) into
    /// <paramref name="into"/> and returns how many it wrote. A missing bone leaves its vertices where they were made.
    /// </summary>
    public int GetSkinMatrices(Span<Matrix4x4> into)
    {
        var toRenderer = BoneToRenderer();
        int n = Math.Min(Math.Min(into.Length, toRenderer.Length), bindPoses.Length);
        for (int i = 0; i < n; i++) into[i] = Alive(bones[i]) ? bindPoses[i] * toRenderer[i] : Matrix4x4.Identity;
        return n;
    }

    /// <summary>
    /// Skins the mesh on the CPU: each vertex and normal where its bone puts it now, in renderer
    /// space. The spans need one element per vertex; <paramref name="normals"/> may be empty.
    /// </summary>
    public void SkinVertices(Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        Span<Matrix4x4> skin = stackalloc Matrix4x4[MaxBones];
        int count = GetSkinMatrices(skin);
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var bone = mesh.BoneIndices;
        int vertices = Math.Min(positions.Length, v.Length);
        bool withNormals = normals.Length >= vertices && nrm.Length >= vertices;
        for (int i = 0; i < vertices; i++)
        {
            int b = i < bone.Length ? bone[i] : 0;
            if (b >= count)
            {
                positions[i] = v[i];
                if (withNormals) normals[i] = nrm[i];
                continue;
            }
            ref readonly var m = ref skin[b];
            positions[i] = Vector3.Transform(v[i], m);
            if (withNormals) normals[i] = Vector3.TransformNormal(nrm[i], m);
        }
    }

    /// <summary>The box round the body as its bones pose it now (the mesh's own box when not skinned).</summary>
    public override Bounds LocalBounds
    {
        get
        {
            if (!IsSkinned) return base.LocalBounds;
            int stamp = Transform.GlobalVersion;
            if (stamp == _poseStamp && _spheresOf == Mesh && _spheresVersion == Mesh!.Version) return _poseBounds;
            var spheres = BoneSpheres();
            var toRenderer = BoneToRenderer();
            bool any = false;
            Vector3 min = default, max = default;
            for (int i = 0; i < spheres.Length && i < toRenderer.Length; i++)
            {
                var s = spheres[i];
                if (s.W < 0f) continue;
                ref readonly var m = ref toRenderer[i];
                var c = Vector3.Transform(new Vector3(s.X, s.Y, s.Z), m);
                float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                    MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
                var r = new Vector3(s.W * scale);
                if (!any) { min = c - r; max = c + r; any = true; }
                else { min = Vector3.Min(min, c - r); max = Vector3.Max(max, c + r); }
            }
            _poseBounds = any ? Bounds.FromMinMax(min, max) : base.LocalBounds;
            _poseStamp = stamp;
            return _poseBounds;
        }
    }

    // Bone to renderer space, each bone from its parent's where the parent is one of the bones.
    private Matrix4x4[] BoneToRenderer()
    {
        if (!ReferenceEquals(_parentsOf, bones) || _parents.Length != bones.Length) FindParents();
        if (_boneToRenderer.Length != bones.Length) _boneToRenderer = new Matrix4x4[bones.Length];
        var self = Transform;
        Matrix4x4 worldToRenderer = default, parentToRenderer = default;
        bool haveInverse = false, haveSibling = false, siblingIdentity = false;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (!Alive(b)) { _boneToRenderer[i] = Matrix4x4.Identity; continue; }
            int p = _parents[i];
            if (p >= 0) _boneToRenderer[i] = b!.LocalMatrix * _boneToRenderer[p];
            else if (b!.Parent == self) _boneToRenderer[i] = b.LocalMatrix;
            else if (b == self) _boneToRenderer[i] = Matrix4x4.Identity;
            else if (b.Parent is not null && b.Parent == self.Parent)
            {
                // The usual shape: the renderer beside the skeleton's root under the model.
                if (!haveSibling)
                {
                    var local = self.LocalMatrix;
                    siblingIdentity = local.IsIdentity;
                    if (!siblingIdentity && !Matrix4x4.Invert(local, out parentToRenderer)) parentToRenderer = Matrix4x4.Identity;
                    haveSibling = true;
                }
                _boneToRenderer[i] = siblingIdentity ? b.LocalMatrix : b.LocalMatrix * parentToRenderer;
            }
            else
            {
                if (!haveInverse)
                {
                    if (!Matrix4x4.Invert(self.LocalToWorld, out worldToRenderer)) worldToRenderer = Matrix4x4.Identity;
                    haveInverse = true;
                }
                _boneToRenderer[i] = b.LocalToWorld * worldToRenderer;
            }
        }
        return _boneToRenderer;
    }

    private void FindParents()
    {
        _parents = new int[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            _parents[i] = -1;
            var parent = bones[i]?.Parent;
            if (parent is null) continue;
            // Only an earlier bone counts, so the matrices can be built in one pass.
            for (int j = 0; j < i; j++)
                if (ReferenceEquals(bones[j], parent)) { _parents[i] = j; break; }
        }
        _parentsOf = bones;
    }

    private Vector4[] BoneSpheres()
    {
        var mesh = Mesh!;
        if (_spheresOf == mesh && _spheresVersion == mesh.Version && _spheres.Length == bones.Length) return _spheres;
        var min = new Vector3[bones.Length];
        var max = new Vector3[bones.Length];
        var seen = new bool[bones.Length];
        var v = mesh.Vertices;
        var bone = mesh.BoneIndices;
        for (int i = 0; i < v.Length && i < bone.Length; i++)
        {
            int b = bone[i];
            if (b >= bones.Length) continue;
            var p = b < bindPoses.Length ? Vector3.Transform(v[i], bindPoses[b]) : v[i];
            if (!seen[b]) { min[b] = max[b] = p; seen[b] = true; }
            else { min[b] = Vector3.Min(min[b], p); max[b] = Vector3.Max(max[b], p); }
        }
        _spheres = new Vector4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            var c = (min[b] + max[b]) * 0.5f;
            _spheres[b] = seen[b] ? new Vector4(c, (max[b] - c).Length()) : new Vector4(0, 0, 0, -1f);
        }
        _spheresOf = mesh;
        _spheresVersion = mesh.Version;
        _poseStamp = -1;
        return _spheres;
    }
}
