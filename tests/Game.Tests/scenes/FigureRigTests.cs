/*
 * Checks the skinned figures that stand for people, first alone and then in play. The theory
 * builds a figure for each faction and several variants and inspects its meshes at four levels of
 * detail, with no scene loaded. The other two tests load level 1, drive the hero by input or kill
 * a gang member, and read bone positions and animator states after stepping frames. Settings
 * written before the load decide which level and hero look are built.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Agents;
using Duoform.Platform.Figures;

namespace Duoform.Game.Tests.scenes;

/// <summary>The people of the game are figures: a skeleton, two skinned meshes and a pose the animator drives.</summary>
public sealed class FigureRigTests : GameTest
{
    /// <summary>
    /// Pairs every faction with variants 0, 1, 2 and 5, so each faction gives four cases and a new
    /// enum value is covered without an edit here.
    /// </summary>
    public static IEnumerable<object[]> Factions() =>
        from f in Enum.GetValues<AgentFaction>()
        from v in new[] { 0, 1, 2, 5 }
        select new object[] { f, v };

    [Theory]
    [MemberData(nameof(Factions))]
    public void EveryFactionsFigure_IsAValidSkinOfTwoRenderers_EachVertexOnItsOwnLimb(AgentFaction faction, int variant)
    {
        var outfit = Outfits.For(faction, variant);
        Figure fig = null!;
        // The figure is built inside a batch and handed out through the captured variable, which
        // is read as soon as Batch returns.
        Runtime.Batch(() => fig = FigureBuilder.Build(null, "Figure", outfit, new Material("Top", Outfits.TopColour(faction, variant))));

        var renderers = fig.Model.GetComponentsInChildren<Renderer>();
        // Fixes both the number of renderers and their order, the outfit before the body; an extra
        // renderer under the model fails here.
        Assert.Equal(new Renderer[] { fig.Outfit, fig.Body }, renderers);
        var joints = FigureMeshes.RestJoints(outfit.Body);
        int vertices = 0, distant = 0, far = 0, farthest = 0;
        foreach (var skin in new[] { fig.Outfit, fig.Body })
        {
            Assert.True(skin.IsSkinValid(out var problem), $"{outfit.Name} {skin.Name}: {problem}");
            vertices += skin.Mesh!.VertexCount;
            distant += skin.DistantMesh!.VertexCount;
            far += skin.FarMesh!.VertexCount;
            farthest += skin.FarthestMesh!.VertexCount;
            // Simplifying must not shrink the person: if the near mesh is 1.8 m tall, the farthest
            // one has to be taller than 1.62 m, or people would visibly change height as the
            // detail switches.
            Assert.True(skin.FarthestMesh.Bounds.Size.Y > skin.Mesh.Bounds.Size.Y * 0.9f, $"{skin.FarthestMesh.Name} is shorter than the figure");
        }
        foreach (var mesh in new[] { fig.Outfit.Mesh!, fig.Body.Mesh!, fig.Outfit.DistantMesh!, fig.Body.DistantMesh!, fig.Outfit.FarMesh!, fig.Body.FarMesh!, fig.Outfit.FarthestMesh!, fig.Body.FarthestMesh! })
        {
            Assert.InRange(mesh.MaxBoneIndex, 0, FigureSkeleton.BoneCount - 1);
            // A vertex bound to the wrong bone would tear off with it: each bone's geometry lies on that limb.
            for (int b = 0; b < FigureSkeleton.BoneCount; b++)
            {
                // Each vertex has one bone index here, so grouping by that index splits the mesh
                // into limbs without overlap.
                var own = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.BoneIndices[i] == b).Select(i => mesh.Vertices[i]).ToList();
                // A bone may own no vertices in a given mesh; the average below would then divide
                // by zero.
                if (own.Count == 0) continue;
                var centre = own.Aggregate(Vector3.Zero, (s, v) => s + v) / own.Count;
                float reach = Vector3.Distance(centre, joints[b]);
                Assert.True(reach < 0.25f, $"{mesh.Name}: {(FigureBone)b}'s vertices centre {reach:F2} m from its joint");
            }
        }
        // A crowd stays cheap: a few thousand vertices a person at most, far fewer far away.
        Assert.InRange(vertices, 500, 4000);
        // The limits chain from one level to the next. For 3000 near vertices, distant may have up
        // to 1500, far up to 1125 and farthest up to 843, by integer division.
        Assert.InRange(distant, 200, vertices / 2);
        Assert.InRange(far, 100, distant * 3 / 4);
        Assert.InRange(farthest, 50, far * 3 / 4);
    }

    [Fact]
    public void Hero_IsAFigureWearingTheStoredCharactersMaterial_AndRunsWhenMoved()
    {
        GameScenes.Register();
        // The character is stored before the scene loads, because the hero is dressed while it is
        // built; index 2 is the material compared below.
        StoredKeys.SetCC(2);
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Frames(2);

        var hero = GameObject.FindWithTag("Player")!;
        var pose = hero.GetComponentInChildren<FigurePose>()!;
        var jacket = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal("Outfit", jacket.Name);
        Assert.Same(LocalGameManager.Instance.PlayerMaterials[2], jacket.SharedMaterial);
        Assert.InRange(hero.GetComponentsInChildren<SkinnedMeshRenderer>().Length, 2, 3);
        // With its gear (the jet pack and its pilot lights) the hero stays a handful of draws.
        Assert.InRange(hero.GetComponentsInChildren<Renderer>().Length, 2, 6);

        var anim = hero.GetComponent<Animator>()!;
        // The key is set once and stays down over all 60 frames until it is cleared.
        Input.Next.Keys[(int)Key.W] = true;
        float spread = 0f;
        var model = pose.Transform;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            // Measured in the model's own space, so the hero's travel and turning through the
            // world do not count as leg movement.
            float left = model.InverseTransformPoint(pose.Bone(FigureBone.LeftShin)!.Position).Z;
            float right = model.InverseTransformPoint(pose.Bone(FigureBone.RightShin)!.Position).Z;
            // The legs pass each other in every stride, so a single frame could show no gap; the
            // largest one over the run is kept.
            spread = MathF.Max(spread, MathF.Abs(left - right));
        }
        Input.Next.Keys[(int)Key.W] = false;
        // The key has been cleared but no frame has run since, so the animator still shows the
        // state reached while running.
        Assert.Equal(FigureAnimation.Run, anim.GetCurrentStateInfo().Name);
        Assert.True(spread > 0.3f, $"the knees never parted: {spread}");
        Seconds(1f);
        Assert.Equal(FigureAnimation.Idle, anim.GetCurrentStateInfo().Name);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void GangMember_IsItsOwnFigure_AndTheBodyItLeavesFallsFlat()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        // The gang appears some time after the load, so this steps until there is an agent to
        // test.
        Assert.True(StepUntil(() => NpcAgent.All.Count > 0, 3f), "no enemy spawned");
        var agent = NpcAgent.All[0];
        var pose = agent.GetComponentInChildren<FigurePose>()!;
        Assert.True(pose.Bone(FigureBone.Head)!.IsChildOf(agent.Transform));
        Assert.Same(agent.GetComponent<Animator>(), pose.animator);
        Seconds(0.5f);

        // Far more damage than needed, so one hit kills. The agent then has a separate Body, and
        // it is that object's figure which plays the fall.
        agent.Damage(1000f, AttackerKind.NotAgent);
        var body = agent.Body!;
        Frames(1);
        var fallen = body.GetComponentInChildren<FigurePose>()!;
        Assert.True(fallen.Bone(FigureBone.Head)!.IsChildOf(body.Transform));
        Seconds(1.3f);
        Assert.Equal(FigureAnimation.Death, fallen.animator!.GetCurrentStateInfo().Name);
        var hips = fallen.Bone(FigureBone.Hips)!;
        // An up axis with |Y| below 0.2 lies within about 12 degrees of level, and the hips must
        // also be less than 0.3 above the body's root. Together they rule out a body that is still
        // upright or lying in mid-air.
        Assert.True(MathF.Abs(hips.Up.Y) < 0.2f && hips.Position.Y - body.Transform.Position.Y < 0.3f, $"hips at {hips.Position}, up {hips.Up}");
        Assert.Empty(Logs.Errors);
    }
}
