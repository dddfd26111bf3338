using System.Numerics;
using Duoform.Engine;
using Duoform.Game.scenes;
using Duoform.Game.world;
using static Duoform.Game.scenes.CityBuilder;

namespace Duoform.Game.Tests.scenes;

/// <summary>The city on its own: its districts, their props, the level starts and the layout data later code reads.</summary>
public sealed class CityLayoutTests : GameTest
{
    private static Layout BuildCity()
    {
        Layout? city = null;
        SceneManager.Register("City", _ => city = CityBuilder.Build());
        SceneManager.LoadSceneNow("City");
        Frames(1);
        return city!;
    }

    // Everything but walkable ground: kerbs and pavements are stepped over, not obstacles.
    private const int Obstacles = ~(1 << GroundLayer);

    private static bool HasColliderAt(Vector3 p) => Physics.CheckSphere(p + new Vector3(0f, 0.6f, 0f), 0.7f, Obstacles, QueryTriggerInteraction.Ignore);

    public static TheoryData<CityDistrict, PropKind[], float, float> Districts => new()
    {
        // District, props it must hold, the height range of its flat roofs (0..0: none).
        { CityDistrict.Downtown, Street(PropKind.ParkedCar), 40f, 130f },
        { CityDistrict.Park, Street(PropKind.Tree, PropKind.Bench), 0f, 0f },
        { CityDistrict.Residential, Street(PropKind.Tree, PropKind.ParkedCar), 8f, 20f },
        { CityDistrict.Docks, Street(PropKind.Container, PropKind.Crane, PropKind.ParkedCar), 0f, 0f },
    };

    // What every district's streets have, and what only some of them have besides.
    private static PropKind[] Street(params PropKind[] own) =>
        new[] { PropKind.Lamp, PropKind.TrafficLight, PropKind.Sign, PropKind.Bin, PropKind.Hydrant }.Concat(own).ToArray();

    // A crate rammed down into the sidewalk (another one landing on it, stacked crates thrown
    // together) is pushed back up onto it: it never ends up wedged between the kerb's slab and the
    // street below.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.55f)] // its middle below the slab's: a 15 cm slab alone pushed it on down
    [InlineData(0.7f)]
    public void CratePushedIntoTheSidewalk_ComesBackOnTop(float sunk)
    {
        var city = BuildCity();
        var crates = new List<Rigidbody>();
        foreach (var lane in city.Sidewalks.Take(8))
        {
            // Halfway along the lane's first side, unless something stands there.
            var at = (lane.Corners[0] + lane.Corners[1]) * 0.5f;
            if (Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f) && hit.Point.Y > KerbHeight + 0.01f) continue;
            var crate = new GameObject("Crate");
            crate.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.45f - sunk, 0f), Rotations.Euler(0f, 30f, 0f));
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.9f);
            var rb = crate.AddComponent<Rigidbody>();
            rb.Mass = 20f;
            crates.Add(rb);
        }
        Assert.NotEmpty(crates);
        Seconds(3f);
        foreach (var c in crates) Assert.InRange(c.Transform.Position.Y, KerbHeight + 0.43f, KerbHeight + 0.47f);
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void District_IsBuiltWithItsPropsAndRoofs(CityDistrict kind, PropKind[] props, float lowestRoof, float highestRoof)
    {
        var city = BuildCity();
        var district = Assert.Single(city.Districts, d => d.Kind == kind);
        var group = GameObject.Find(district.Name);
        Assert.NotNull(group);
        Assert.NotEmpty(group!.GetComponentsInChildren<MeshRenderer>());

        foreach (var prop in props)
        {
            var inside = city.Props.Where(p => p.Kind == prop && p.District == kind && district.Contains(p.Position)).ToList();
            Assert.True(inside.Count > 0, $"{district.Name} has no {prop}");
            // A prop is something to run into, not only a picture.
            var loose = inside.Where(p => !HasColliderAt(p.Position)).ToList();
            Assert.True(loose.Count == 0, $"{loose.Count} of {inside.Count} {prop} props in {district.Name} have no collider, e.g. at {loose.FirstOrDefault().Position}");
        }

        var roofs = city.Rooftops.Where(r => r.District == kind && district.Contains(r.Centre)).ToList();
        if (highestRoof <= 0f) Assert.Empty(roofs);
        else
        {
            Assert.NotEmpty(roofs);
            Assert.All(roofs, r => Assert.InRange(r.Centre.Y, lowestRoof, highestRoof));
        }
    }

    // What the ground and the water cover is drawn before them, so it hides them before they are
    // shaded; everything standing on them is, and nothing else waits as long.
    [Fact]
    public void GroundAndWater_AreDrawnAfterEverythingStandingOnThem()
    {
        BuildCity();
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        var last = renderers.Where(r => r.DrawOrder > 0).Select(r => r.Name).OrderBy(n => n).ToArray();

        Assert.Equal(["Ground", "Harbour Water"], last);
        Assert.All(renderers.Where(r => r.DrawOrder > 0), r => Assert.Equal(1, r.DrawOrder));
        Assert.Contains(renderers, r => r.DrawOrder == 0 && r.Name.StartsWith("Buildings", StringComparison.Ordinal));
    }

    [Fact]
    public void Layout_StreetsCrossingsSidewalksAndRoofs_MatchTheBuiltCity()
    {
        var city = BuildCity();
        var grid = NavGrid.Current!;
        int n = StreetLines.Length;
        Assert.Equal(2 * n, city.Streets.Count);
        Assert.Equal(n * n, city.Crossings.Count);
        Assert.Equal(4 * (n - 1), city.Crossings.Count(c => c.OnLoop));

        foreach (var c in city.Crossings)
        {
            Assert.True(grid.IsWalkable(c.Centre), $"crossing at {c.Centre} is not walkable");
            // Both its streets pass through it.
            foreach (var street in new[] { city.Streets[c.StreetAlongX], city.Streets[c.StreetAlongZ] })
                Assert.True(DistanceToLine(c.Centre, street.From, street.To) < 0.01f, $"{street.Name} misses the crossing at {c.Centre}");
        }
        // Both lanes of every street can be driven end to end: road all the way, nothing standing on it
        // (a car-sized sphere swept down the lane hits nothing: parked cars, poles and signs keep to the kerbs).
        foreach (var street in city.Streets)
            foreach (int side in new[] { 1, -1 })
            {
                var (from, to) = street.Lane(side);
                Assert.Equal(LaneOffset, DistanceToLine(from, street.From, street.To), 0.001f);
                var up = new Vector3(0f, 0.95f, 0f);
                Assert.False(Physics.SphereCast(from + up, 0.9f, Vector3.Normalize(to - from), out var hit, Vector3.Distance(from, to), Obstacles),
                    $"{street.Name} lane {side} is blocked by {hit.Collider?.Name} at {hit.Point}");
                for (float t = 0f; t <= 1f; t += 0.05f)
                    Assert.True(grid.GroundHeight(Vector3.Lerp(from, to, t)) < 0.05f, $"{street.Name} lane {side} leaves the road at {Vector3.Lerp(from, to, t)}");
            }
        // Right-hand traffic: the lane driven along the street's direction lies on its right.
        var north = city.Streets.First(s => !s.AlongX);
        Assert.True(north.Lane(1).From.X > north.From.X);

        Assert.Equal(16, city.Sidewalks.Count);
        foreach (var lane in city.Sidewalks)
            for (int i = 0; i < lane.Corners.Length; i++)
            {
                var a = lane.Corners[i];
                var b = lane.Corners[(i + 1) % lane.Corners.Length];
                for (float t = 0f; t < 1f; t += 0.05f)
                {
                    var p = Vector3.Lerp(a, b, t);
                    Assert.True(grid.IsWalkable(p), $"the sidewalk of a {lane.District} block is blocked at {p}");
                    Assert.Equal(KerbHeight, grid.GroundHeight(p), 0.01f);
                }
            }

        Assert.NotEmpty(city.Rooftops);
        foreach (var roof in city.Rooftops)
        {
            Assert.True(Physics.Raycast(roof.Centre + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 200f, Obstacles), $"no roof under {roof.Centre}");
            Assert.Equal(roof.Centre.Y, hit.Point.Y, 0.05f);
            Assert.False(grid.IsWalkable(roof.Centre with { Y = 0f }), $"the ground under the roof at {roof.Centre} is walkable");
        }
        Assert.Equal(city.Crossings.Where(c => c.OnLoop).Select(c => c.Centre).Where(p => MathF.Abs(p.X) == MathF.Abs(p.Z)).ToHashSet(),
            city.Loop.ToHashSet());
    }

    [Theory]
    [InlineData(CityDistrict.Residential)]
    [InlineData(CityDistrict.Downtown)]
    [InlineData(CityDistrict.Docks)]
    [InlineData(CityDistrict.Park)]
    public void Arena_StartsInOpenSpace_FacingSpawnPointsTheWalkGridReaches(CityDistrict kind)
    {
        var city = BuildCity();
        var arena = city.ArenaOf(kind);
        var forward = Vector3.Transform(Vector3.UnitZ, arena.HeroFacing);
        var chest = arena.HeroStart + new Vector3(0f, 1.2f, 0f);

        Assert.Equal(kind, city.DistrictAt(arena.HeroStart));
        Assert.False(Physics.CheckSphere(chest, 2f, Obstacles), "something stands within 2 m of the start");
        // Nothing in the way for 20 m ahead, at head and at knee height.
        foreach (float height in new[] { 0.4f, 1.2f, 1.8f })
            Assert.False(Physics.SphereCast(arena.HeroStart + new Vector3(0f, height, 0f), 0.5f, forward, out var hit, 20f, Obstacles),
                $"at {height} m the view ahead is blocked by {hit.Collider?.Name} {hit.Distance:0.0} m out");

        var grid = NavGrid.Current!;
        var path = new List<Vector3>();
        Assert.True(arena.SpawnPoints.Count >= 6);
        foreach (var spawn in arena.SpawnPoints)
        {
            var to = spawn - arena.HeroStart;
            Assert.InRange(to.Length(), 15f, 70f);
            Assert.True(Rotations.Angle(forward, to with { Y = 0f }) < 50f, $"spawn point {spawn} is not ahead of the start");
            Assert.Equal(kind, city.DistrictAt(spawn));
            Assert.Equal(NavMeshPathStatus.PathComplete, grid.CalculatePath(arena.HeroStart, spawn, path));
        }
    }

    private static float DistanceToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var d = Vector3.Normalize(b - a);
        var ap = p - a;
        return (ap - d * Vector3.Dot(ap, d)).Length();
    }
}
