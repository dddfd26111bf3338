/*
 * Checks the shadow calculations that need no graphics device, using the Settings and Logs of the
 * engine test base. ShadowChoice is polled through Refresh as a frame would do it. ShadowView is
 * filled either by Begin and Finish from plain camera values, or by Build, which takes a Camera
 * and also gathers casters; world points are then projected through its ViewProjection to see
 * where they land. The last tests cover the blob used instead of a map: which transform counts as
 * the body above it, and how the disc is posed.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Tests;

namespace Duoform.Desktop.Tests;

/// <summary>
/// The CPU side of the sun's shadows: which quality a frame uses (command line, stored setting,
/// renderer default, a change while running), where the sun's map lies and what casts into it,
/// and where a blob shadow lies when shadows are off.
/// </summary>
public sealed class ShadowTests : EngineTest
{
    // ----- the quality -----

    [Theory]
    // flag, stored at start, stored later (null: unchanged), expected at start, expected later
    [InlineData(null, null, null, ShadowQuality.Low, ShadowQuality.Low)]
    [InlineData(null, "high", null, ShadowQuality.High, ShadowQuality.High)]
    [InlineData("off", "high", null, ShadowQuality.Off, ShadowQuality.Off)]
    [InlineData("off", "high", "low", ShadowQuality.Off, ShadowQuality.Low)]
    [InlineData(null, null, "off", ShadowQuality.Low, ShadowQuality.Off)]
    [InlineData("high", null, " LOW ", ShadowQuality.High, ShadowQuality.Low)]
    public void Choice_FlagThenStoredThenDefault_AndAStoredChangeWinsAtOnce(string? flag, string? stored, string? later, ShadowQuality atStart, ShadowQuality afterChange)
    {
        // The stored value must be in place before ShadowChoice is built, because a value present
        // at the start loses to the flag while one that changes later wins. With flag off and
        // stored high the start is Off; storing low afterwards gives Low.
        if (stored is not null) Settings.SetString(ShadowSettings.Key, stored);
        var choice = new ShadowChoice(flag is null ? null : Parse(flag), byDefault: ShadowQuality.Low);

        Assert.Equal(atStart, choice.Refresh());
        // A second call with nothing changed must not take the old stored value for a new choice
        // and override the flag.
        Assert.Equal(atStart, choice.Refresh());
        if (later is not null) Settings.SetString(ShadowSettings.Key, later);
        Assert.Equal(afterChange, choice.Refresh());
        // Valid values, including " LOW " with its spaces and capitals, are accepted without a log
        // line.
        Assert.DoesNotContain(Logs.Lines, l => l.Contains(ShadowSettings.Key));
    }

    /// <summary>
    /// Uses two kinds of bad value, a number under a text key and an unknown word. Each is reported
    /// once however often Refresh runs, and the quality in use carries on.
    /// </summary>
    [Fact]
    public void Choice_UnreadableStoredValue_IsLoggedOnceKeepsTheShadowsAndStaysStored()
    {
        Settings.SetInt(ShadowSettings.Key, 2);
        var choice = new ShadowChoice(null, ShadowQuality.High);

        Assert.Equal(ShadowQuality.High, choice.Refresh());
        Assert.Equal(ShadowQuality.High, choice.Refresh());
        Settings.SetString(ShadowSettings.Key, "ultra");
        Assert.Equal(ShadowQuality.High, choice.Refresh());
        Assert.Equal(ShadowQuality.High, choice.Refresh());

        Assert.Equal(1, Logs.Count("Stored ShadowQuality \"(not text)\""));
        Assert.Equal(1, Logs.Count("Stored ShadowQuality \"ultra\" is not off, low or high; shadows stay high."));
        // The bad text is left in the settings rather than overwritten with the quality in use.
        Assert.Equal("ultra", Settings.GetString(ShadowSettings.Key));
        ShadowSettings.Store(ShadowQuality.Off);
        // A bad value does not block later ones: the next valid choice applies at once.
        Assert.Equal(ShadowQuality.Off, choice.Refresh());
    }

    /// <summary>
    /// Throws on an unknown word, so a mistyped flag in a data row fails the test instead of
    /// passing as some default quality.
    /// </summary>
    private static ShadowQuality Parse(string s) => ShadowSettings.TryParse(s, out var q) ? q : throw new ArgumentException(s);

    // ----- the sun's view -----

    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));

    /// <summary>
    /// Fits the map to a camera with a 60 degree vertical view, 16:9, and no casters. ViewPoints
    /// repeats the angle and the aspect, so they must change together.
    /// </summary>
    private static ShadowView Fit(Vector3 position, Quaternion rotation, int resolution = 1024)
    {
        var v = new ShadowView();
        v.Begin(position, rotation, 60f, 16f / 9f, 0.3f, 1000f, Sun, resolution);
        v.Finish();
        return v;
    }

    /// <summary>
    /// Gives map coordinates in which the covered area runs from -1 to 1 on each axis, and a
    /// smaller Z is nearer the sun.
    /// </summary>
    private static Vector3 Clip(ShadowView v, Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1f), v.ViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    private static readonly Vector3 ViewPosition = new(12f, 2.5f, -40f);

    /// <summary>Corners and middles of the camera's view at its near plane, halfway to the shadow distance and at it.</summary>
    private static IEnumerable<Vector3> ViewPoints(Quaternion rot)
    {
        // Half of the 60 degree view is 30, so at distance d the view reaches 0.577 d up and 1.026
        // d sideways; the points are built along +z and then turned.
        float ty = MathF.Tan(30f * Mathf.Deg2Rad), tx = ty * 16f / 9f;
        foreach (float d in new[] { 0.3f, ShadowView.Distance * 0.5f, ShadowView.Distance })
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
                yield return ViewPosition + Vector3.Transform(new Vector3(sx * tx * d, sy * ty * d, d), rot);
    }

    private static Quaternion Turn(float yaw, float pitch) => Quaternion.CreateFromYawPitchRoll(yaw * Mathf.Deg2Rad, pitch * Mathf.Deg2Rad, 0f);

    /// <summary>
    /// The turns include steep pitches up and down, since a fit that holds only for a level camera
    /// would lose corners there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 10f)]
    [InlineData(200f, -30f)]
    [InlineData(315f, 60f)]
    public void View_CoversTheCamerasViewOutToTheShadowDistance(float yaw, float pitch)
    {
        var rot = Turn(yaw, pitch);
        var v = Fit(ViewPosition, rot);

        foreach (var corner in ViewPoints(rot))
        {
            var c = Clip(v, corner);
            Assert.True(MathF.Abs(c.X) <= 1f && MathF.Abs(c.Y) <= 1f && c.Z is >= -1f and <= 1f, $"view point {corner} lands at {c} in the map");
        }
    }

    /// <summary>
    /// If the map slid by part of a texel as the camera moves, shadow edges would crawl. Moves
    /// smaller and larger than a texel must both shift the map by whole texels.
    /// </summary>
    [Theory]
    [InlineData(0.013f, 0f, 0f)]
    [InlineData(0.37f, 0.2f, -0.05f)]
    [InlineData(-3.21f, 0f, 7.9f)]
    public void View_MovesInWholeTexels_SoShadowEdgesHoldStill(float dx, float dy, float dz)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);
        var a = Fit(new Vector3(5f, 2f, 5f), rot);
        var b = Fit(new Vector3(5f + dx, 2f + dy, 5f + dz), rot);

        // A fixed point of the world lands on the same spot within a texel in both maps.
        var p = new Vector3(3f, 0f, 9f);
        // Clip space is 2 wide over 1024 texels, so a difference times 1024 / 2 is a shift in
        // texels.
        var shift = (new Vector2(Clip(b, p).X, Clip(b, p).Y) - new Vector2(Clip(a, p).X, Clip(a, p).Y)) * 1024f / 2f;
        Assert.Equal(a.TexelSize, b.TexelSize, 5);
        // Compares with the nearest whole number, leaving 0.01 of a texel for float rounding.
        Assert.True(MathF.Abs(shift.X - MathF.Round(shift.X)) < 0.01f && MathF.Abs(shift.Y - MathF.Round(shift.Y)) < 0.01f, $"moved by {shift} texels");
    }

    /// <summary>
    /// The size must depend on the view's extent and not on its direction; otherwise turning the
    /// camera would rescale the texels and make edges shimmer even with whole-texel moves.
    /// </summary>
    [Fact]
    public void View_TexelsAreTheSameSizeWhicheverWayTheCameraTurns()
    {
        var a = Fit(Vector3.Zero, Quaternion.Identity, 2048);
        var b = Fit(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(2.1f, -0.7f, 0f), 2048);
        Assert.Equal(a.TexelSize, b.TexelSize, 5);
        // Over 2048 texels these bounds allow a map between about 20 and 123 units wide.
        Assert.InRange(a.TexelSize, 0.01f, 0.06f);
    }

    /// <summary>
    /// Scales a cube mesh, so size is the full width, height and depth and a box standing on the
    /// ground needs its centre at half its height.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 centre, Vector3 size, Material? material = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        r.SharedMaterial = material ?? new Material(name);
        return r;
    }

    /// <summary>
    /// Each box that is left out has its own reason: Behind and Aside lie where their shadows miss
    /// the view, Lamp is unlit, Glass is see-through, Pane has casting switched off, and Road is a
    /// wide slab only 0.1 thick.
    /// </summary>
    [Fact]
    public void Casters_AreWhatCanShadeTheView_TallTowardsTheSunIncludedAndNearerInDepth()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, -10f);
        var person = Box("Person", new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.4f));
        // A tower well outside the view's sphere on the sun's side: its shadow still falls on the view.
        var tower = Box("Tower", new Vector3(-0.35f, 0f, -0.45f) * 160f + new Vector3(0f, 60f, 0f), new Vector3(20f, 120f, 20f));
        // Lies down-light of the view, opposite the tower, so its shadow runs further away.
        var behind = Box("Behind", new Vector3(0.35f, 0f, 0.45f) * 200f, new Vector3(10f, 10f, 10f));
        var aside = Box("Aside", new Vector3(400f, 5f, 0f), new Vector3(10f, 10f, 10f));
        var lamp = Box("Lamp", new Vector3(1f, 3f, 0f), new Vector3(0.3f), new Material("Bulb") { Unlit = true });
        var glass = Box("Glass", new Vector3(-1f, 1f, 0f), new Vector3(1f), new Material("Glass", new Color(1f, 1f, 1f, 0.4f)));
        var road = Box("Road", new Vector3(0f, -0.05f, 0f), new Vector3(200f, 0.1f, 200f));
        var pane = Box("Pane", new Vector3(0f, 1.5f, 0.3f), new Vector3(1f, 1f, 0.05f));
        pane.CastShadows = false;

        var v = new ShadowView();
        v.Build(camera, 16f / 9f, Sun, 1024);

        // Compares names in sequence, so the order of Casters is checked along with its content.
        Assert.Equal(new[] { "Person", "Tower" }, v.Casters.Select(c => c.Name).ToArray());
        // Takes the middle of the tower's roof. It must still fall inside the map's depth range,
        // or the tower would be clipped and cast nothing.
        var towerTop = Clip(v, tower.Bounds.Max with { X = tower.Bounds.Center.X, Z = tower.Bounds.Center.Z });
        var personTop = Clip(v, new Vector3(0f, 1.8f, 0f));
        var ground = Clip(v, Vector3.Zero);
        Assert.True(towerTop.Z >= -1f && towerTop.Z < personTop.Z && personTop.Z < ground.Z && ground.Z <= 1f,
            $"depths: tower top {towerTop.Z}, person's head {personTop.Z}, ground {ground.Z}");
        Assert.All(new[] { behind, aside, lamp, glass, road, pane }, r => Assert.DoesNotContain(r, v.Casters));
    }

    /// <summary>
    /// The light moves 0.35 east and 0.45 north for each 0.8 it drops. The pole's top, 30 up,
    /// therefore throws its shadow to about (-8.9, 0, 21.9), well inside the view although the pole
    /// stands beside it. The drone at x -40, only 10 up, reaches just x -35.6 and stays outside.
    /// </summary>
    [Theory]
    // Camera at (0, 2, -10) looking north (+z) over a ground at 0; the sun's light travels east, down and north.
    [InlineData("in view", 0f, 0.9f, 0f, 0.6f, 1.8f, true)]
    [InlineData("behind the camera", 0f, 0.9f, -14f, 0.6f, 1.8f, false)]
    [InlineData("beside the view", -30f, 0.9f, 5f, 0.6f, 1.8f, false)]
    [InlineData("beside the view, a pole whose shadow falls across it", -22f, 15f, 5f, 0.5f, 30f, true)]
    [InlineData("above the view, a drone whose shadow falls in it", 0f, 25f, 10f, 1.6f, 0.5f, true)]
    [InlineData("above the ground beside the view, a drone", -40f, 10f, 10f, 1.6f, 0.5f, false)]
    [InlineData("past the shadows' reach", 0f, 0.9f, 40f, 0.6f, 1.8f, false)]
    [InlineData("past the shadows' reach to one side, in the view's box", 24f, 0.9f, 23f, 0.6f, 1.8f, false)]
    public void Casters_WhoseShadowCannotFallInTheView_AreLeftOut(string what, float x, float y, float z, float width, float height, bool kept)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, -10f);
        // Gives the shadows a surface at height 0 to fall on; Build works out from what is in view
        // how far down a shadow has to be followed.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        var caster = Box("Caster", new Vector3(x, y, z), new Vector3(width, height, width));

        var v = new ShadowView();
        v.Build(camera, 16f / 9f, Sun, 1024);

        // Every one of them lies in the sphere the map covers: only the view's own shape tells them apart.
        Assert.True(Vector3.Distance(caster.Bounds.Center, v.Centre) < v.Radius + caster.Bounds.Extents.Length() + ShadowView.ReachTowardsSun, what);
        Assert.Equal(kept, v.Casters.Contains(caster));
    }

    /// <summary>
    /// Calls ShadowFallsInView directly after Begin, so the floor can be chosen by hand instead of
    /// coming from the scene.
    /// </summary>
    [Fact]
    public void Casters_ShadowReachesDownToTheLowestSurfaceInView()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, -10f);
        // A drone well above and to the west of the view: its shadow reaches the view only down in a pit.
        var drone = Box("Drone", new Vector3(-40f, 10f, 10f), new Vector3(1.6f, 0.5f, 1.6f));
        var v = new ShadowView();
        v.Begin(camera.Transform.Position, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 1000f, Sun, 1024);

        Assert.False(v.ShadowFallsInView(drone.Bounds, floor: 0f));
        // The light now drops 40 units instead of 10, which carries the shadow 17.5 east rather
        // than 4.4.
        Assert.True(v.ShadowFallsInView(drone.Bounds, floor: -30f));
        // Nothing in view to fall on: only what is in view itself, which may shade itself.
        Assert.False(v.ShadowFallsInView(drone.Bounds, float.PositiveInfinity));
        Assert.True(v.ShadowFallsInView(new Bounds(new Vector3(0f, 1f, 0f), Vector3.One), float.PositiveInfinity));
    }

    /// <summary>
    /// A figure is judged at twice its distance: 6.9 counts as 13.8, still under 14, but is raised
    /// from near to distant, while 15.1 counts as 30.2 and gives far. A prop is judged at its real
    /// distance; the 20.1 row shows it, since doubling would give 40.2 and far instead of distant.
    /// </summary>
    [Theory]
    // distance from the camera, then the mesh cast for a figure (distant from 14 m, far from 30) and for a prop (distant from 15, far from 40)
    [InlineData(2f, "distant", "near")]
    [InlineData(6.9f, "distant", "near")]
    [InlineData(15.1f, "far", "distant")]
    [InlineData(20.1f, "far", "distant")]
    [InlineData(60f, "far", "far")]
    public void ShadowMesh_OfAFigureIsTheViewsAtTwiceTheDistance_NeverFinerThanItsDistantOne(float distance, string figure, string prop)
    {
        static Mesh Named(string n) => new(n);
        // The type argument is what makes a renderer a figure or a prop here; the meshes are alike
        // apart from their switching distances.
        T Made<T>(string name, float distantFrom, float farFrom) where T : MeshRenderer, new()
        {
            var r = new GameObject(name).AddComponent<T>();
            r.Mesh = Named("near");
            r.DistantMesh = Named("distant");
            r.FarMesh = Named("far");
            r.DistantFrom = distantFrom;
            r.FarFrom = farFrom;
            return r;
        }
        var person = Made<SkinnedMeshRenderer>("Person", 14f, 30f);
        var crate = Made<MeshRenderer>("Crate", 15f, 40f);
        var wall = new GameObject("Wall").AddComponent<MeshRenderer>();
        wall.Mesh = Named("near");

        Assert.Equal(figure, ShadowView.ShadowMesh(person, distance)!.Name);
        Assert.Equal(prop, ShadowView.ShadowMesh(crate, distance)!.Name);
        // A renderer with no coarser meshes casts its only one at any distance.
        Assert.Equal("near", ShadowView.ShadowMesh(wall, distance)!.Name);
    }

    /// <summary>
    /// ViewTexels gives the rectangle of the map that this view can look up, with the upper ends
    /// exclusive. It must be large enough for each lookup and still small enough to be worth using.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 10f)]
    [InlineData(200f, -30f)]
    [InlineData(315f, 60f)]
    public void ViewTexels_HoldEveryTexelTheViewLooksUp_AndLeaveTheRestOfTheMap(float yaw, float pitch)
    {
        var rot = Turn(yaw, pitch);
        var v = Fit(ViewPosition, rot);
        var (x0, y0, x1, y1) = v.ViewTexels();

        foreach (var point in ViewPoints(rot))
        {
            var c = Clip(v, point);
            // Maps clip -1 to 1 onto texels 0 to 1024, the resolution Fit uses by default.
            float u = (c.X + 1f) * 0.5f * 1024f, w = (c.Y + 1f) * 0.5f * 1024f;
            // With room for the lookup's blend around the point.
            Assert.True(u - 3f >= x0 && u + 3f <= x1 && w - 3f >= y0 && w + 3f <= y1, $"texel ({u}, {w}) outside [{x0}, {x1}) x [{y0}, {y1})");
        }
        // Guards against passing trivially by returning the whole map, which would satisfy the
        // containment check above.
        Assert.True((x1 - x0) * (y1 - y0) < 0.8f * 1024 * 1024, $"[{x0}, {x1}) x [{y0}, {y1}) is most of the map");

        var layer = new ShadowView();
        layer.BeginAround(ViewPosition, Sun, v.TexelSize, 3072);
        layer.Finish();
        // A map begun around a point has no camera view to narrow it, so the full 3072 square is
        // returned.
        Assert.Equal((0, 0, 3072, 3072), layer.ViewTexels());
    }

    // ----- blobs -----

    [Fact]
    public void Blob_LooksPastTheBodysOwnCollidersOnly_SoARiderLiesOnTheCar()
    {
        // Builds one hierarchy for each way the search upwards can end: the rider stops at its own
        // body although it sits under the car, the outfit climbs two levels to the rider, the
        // trigger does not count as a body, and the prop with no collider above it ends at its
        // root.
        var car = new GameObject("Car");
        car.AddComponent<BoxCollider>();
        var rider = new GameObject("Rider", car.Transform);
        rider.AddComponent<CapsuleCollider>();
        rider.AddComponent<Rigidbody>();
        var outfit = new GameObject("Outfit", new GameObject("Model", rider.Transform).Transform);
        var prop = new GameObject("Prop", new GameObject("Holder").Transform);
        var sensor = new GameObject("Sensor", car.Transform);
        sensor.AddComponent<SphereCollider>().IsTrigger = true;

        Assert.Same(rider.Transform, SceneRenderer.BodyOf(outfit.Transform));
        Assert.Same(car.Transform, SceneRenderer.BodyOf(car.Transform));
        Assert.Same(car.Transform, SceneRenderer.BodyOf(sensor.Transform));
        Assert.Same(prop.Transform.Root, SceneRenderer.BodyOf(prop.Transform));
    }

    /// <summary>
    /// The rows cover a flat floor, two slopes and a ceiling. Straight up and straight down are the
    /// special cases, as a turn from up to the normal has no unique axis there.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.866f, 0f)]
    [InlineData(0f, 0.7071f, -0.7071f)]
    [InlineData(0f, -1f, 0f)]
    public void Blob_LiesOnTheSurfaceItFound_TurnedToIt(float nx, float ny, float nz)
    {
        // The slopes are given as rounded decimals, so they are normalised before being compared
        // with unit directions.
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));
        var point = new Vector3(4f, 1.2f, -3f);

        var m = SceneRenderer.BlobPose(point, normal, 0.8f);

        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
        // The disc is a unit disc in its own XZ plane, so the image of UnitX minus the image of
        // the centre is one radius in the world.
        var rim = Vector3.Transform(Vector3.UnitX, m) - Vector3.Transform(Vector3.Zero, m);
        Assert.True(Vector3.Dot(up, normal) > 0.9999f, $"disc faces {up}, surface {normal}");
        // The disc floats 0.03 along the normal, not along world up, which keeps it clear of the
        // surface on slopes too.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, m), point + normal * 0.03f) < 1e-4f);
        Assert.Equal(0.8f, rim.Length(), 4);
        Assert.True(MathF.Abs(Vector3.Dot(rim, normal)) < 1e-4f, "the disc's rim leaves the surface");
    }
}
