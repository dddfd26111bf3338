/*
 * Builds one small scene and asks the same questions of the column index and of the world's own
 * queries, expecting equal answers. City places the shapes, Index gathers them, and two tests then
 * sweep a grid of downward rays or boxes over the area. City has to run before the index is made.
 * A last test stretches the index over a huge area and checks known heights directly. The sweeps
 * count their hits, so agreement on finding nothing cannot pass.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

/// <summary>
/// The bucketed index the walk grid bakes from answers exactly as the world's own queries do, over
/// shapes of every kind, turned, tilted, moving or triggers, and across bucket edges.
/// </summary>
public sealed class ShapeColumnsTests : EngineTest
{
    private const int GroundLayer = 6;

    private static void City()
    {
        Runtime.Batch(() =>
        {
            // The top lies at height 0 and the slab ends at 15 on each side, so the outermost rays
            // of the sweep miss it.
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), GroundLayer);
            Box("Kerb", new Vector3(3.95f, 0.1f, 0f), new Vector3(2.1f, 0.2f, 12f), GroundLayer);
            // Turned by about 40 degrees, its upright bounds are larger than the box itself; an
            // index that tested only bounds would report hits at the empty corners.
            Box("Turned", new Vector3(-5f, 1f, 4f), new Vector3(3f, 2f, 1f), 0).Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f);
            Box("Ramp", new Vector3(6f, 0.5f, -6f), new Vector3(4f, 0.4f, 3f), GroundLayer).Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.25f, 0f);
            // Exactly on a bucket's edge, and a thin one standing on it.
            Box("Edge", new Vector3(-8f, 1f, -8f), new Vector3(4f, 2f, 4f), 0);
            Box("Post", new Vector3(0f, 1.5f, -4f), new Vector3(0.1f, 3f, 0.1f), 0);
            // Rays that ignore triggers must pass through this one and report what lies below it.
            Box("Zone", new Vector3(-2f, 1f, -2f), new Vector3(3f, 2f, 3f), 0).IsTrigger = true;
            var ball = new GameObject("Ball");
            ball.Transform.Position = new Vector3(2f, 0.8f, 7f);
            ball.AddComponent<SphereCollider>().Radius = 0.8f;
            var pill = new GameObject("Pill") { Layer = GroundLayer };
            pill.Transform.Position = new Vector3(-9f, 1f, 9f);
            var capsule = pill.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            var crate = Box("Crate", new Vector3(9f, 0.5f, 9f), new Vector3(1f), GroundLayer);
            crate.GameObject.AddComponent<Rigidbody>();
        });
    }

    /// <summary>
    /// Returns the collider so that City can turn it, make it a trigger or give its object a body.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>
    /// Reaches one unit past the ground on each side. Both corners have height 0, yet the tests
    /// query well above and below that: only X and Z bound the area.
    /// </summary>
    private static ShapeColumns Index() => PhysicsWorld.Instance.Columns(new Vector3(-16f, 0f, -16f), new Vector3(16f, 0f, 16f));

    [Theory]
    [InlineData(1 << GroundLayer)]
    [InlineData(Physics.AllLayers)]
    public void Down_MatchesTheWorldsRay(int mask)
    {
        City();
        var columns = Index();
        int hits = 0;
        for (float z = -15.8f; z < 16f; z += 0.35f)
            for (float x = -15.8f; x < 16f; x += 0.35f)
            {
                var top = new Vector3(x, 5f, z);
                // A length of 7 from height 5 ends at -2, below the ground's top.
                bool expected = Physics.Raycast(top, -Vector3.UnitY, out var hit, 7f, mask, QueryTriggerInteraction.Ignore);
                Assert.Equal(expected, columns.Down(top, 7f, mask, out float y));
                if (!expected) continue;
                // Compared without a tolerance: the index must give the very same float as the
                // ray.
                Assert.Equal(hit.Point.Y, y);
                hits++;
            }
        Assert.True(hits > 1000, $"{hits} hits");
    }

    [Theory]
    [InlineData(0.3f, 1.8f, 0.95f)]
    [InlineData(0.05f, 0.5f, 0.5f)]
    [InlineData(-1f, 4f, 2.2f)]
    public void OverlapStatic_FindsWhatTheWorldFinds(float bottom, float top, float half)
    {
        City();
        var columns = Index();
        var expected = new List<Collider>();
        var found = new List<Collider>();
        int blocked = 0;
        for (float z = -15.5f; z < 16f; z += 0.5f)
            for (float x = -15.5f; x < 16f; x += 0.5f)
            {
                var min = new Vector3(x - half, bottom, z - half);
                var max = new Vector3(x + half, top, z + half);
                PhysicsWorld.Instance.OverlapStaticBox(min, max, Physics.AllLayers, expected);
                columns.OverlapStatic(min, max, Physics.AllLayers, found);
                // Sorting makes the order of finds irrelevant but keeps duplicates, so a shape
                // lying in several buckets must be reported once. The names in City are unique.
                Assert.Equal(expected.Select(c => c.GameObject.Name).Order(), found.Select(c => c.GameObject.Name).Order());
                if (found.Count > 0) blocked++;
            }
        Assert.True(blocked > 50, $"{blocked} blocked columns");
    }

    [Fact]
    public void Columns_OverAVastArea_KeepTheirTableSmall_AndStillAnswer()
    {
        City();
        // At one cell per square unit this area would need 4 trillion cells, so the table cannot
        // be sized by area alone.
        var columns = PhysicsWorld.Instance.Columns(new Vector3(-1e6f, 0f, -1e6f), new Vector3(1e6f, 0f, 1e6f));
        Assert.True(columns.Down(new Vector3(0f, 5f, 0f), 7f, 1 << GroundLayer, out float y));
        Assert.Equal(0f, y, 3);
        // Inside the indexed area but beyond the ground's edge at 15, so there is nothing to hit.
        Assert.False(columns.Down(new Vector3(40f, 5f, 40f), 7f, Physics.AllLayers, out _));
    }
}
