using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

/// <summary>
/// The clutter of the streets that can be knocked over: stacks of crates, barrels and bins on the
/// sidewalks, frozen until the hero or a cone runs into them, and traffic cones at the kerbs that
/// the cars and the hero send flying. Some stand by each level's start and some beside the
/// traffic's loops, where a car clips a cone into them.
/// </summary>
internal sealed class LooseBodyBuilder
{
    public GameObject Root = null!;                // all set by Build
    public readonly List<AmbientKinematicBody> Bodies = new();
    public readonly List<Rigidbody> Cones = new();

    public enum Kind { Crate, Barrel, Bin }

    /// <summary>How far a body's trigger volume reaches past its solid shape: the hero is noticed as it touches.</summary>
    public const float Reach = 0.35f;

    private Material _paint = null!;
    private PropMeshes _crate, _barrel, _bin, _cone;

    public static LooseBodyBuilder Build(CityBuilder.Layout city)
    {
        var b = new LooseBodyBuilder { Root = new GameObject("Loose Bodies") };
        b._paint = new Material("Loose Body Paint", Color.White) { Smoothness = 0.25f };
        // The frame still reads as dark lines on a crate in the fog: no plainer mesh than the flat one.
        var flatCrate = CrateMesh(1);
        b._crate = new PropMeshes(CrateMesh(0), flatCrate, flatCrate);
        b._barrel = PropMeshes.Make(BarrelMesh);
        // Three boxes: nothing to take away.
        b._bin = PropMeshes.Only(BinMesh());
        b._cone = PropMeshes.Make(ConeMesh);

        float walk = CityBuilder.RoadHalfWidth + CityBuilder.SidewalkWidth * 0.6f;
        float kerb = CityBuilder.RoadHalfWidth - 0.5f;
        foreach (var arena in city.Arenas.Values)
        {
            // Beside the street the hero starts on, a little way ahead, on both sidewalks.
            var ahead = Vector3.Transform(Vector3.UnitZ, arena.HeroFacing);
            var side = Vector3.Cross(Vector3.UnitY, ahead);
            var at = arena.HeroStart + ahead * 9f;
            float yaw = MathF.Atan2(ahead.X, ahead.Z) * Mathf.Rad2Deg;
            b.Stack(at + side * walk, yaw);
            b.Barrels(at + ahead * 6f - side * walk, yaw);
            b.Cone(at + side * kerb - ahead * 1.5f, yaw);
            b.Cone(at + side * kerb + ahead * 1.5f, yaw + 20f);
        }
        // On the traffic's block loops: a cone in the kerb lane and a stack behind it on the sidewalk.
        foreach (var (x, z, alongX) in new[] { (-20f, -40f, true), (0f, -20f, false), (60f, 40f, true), (60f, -80f, true), (-60f, 80f, true) })
        {
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            var side = alongX ? Vector3.UnitZ : Vector3.UnitX;
            var p = new Vector3(x, 0f, z);
            float yaw = alongX ? 90f : 0f;
            foreach (float s in new[] { -1f, 1f })
            {
                // Just inside the reach of a passing car's side.
                b.Cone(p + side * s * (CityBuilder.LaneOffset + 1f), yaw);
                b.Stack(p + side * s * walk + along * 2f, yaw);
                b.Body(Kind.Bin, p + side * s * walk - along * 3f, yaw);
            }
        }
        return b;
    }

    /// <summary>Three crates, two side by side and one on top across them.</summary>
    private void Stack(Vector3 at, float yaw)
    {
        var rot = Rotations.Euler(0f, yaw, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        Body(Kind.Crate, at - right * 0.48f, yaw + 4f);
        Body(Kind.Crate, at + right * 0.48f, yaw - 3f);
        Body(Kind.Crate, at + new Vector3(0f, 0.9f, 0f), yaw + 40f);
    }

    private void Barrels(Vector3 at, float yaw)
    {
        var right = Vector3.Transform(Vector3.UnitX, Rotations.Euler(0f, yaw, 0f));
        Body(Kind.Barrel, at - right * 0.4f, yaw);
        Body(Kind.Barrel, at + right * 0.4f, yaw + 30f);
        Body(Kind.Bin, at + right * 1.4f, yaw);
    }

    /// <summary>One loose body with its foot at <paramref name="at"/>, whose height is above the road or the sidewalk there.</summary>
    public AmbientKinematicBody Body(Kind kind, Vector3 at, float yaw)
    {
        var (name, meshes, size, mass) = kind switch
        {
            Kind.Crate => ("Crate", _crate, new Vector3(0.9f, 0.9f, 0.9f), 20f),
            Kind.Barrel => ("Barrel", _barrel, new Vector3(0.64f, 0.92f, 0.64f), 30f),
            _ => ("Bin", _bin, new Vector3(0.62f, 1f, 0.56f), 14f),
        };
        at.Y += Ground(at);
        var go = new GameObject($"{name} {Bodies.Count + 1}", Root.Transform);
        go.Transform.SetPositionAndRotation(at + new Vector3(0f, size.Y * 0.5f, 0f), Rotations.Euler(0f, yaw, 0f));
        var r = go.AddComponent<MeshRenderer>();
        meshes.Put(r);
        r.SharedMaterial = _paint;
        if (kind == Kind.Barrel)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = size.X * 0.5f;
            c.Height = size.Y;
        }
        else go.AddComponent<BoxCollider>().Size = size;
        var reach = go.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Size = size + new Vector3(Reach * 2f, Reach, Reach * 2f);
        // It waits for the hero and cones only: the street it stands in, the clutter beside it (the
        // layer loose bodies go on) and the crowd walking past would only cost it tests.
        reach.ExcludeLayers = (1 << CityBuilder.GroundLayer) | (1 << Physics.IgnoreRaycastLayer) | (1 << CityBuilder.CrowdLayer);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        var body = go.AddComponent<AmbientKinematicBody>();
        Bodies.Add(body);
        return body;
    }

    /// <summary>A traffic cone: light and loose from the start, so a car or the hero sends it flying into what stands near.</summary>
    public Rigidbody Cone(Vector3 at, float yaw)
    {
        at.Y += Ground(at);
        var go = new GameObject($"Cone {Cones.Count + 1}", Root.Transform) { Tag = "Cone" };
        go.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.36f, 0f), Rotations.Euler(0f, yaw, 0f));
        var r = go.AddComponent<MeshRenderer>();
        _cone.Put(r);
        r.SharedMaterial = _paint;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.42f, 0.72f, 0.42f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2.5f;
        Cones.Add(rb);
        return rb;
    }

    // The sidewalks stand a kerb above the road.
    private static float Ground(Vector3 p)
    {
        foreach (float line in CityBuilder.StreetLines)
        {
            if (MathF.Abs(p.X - line) < CityBuilder.RoadHalfWidth) return 0f;
            if (MathF.Abs(p.Z - line) < CityBuilder.RoadHalfWidth) return 0f;
        }
        return CityBuilder.KerbHeight;
    }

    // ----- meshes, centred on the body's middle; level 0 near, 1 distant, 2 far (see PropMeshes) -----

    private const float CrateHalf = 0.455f, CrateBoards = 0.365f;

    private static Mesh CrateMesh(int level)
    {
        var b = new MeshBuilder();
        var wood = new Color32(176, 128, 72, 255);
        var frame = new Color32(120, 82, 44, 255);
        if (level == 0)
        {
            b.AddBox(Vector3.Zero, new Vector3(0.86f, 0.86f, 0.86f), wood);
            // A frame of bars along every edge, slightly proud of the boards.
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                foreach (float u in new[] { -1f, 1f })
                    foreach (float v in new[] { -1f, 1f })
                    {
                        var (a1, a2) = Across(axis);
                        b.AddBox((a1 * u + a2 * v) * 0.41f, axis * 0.9f + (a1 + a2) * 0.09f, frame);
                    }
        }
        else
        {
            // The frame painted flat round each face: the bars stand out a few centimetres, under a pixel here.
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                foreach (float side in new[] { -1f, 1f })
                {
                    var n = axis * side;
                    var (t1, t2) = Across(axis);
                    Vector3 P(float u, float v, float r) => n * CrateHalf + (t1 * u + t2 * v) * r;
                    b.AddQuad(P(-1, -1, CrateBoards), P(1, -1, CrateBoards), P(1, 1, CrateBoards), P(-1, 1, CrateBoards), n, wood);
                    foreach (var (u0, v0, u1, v1) in new[] { (-1f, -1f, 1f, -1f), (1f, -1f, 1f, 1f), (1f, 1f, -1f, 1f), (-1f, 1f, -1f, -1f) })
                        b.AddQuad(P(u0, v0, CrateHalf), P(u1, v1, CrateHalf), P(u1, v1, CrateBoards), P(u0, v0, CrateBoards), n, frame);
                }
        }
        return b.ToMesh(PropMeshes.Name("Crate", level));
    }

    private static (Vector3, Vector3) Across(Vector3 axis) =>
        axis == Vector3.UnitX ? (Vector3.UnitY, Vector3.UnitZ) : axis == Vector3.UnitY ? (Vector3.UnitX, Vector3.UnitZ) : (Vector3.UnitX, Vector3.UnitY);

    private static Mesh BarrelMesh(int level)
    {
        var b = new MeshBuilder();
        var steel = new Color32(40, 86, 150, 255);
        var band = new Color32(28, 56, 100, 255);
        int sides = level == 0 ? 16 : 8;
        MeshParts.Cylinder(b, new Vector3(0f, -0.46f, 0f), 0.32f, 0.92f, steel, sides: sides);
        foreach (float y in new[] { -0.3f, 0.26f })
            MeshParts.Cylinder(b, new Vector3(0f, y, 0f), 0.335f, 0.05f, band, sides: sides);
        // The bung on the lid, a couple of pixels from across the street, none in the fog.
        if (level < 2) MeshParts.Cylinder(b, new Vector3(0.14f, 0.46f, 0f), 0.05f, 0.02f, band, sides: level == 0 ? 16 : 4);
        return b.ToMesh(PropMeshes.Name("Barrel", level));
    }

    private static Mesh BinMesh()
    {
        var b = new MeshBuilder();
        var body = new Color32(48, 120, 64, 255);
        var lid = new Color32(30, 82, 42, 255);
        b.AddBox(new Vector3(0f, -0.04f, 0f), new Vector3(0.6f, 0.92f, 0.54f), body);
        b.AddBox(new Vector3(0f, 0.46f, 0.02f), new Vector3(0.64f, 0.07f, 0.6f), lid);
        b.AddBox(new Vector3(0f, 0.2f, -0.28f), new Vector3(0.3f, 0.06f, 0.04f), lid);
        return b.ToMesh("Bin");
    }

    private static Mesh ConeMesh(int level)
    {
        int sides = level switch { 0 => 10, 1 => 6, _ => 4 };
        var b = new MeshBuilder();
        var orange = new Color32(240, 110, 24, 255);
        var white = new Color32(240, 240, 236, 255);
        b.AddBox(new Vector3(0f, -0.34f, 0f), new Vector3(0.42f, 0.04f, 0.42f), orange);
        // A tapered body in three bands: orange, a white stripe, orange to the tip.
        Frustum(b, -0.32f, -0.02f, 0.17f, 0.11f, orange, sides);
        Frustum(b, -0.02f, 0.12f, 0.11f, 0.08f, white, sides);
        Frustum(b, 0.12f, 0.36f, 0.08f, 0.025f, orange, sides);
        return b.ToMesh(PropMeshes.Name("Cone", level));
    }

    private static void Frustum(MeshBuilder b, float y0, float y1, float r0, float r1, Color32 colour, int sides)
    {
        float slope = (r0 - r1) / (y1 - y0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides, am = (a0 + a1) * 0.5f;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var n = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
            b.AddQuad(d0 * r0 + new Vector3(0, y0, 0), d1 * r0 + new Vector3(0, y0, 0), d1 * r1 + new Vector3(0, y1, 0), d0 * r1 + new Vector3(0, y1, 0), n, colour);
        }
    }
}
