/*
 * Checks which colliders the physics queries report, in what order and at what distance. Most
 * tests call Row to set up four walls that differ in layer and trigger flag, then compare the
 * names of the hits with an expected list. Others place a single shape where the exact geometry
 * decides, or move, disable and destroy colliders to see that queries follow the current state.
 * Walls are 1 thick, so a ray from the origin meets each one half a unit before its x position.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

/// <summary>Ray casts, sphere casts and overlaps over a row of walls along +X, with a trigger and an ignore-raycast wall among them.</summary>
public sealed class QueryTests : EngineTest
{
    private const int WallLayer = 8;

    // Walls at x = 5 (default layer), 10 (trigger), 15 (layer 2), 20 (layer 8).
    private static void Row()
    {
        Runtime.Batch(() =>
        {
            Wall("Near", 5f, 0);
            Wall("Zone", 10f, 0).IsTrigger = true;
            Wall("Skipped", 15f, Physics.IgnoreRaycastLayer);
            Wall("Far", 20f, WallLayer);
        });
    }

    /// <summary>
    /// Returns the collider so that callers can still turn it into a trigger or resize it.
    /// </summary>
    private static BoxCollider Wall(string name, float x, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, 0f, 0f);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(1f, 4f, 4f);
        return c;
    }

    private static readonly Vector3 Origin = Vector3.Zero;

    [Fact]
    public void Raycast_ReturnsNearestHit_WithPointNormalAndDistance()
    {
        // Near is centred at 5 with half a unit of thickness, hence 4.5. The normal faces back
        // along the ray.
        Row();
        Assert.True(Physics.Raycast(Origin, Vector3.UnitX, out var hit));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(4.5f, 0f, 0f), hit.Point);
        Assert.True(hit.Normal.X < -0.99f, $"normal {hit.Normal}");
    }

    /// <summary>
    /// The two limits straddle the face at 4.5, so the distance is measured to the surface and not
    /// to the centre at 5.
    /// </summary>
    [Fact]
    public void Raycast_MaxDistanceShortOfTheWall_Misses()
    {
        Row();
        Assert.False(Physics.Raycast(Origin, Vector3.UnitX, out _, 4.4f));
        Assert.True(Physics.Raycast(Origin, Vector3.UnitX, out _, 4.6f));
    }

    /// <summary>
    /// Columns are layer mask, trigger option, global trigger flag and expected names from near to
    /// far. UseGlobal follows the flag, while Collide and Ignore override it in either direction. A
    /// mask of zero matches no layer, so nothing is hit.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string[]> RayAllCases => new()
    {
        // Default: layer 2 and triggers are left out.
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, new[] { "Near", "Far" } },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, new[] { "Near", "Zone", "Far" } },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, new[] { "Near", "Zone", "Far" } },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, new[] { "Near", "Far" } },
        { Physics.AllLayers, QueryTriggerInteraction.Ignore, false, new[] { "Near", "Skipped", "Far" } },
        { 1 << WallLayer, QueryTriggerInteraction.Collide, false, new[] { "Far" } },
        { 0, QueryTriggerInteraction.Collide, false, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(RayAllCases))]
    public void RaycastAll_HitsNearestFirst_FilteredByMaskAndTriggerOption(int mask, QueryTriggerInteraction q, bool globalTriggers, string[] expected)
    {
        Row();
        Physics.QueriesHitTriggers = globalTriggers;
        var hits = Physics.RaycastAll(Origin, Vector3.UnitX, 100f, mask, q);
        Assert.Equal(expected, hits.Select(h => h.GameObject.Name).ToArray());

        // The first hit of the single ray agrees with the nearest of all hits.
        bool any = Physics.Raycast(Origin, Vector3.UnitX, out var first, 100f, mask, q);
        Assert.Equal(expected.Length > 0, any);
        if (any) Assert.Equal(expected[0], first.GameObject.Name);

        // Room for two, fewer than some cases expect. With Near, Zone and Far in the way the call
        // returns 2 and the buffer holds Near and Zone, the nearest ones in order. Slots from n on
        // are not looked at.
        var buffer = new RaycastHit[2];
        int n = Physics.RaycastNonAlloc(Origin, Vector3.UnitX, buffer, 100f, mask, q);
        Assert.Equal(Math.Min(2, expected.Length), n);
        for (int i = 0; i < n; i++) Assert.Equal(expected[i], buffer[i].GameObject.Name);
    }

    [Fact]
    public void Raycast_OnlyLayerTwoInTheWay_MissesByDefault_HitsWhenMaskAsksForIt()
    {
        Runtime.Batch(() => Wall("Loose", 5f, Physics.IgnoreRaycastLayer));
        Assert.False(Physics.Raycast(Origin, Vector3.UnitX, out _));
        // A mask is a set of bits, one for each layer, so the layer number has to be shifted:
        // layer 2 becomes 4.
        Assert.True(Physics.Raycast(Origin, Vector3.UnitX, out var hit, 100f, 1 << Physics.IgnoreRaycastLayer));
        Assert.Equal("Loose", hit.GameObject.Name);
    }

    /// <summary>
    /// None of these vectors can be normalised to a usable direction. The queries must answer with
    /// false and an empty result, and not throw, even with walls present.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void Raycast_BadDirection_MissesQuietly(float x, float y, float z)
    {
        Row();
        Assert.False(Physics.Raycast(Origin, new Vector3(x, y, z), out _));
        Assert.Empty(Physics.RaycastAll(Origin, new Vector3(x, y, z)));
    }

    [Fact]
    public void Raycast_SeesAColliderMovedByCodeSinceTheLastStep()
    {
        Row();
        // The step comes before the move on purpose: the physics side has then seen the wall at 5,
        // and no further step passes before the cast. A hit at 3 - 0.5 = 2.5 shows that the query
        // picks up the new position itself.
        Runtime.Step(Frame);
        GameObject.Find("Near")!.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.True(Physics.Raycast(Origin, Vector3.UnitX, out var hit));
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Fact]
    public void SphereCast_HitsWhatTheThinRayPassesBy()
    {
        Runtime.Batch(() =>
        {
            var go = new GameObject("Post");
            go.Transform.Position = new Vector3(6f, 0f, 0.9f);
            // The post's surface comes no nearer to the X axis than 0.9 - 0.5 = 0.4, so the thin
            // ray misses. A sphere of radius 0.5 touches it because 0.5 + 0.5 exceeds 0.9, while
            // one of 0.3 does not, as 0.8 falls short.
            go.AddComponent<SphereCollider>().Radius = 0.5f;
        });
        Assert.False(Physics.Raycast(Origin, Vector3.UnitX, out _));
        Assert.True(Physics.SphereCast(Origin, 0.5f, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Post", hit.GameObject.Name);
        // Centres 1 apart at contact: the sweep travels 6 - sqrt(1 - 0.81).
        Assert.Equal(6f - MathF.Sqrt(0.19f), hit.Distance, 2);
        Assert.True(hit.Normal.X < 0f && hit.Normal.Z < 0f, $"normal {hit.Normal}");
        Assert.False(Physics.SphereCast(Origin, 0.3f, Vector3.UnitX, out _, 20f));
    }

    [Fact]
    public void SphereCast_HonoursMaskAndTriggers()
    {
        Row();
        // The shifts bind tighter than the bar, so this mask holds layers 8 and 0.
        Assert.True(Physics.SphereCast(Origin, 0.5f, Vector3.UnitX, out var hit, 100f, 1 << WallLayer | 1 << 0));
        Assert.Equal("Near", hit.GameObject.Name);
        // Starting at x = 6 puts Near behind the sweep. By default Zone is passed over as a
        // trigger and Skipped for its layer, so Far is next; asking for triggers brings Zone back.
        Assert.True(Physics.SphereCast(new Vector3(6f, 0f, 0f), 0.5f, Vector3.UnitX, out hit, 100f));
        Assert.Equal("Far", hit.GameObject.Name);
        Assert.True(Physics.SphereCast(new Vector3(6f, 0f, 0f), 0.5f, Vector3.UnitX, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Zone", hit.GameObject.Name);
    }

    /// <summary>
    /// Columns are radius, mask, trigger option and expected names. Radius 1 touches only the
    /// trigger wall the sphere is centred on, which is left out unless triggers are asked for.
    /// Radius 6 reaches the faces at 4.5 but not Far at 9.5; radius 12 does.
    /// </summary>
    public static TheoryData<float, int, QueryTriggerInteraction, string[]> OverlapCases => new()
    {
        { 1f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, Array.Empty<string>() },
        { 6f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, new[] { "Near", "Skipped" } },
        { 6f, Physics.AllLayers, QueryTriggerInteraction.Collide, new[] { "Near", "Skipped", "Zone" } },
        { 6f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, new[] { "Near", "Zone" } },
        { 12f, 1 << WallLayer, QueryTriggerInteraction.Collide, new[] { "Far" } },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphere_FindsTouchingColliders_FilteredByMaskAndTriggerOption(float radius, int mask, QueryTriggerInteraction q, string[] expected)
    {
        Row();
        // Centred on the trigger wall: Near and Skipped are 5 away (faces 4.5), Far 10 (face 9.5).
        var found = Physics.OverlapSphere(new Vector3(10f, 0f, 0f), radius, mask, q);
        // Both sides are sorted, so the order in which overlaps are returned is not part of the
        // check.
        Assert.Equal(expected.OrderBy(x => x), found.Select(c => c.GameObject.Name).OrderBy(x => x));
        Assert.Equal(expected.Length > 0, Physics.CheckSphere(new Vector3(10f, 0f, 0f), radius, mask, q));
    }

    [Fact]
    public void OverlapSphere_ExactShapeNotJustBounds()
    {
        Runtime.Batch(() =>
        {
            var go = new GameObject("Ball");
            go.AddComponent<SphereCollider>().Radius = 1f;
        });
        // Inside the ball's bounding box corner, outside the ball.
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.1f, 1.1f, 1.1f), 0.3f));
        // Here the centre is 0.1 from the ball's surface, within the 0.3 radius. The corner point
        // above is about 1.9 from the ball's centre, so 0.9 from its surface, although it would
        // touch the bounding box.
        Assert.Single(Physics.OverlapSphere(new Vector3(1.1f, 0f, 0f), 0.3f));
    }

    [Fact]
    public void Queries_SkipDisabledAndDestroyedColliders()
    {
        Row();
        // Disabling has to count at once, with no step in between. Far is the next hit because the
        // trigger and the layer 2 wall are skipped by default.
        GameObject.Find("Near")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.Raycast(Origin, Vector3.UnitX, out var hit));
        Assert.Equal("Far", hit.GameObject.Name);
        EngineObject.Destroy(GameObject.Find("Far")!);
        // The destroyed wall is checked only after a step has passed. With Near disabled and Far
        // gone, nothing is left that a default ray can hit.
        Runtime.Step(Frame);
        Assert.False(Physics.Raycast(Origin, Vector3.UnitX, out _));
    }

    /// <summary>Moves its object by <see cref="Step"/> along +X each frame, then casts from the origin.</summary>
    private sealed class MoveThenCast : Component
    {
        public float Step;
        /// <summary>
        /// NaN marks a miss and fails any comparison with an expected distance, so a miss cannot
        /// pass as an older hit.
        /// </summary>
        public float Seen = float.NaN;
        protected internal override void Update()
        {
            Transform.Position += new Vector3(Step, 0f, 0f);
            Seen = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit) ? hit.Distance : float.NaN;
        }
    }

    /// <summary>
    /// After i frames the near face is at 4.5 + step * i, for example 5.7 after four frames of 0.3.
    /// The steps run from tiny to several times the wall's thickness, and even the smallest exceeds
    /// the rounding to three decimals, so a result one frame old would fail.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.3f)]
    [InlineData(4f)]
    public void Raycast_InTheFrameACodeMovedColliderMoves_HitsItWhereItIsNow(float step)
    {
        MoveThenCast mover = null!;
        Runtime.Batch(() =>
        {
            var c = Wall("Mover", 5f, 0);
            // A query before the move, so the frame's first sync is behind it.
            new GameObject("Early").AddComponent<EarlyCast>();
            mover = c.GameObject.AddComponent<MoveThenCast>();
            mover.Step = step;
        });
        for (int i = 1; i <= 6; i++)
        {
            Runtime.Step(Frame);
            Assert.Equal(4.5f + step * i, mover.Seen, 3);
        }
    }

    private sealed class EarlyCast : Component
    {
        protected internal override void Update() => Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _);
    }

    /// <summary>
    /// Refuses colliders whose name starts with "Pass" and counts the questions, which lets a test
    /// see how often the cast consulted it.
    /// </summary>
    private sealed class PassNamed : IRaycastFilter
    {
        public int Asked;
        public bool CanHit(Collider c) { Asked++; return !c.GameObject.Name.StartsWith("Pass"); }
    }

    [Fact]
    public void FilteredRaycast_PassesAnyNumberOfRefusedColliders_InOneCast()
    {
        Runtime.Batch(() =>
        {
            // Twenty thin walls from x = 2 to 11.5, set 0.5 apart and 0.2 thick, so they do not
            // overlap.
            for (int i = 0; i < 20; i++) Wall("Pass " + i, 2f + i * 0.5f, 0).Size = new Vector3(0.2f, 4f, 4f);
            Wall("Behind", 15f, 0);
        });
        var filter = new PassNamed();
        Assert.True(Physics.Raycast(Origin, Vector3.UnitX, out var hit, 50f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, filter));
        Assert.Equal("Behind", hit.GameObject.Name);
        Assert.Equal(14.5f, hit.Distance, 3);
        // Twenty refusals and one acceptance: each collider was asked about once. Read this before
        // the next filtered cast, which uses the same filter and raises the count again.
        Assert.Equal(21, filter.Asked);
        // Out of reach, and the plain cast still stops at the first.
        Assert.False(Physics.Raycast(Origin, Vector3.UnitX, out _, 14f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, filter));
        Assert.True(Physics.Raycast(Origin, Vector3.UnitX, out hit));
        Assert.Equal("Pass 0", hit.GameObject.Name);
    }
}
