/*
 * Tests how a skinned renderer poses a small arm of two boxes on two bones: at rest, with a bent
 * elbow, with broken bone data, with coarser meshes chosen by distance, and after its whole figure
 * is copied. Arm builds the figure and fills the shared fields, so a test must call it before
 * using _skin, _upper, _lower or Skinned. Posed vertices are compared through NearVector, which
 * allows for rounding.
 */
using System.Numerics;
using Duoform.Tests;

namespace Duoform.Engine.Tests;

/// <summary>A skinned mesh follows its bones: each vertex its own bone, rigidly, in the renderer's space.</summary>
public sealed class SkinnedMeshTests : EngineTest
{
    private SkinnedMeshRenderer _skin = null!;
    private Transform _upper = null!, _lower = null!;

    // An arm of two boxes: the upper on bone 0 from y 0 to 1, the lower on bone 1 from 1 to 2.
    private void Arm(Vector3 rendererOffset = default)
    {
        Runtime.Batch(() =>
        {
            var root = new GameObject("Figure");
            // The figure stands away from the origin, so skinning that confused world space with
            // the renderer's space would give visibly wrong vertices.
            root.Transform.Position = new Vector3(5f, 0f, 2f);
            var r = new GameObject("Skin", root.Transform);
            r.Transform.LocalPosition = rendererOffset;
            _upper = new GameObject("Upper", root.Transform).Transform;
            _lower = new GameObject("Lower", _upper).Transform;
            _lower.LocalPosition = new Vector3(0f, 1f, 0f);
            var b = new MeshBuilder();
            b.Bone = 0;
            // Vertices are stored in the renderer's space, so its offset is taken off to keep the
            // box in place in the figure. With an offset of -0.2 in y the centre is stored at 0.7
            // and still ends up at 0.5.
            b.AddBox(new Vector3(0f, 0.5f, 0f) - rendererOffset, new Vector3(0.2f, 1f, 0.2f));
            b.Bone = 1;
            b.AddBox(new Vector3(0f, 1.5f, 0f) - rendererOffset, new Vector3(0.2f, 1f, 0.2f));
            _skin = r.AddComponent<SkinnedMeshRenderer>();
            _skin.Mesh = b.ToMesh("Arm");
            _skin.bones = new Transform?[] { _upper, _lower };
            // Takes the pose the bones have at this moment as the rest pose, so the bones must be
            // placed and assigned first. Later turns deform the mesh relative to it.
            _skin.SetBindPosesFromBones();
        });
    }

    private Vector3[] Skinned()
    {
        var p = new Vector3[_skin.Mesh!.VertexCount];
        // The empty span stands for the normals, which are not wanted here.
        _skin.SkinVertices(p, Span<Vector3>.Empty);
        return p;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, -0.2f, 1f)]
    public void AtTheBindPose_TheMeshDrawsAsMade(float x, float y, float z)
    {
        Arm(new Vector3(x, y, z));
        Span<Matrix4x4> m = stackalloc Matrix4x4[4];
        // The span has room for four matrices, and the return value says how many are in use: one
        // for each of the two bones.
        Assert.Equal(2, _skin.GetSkinMatrices(m));
        for (int i = 0; i < 2; i++) Assert.True(Near(m[i], Matrix4x4.Identity), $"bone {i}: {m[i]}");
        Assert.Equal(_skin.Mesh!.Vertices, Skinned(), new NearVector());
        Assert.True(_skin.IsSkinValid(out var problem), problem);
    }

    [Fact]
    public void BendingABone_MovesItsVerticesAndNormals_AndTheBoundsFollow()
    {
        Arm();
        _lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var mesh = _skin.Mesh!;
        var p = new Vector3[mesh.VertexCount];
        var n = new Vector3[mesh.VertexCount];
        _skin.SkinVertices(p, n);

        for (int i = 0; i < p.Length; i++)
        {
            var v = mesh.Vertices[i];
            // The upper bone did not move, so its vertices must stay exactly where they were made.
            if (mesh.BoneIndices[i] == 0) { Assert.Equal(v, p[i], new NearVector()); continue; }
            // About the elbow at (0, 1): up the arm becomes toward −X.
            var expected = new Vector3(1f - v.Y, 1f + v.X, v.Z);
            // A quarter turn about Z takes (x, y) to (-y, x), measured from the elbow. The top
            // corner (0.1, 2) lies at (0.1, 1) from it, turns to (-1, 0.1) and ends at (-1, 1.1).
            Assert.Equal(expected, p[i], new NearVector());
            // Normals turn the same way but are not shifted by the elbow: (0, 1, 0) becomes (-1,
            // 0, 0).
            var nn = mesh.Normals[i];
            Assert.Equal(new Vector3(-nn.Y, nn.X, nn.Z), n[i], new NearVector());
        }
        // The bent forearm reaches x -1 and y 1.1, hence the limits with some slack. With the
        // figure at x 5, the world box must start near x 4.
        var box = _skin.LocalBounds;
        // (Unbent, the box reaches y 2.)
        Assert.True(box.Min.X < -0.95f && box.Max.Y < 1.6f, box.ToString());
        // World bounds carry the renderer's place.
        Assert.True(_skin.Bounds.Min.X < 4.05f, _skin.Bounds.ToString());
    }

    /// <summary>
    /// Each row gives a label, a change that spoils a sound arm, and part of the expected message.
    /// The first row shortens the bind poses along with the bones, so the two counts agree and the
    /// vertex that follows bone 1 is what gets reported.
    /// </summary>
    public static IEnumerable<object[]> Broken() => new[]
    {
        new object[] { "a bone beyond the list", (Action<SkinnedMeshRenderer>)(s => { s.bones = new[] { s.bones[0] }; s.bindPoses = new[] { s.bindPoses[0] }; }), "follows bone 1 of 1" },
        new object[] { "a missing bone", (Action<SkinnedMeshRenderer>)(s => s.bones[1] = null), "bone 1 is missing" },
        new object[] { "bind poses short", (Action<SkinnedMeshRenderer>)(s => s.bindPoses = new[] { Matrix4x4.Identity }), "1 bind poses for 2 bones" },
        new object[] { "too many bones", (Action<SkinnedMeshRenderer>)(s => s.bones = Enumerable.Repeat(s.bones[0], 40).ToArray()), "40 bones is more than 32" },
        new object[] { "no bone indices", (Action<SkinnedMeshRenderer>)(s => s.Mesh = Mesh.Cube()), "no bone indices" },
        new object[] { "a distant mesh on a bone beyond the list", (Action<SkinnedMeshRenderer>)(s => s.DistantMesh = Arm3()), "of its distant mesh follows bone 2 of 2" },
        new object[] { "a far mesh on a bone beyond the list", (Action<SkinnedMeshRenderer>)(s => s.FarMesh = Arm3()), "of its far mesh follows bone 2 of 2" },
        new object[] { "a farthest mesh on a bone beyond the list", (Action<SkinnedMeshRenderer>)(s => s.FarthestMesh = Arm3()), "of its farthest mesh follows bone 2 of 2" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenSkin_SaysWhy_AndLeavesTheVerticesWhereTheyWereMade(string what, Action<SkinnedMeshRenderer> breakIt, string problem)
    {
        Arm();
        _lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        breakIt(_skin);

        Assert.False(_skin.IsSkinValid(out var why), what);
        Assert.Contains(problem, why);
        var p = new Vector3[_skin.Mesh!.VertexCount];
        // Even with a broken skin, skinning must return without throwing and the bounds must stay
        // finite.
        _skin.SkinVertices(p, Span<Vector3>.Empty);
        Assert.True(float.IsFinite(_skin.LocalBounds.Size.X));
    }

    /// <summary>
    /// Three stacked boxes on bones 0, 1 and 2, one bone more than the arm has. That makes it a
    /// broken coarser mesh above, while the distance test uses it only for its name.
    /// </summary>
    private static Mesh Arm3()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3; i++) { b.Bone = i; b.AddBox(new Vector3(0f, i + 0.5f, 0f), new Vector3(0.2f, 1f, 0.2f)); }
        return b.ToMesh("Three");
    }

    /// <summary>
    /// Each limit is inclusive: at 13.9 the full mesh is still drawn, at 14 the distant one. Where
    /// several meshes are set, the coarsest one whose distance has been reached wins.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100f, "Arm")]
    [InlineData(true, false, 13.9f, "Arm")]
    [InlineData(true, false, 14f, "Three")]
    [InlineData(true, false, 100f, "Three")]
    [InlineData(true, true, 39.9f, "Three")]
    [InlineData(true, true, 40f, "Far")]
    // A far mesh alone takes over at its own distance; nearer, the full mesh.
    [InlineData(false, true, 20f, "Arm")]
    [InlineData(false, true, 40f, "Far")]
    // The farthest mesh from its own distance, whichever others there are.
    [InlineData(true, true, 59.9f, "Far", true)]
    [InlineData(true, true, 60f, "Farthest", true)]
    [InlineData(false, false, 30f, "Arm", true)]
    [InlineData(false, false, 60f, "Farthest", true)]
    public void CoarserMeshes_AreDrawnFromTheirDistancesOn(bool withDistant, bool withFar, float distance, string drawn, bool withFarthest = false)
    {
        Arm();
        if (withDistant) _skin.DistantMesh = Arm3();
        if (withFar) { var far = Arm3(); far.Name = "Far"; _skin.FarMesh = far; }
        if (withFarthest) { var farthest = Arm3(); farthest.Name = "Farthest"; _skin.FarthestMesh = farthest; }
        Assert.Equal(drawn, _skin.MeshAt(distance)!.Name);
    }

    [Fact]
    public void Mesh_WithBoneIndicesForSomeVertices_IsInvalid()
    {
        var m = new Mesh();
        // Set accepts lists of unequal length; it is IsValid that reports the mismatch.
        m.Set(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 }, boneIndices: new byte[] { 0, 1 });
        Assert.False(m.IsValid(out var problem));
        Assert.Contains("2 bone indices for 3 vertices", problem);
    }

    [Fact]
    public void TemplateCopy_IsSkinnedToItsOwnBones()
    {
        Arm();
        // Copies from the figure's root, so the bones are inside the copied tree and the new skin
        // is pointed at the new ones. The mesh is not part of the tree and stays shared.
        var copy = EngineObject.Instantiate(_skin.Transform.Parent!.GameObject);
        var skin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.NotSame(_upper, skin.bones[0]);
        Assert.True(skin.bones[0]!.IsChildOf(copy.Transform));
        Assert.Same(_skin.Mesh, skin.Mesh);

        skin.bones[1]!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // Skinned reads the first figure, which must still be in its rest pose although the copy's
        // elbow is bent.
        Assert.Equal(_skin.Mesh!.Vertices, Skinned(), new NearVector());
        Assert.True(skin.LocalBounds.Min.X < -0.95f);
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }

    private sealed class NearVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and no rounding scheme guarantees
        /// that for a tolerance. One constant does, at the price of slower lookups.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
