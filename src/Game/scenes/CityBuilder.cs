using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.scenes;

/// <summary>
/// Builds the city the levels are played in: a grid of streets with lane marks and crossings,
/// raised sidewalks, blocks of buildings with windows, a park in the middle, and street furniture.
/// The layout is fixed (a hash of each lot, not the run's random source), so every run, replay and
/// test plays in the same streets. Geometry is merged into a few meshes per material; collisions
/// come from invisible static boxes. A walk grid covers the streets for the enemies.
/// </summary>
public static class CityBuilder
{
    /// <summary>Street centre lines, the same along X and along Z.</summary>
    public static readonly float[] Streets = { -60f, -20f, 20f, 60f };
    public const float RoadHalfWidth = 5f;
    public const float SidewalkWidth = 3f;
    public const float KerbHeight = 0.15f;
    /// <summary>The playable area ends here; invisible walls close the street ends.</summary>
    public const float Edge = 68f;
    /// <summary>The ring of buildings around the playable area reaches this far.</summary>
    public const float Outer = 100f;

    /// <summary>Layer of walkable static surfaces (ground, sidewalks): the walk grid reads its heights from them.</summary>
    public const int GroundLayer = 8;

    private static readonly Color32 Asphalt = new(58, 60, 66, 255);
    private static readonly Color32 LaneWhite = new(232, 232, 224, 255);
    private static readonly Color32 LaneYellow = new(236, 186, 40, 255);
    private static readonly Color32 Pavement = new(168, 164, 156, 255);
    private static readonly Color32 KerbStone = new(132, 130, 126, 255);
    private static readonly Color32 Grass = new(82, 140, 62, 255);
    private static readonly Color32 PathGravel = new(190, 170, 132, 255);

    private static readonly Color32[] Facades =
    {
        new(196, 120, 92, 255), new(214, 196, 160, 255), new(122, 138, 158, 255), new(176, 88, 72, 255),
        new(230, 222, 206, 255), new(96, 112, 128, 255), new(200, 160, 96, 255), new(150, 168, 140, 255),
        new(110, 96, 120, 255), new(226, 178, 130, 255),
    };

    /// <summary>What the rest of the scene needs to know about the city.</summary>
    public sealed class Layout
    {
        public GameObject Root = null!; // set by Build
        /// <summary>Where the hero starts (on the sidewalk at the park's south edge) and which way it faces.</summary>
        public Vector3 HeroStart;
        public Quaternion HeroFacing = Quaternion.Identity;
        /// <summary>Points on the streets where enemies may appear, far enough from the hero's start.</summary>
        public readonly List<Vector3> SpawnPoints = new();
        public int Buildings;
    }

    public static Layout Build()
    {
        LayerMask.SetLayerName(GroundLayer, "Ground");
        var layout = new Layout();
        var root = new GameObject("City");
        layout.Root = root;

        var white = new Material("City", Color.White) { Smoothness = 0.1f };
        var glass = new Material("Windows", Color.White) { Smoothness = 0.8f };
        var bulbs = new Material("Lamp Bulbs", new Color(1f, 0.95f, 0.8f)) { Emission = new Color(1f, 0.85f, 0.55f), Unlit = true };

        var colliders = new GameObject("Colliders", root.Transform);
        BuildGround(root, white, colliders);
        BuildStreets(root, white);
        BuildBlocks(root, white, glass, colliders, layout);
        BuildFurniture(root, white, bulbs, colliders);
        BuildWalls(colliders);

        layout.HeroStart = new Vector3(0f, KerbHeight, -13.5f);
        layout.HeroFacing = Quaternion.Identity;
        // Street points all around the park: enemies come from every side.
        foreach (var p in new[]
                 {
                     new Vector3(-20f, 0f, 20f), new Vector3(20f, 0f, 20f), new Vector3(-20f, 0f, -40f), new Vector3(20f, 0f, -40f),
                     new Vector3(0f, 0f, 60f), new Vector3(-40f, 0f, 20f), new Vector3(40f, 0f, 20f), new Vector3(-40f, 0f, -20f),
                     new Vector3(40f, 0f, -20f), new Vector3(0f, 0f, -60f), new Vector3(-60f, 0f, 0f), new Vector3(60f, 0f, 0f),
                 })
            layout.SpawnPoints.Add(p);

        NavGrid.Build(new NavGridSettings
        {
            Min = new Vector3(-Edge, -1f, -Edge),
            Max = new Vector3(Edge, 2f, Edge),
            CellSize = 1f,
            GroundLayers = 1 << GroundLayer,
            ObstacleLayers = Physics.AllLayers,
            AgentRadius = 0.45f,
        });
        return layout;
    }

    /// <summary>The city's daylight: a warm sun, ambient, sky gradient and distance fog.</summary>
    public static void Daylight()
    {
        RenderSettings.AmbientColor = new Color(0.48f, 0.5f, 0.56f);
        RenderSettings.SkyColor = new Color(0.3f, 0.55f, 0.9f);
        RenderSettings.HorizonColor = new Color(0.78f, 0.86f, 0.94f);
        RenderSettings.GroundColor = new Color(0.36f, 0.36f, 0.38f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.76f, 0.84f, 0.92f);
        RenderSettings.FogStartDistance = 70f;
        RenderSettings.FogEndDistance = 240f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1.15f;
        sun.Transform.Rotation = Rotations.Euler(new Vector3(52f, -35f, 0f));
    }

    // ----- ground -----

    private static void BuildGround(GameObject root, Material mat, GameObject colliders)
    {
        var b = new MeshBuilder();
        const float far = 400f;
        // Asphalt everywhere at street level; blocks and the park sit on top of it.
        b.AddQuad(new Vector3(-far, 0f, -far), new Vector3(far, 0f, -far), new Vector3(far, 0f, far), new Vector3(-far, 0f, far), Vector3.UnitY, Asphalt);
        Renderer(root, "Ground", b.ToMesh("Ground"), mat);
        var ground = StaticBox(colliders, "Ground Collider", new Vector3(0f, -0.5f, 0f), new Vector3(2 * far, 1f, 2 * far));
        ground.Layer = GroundLayer;
    }

    private static void BuildStreets(GameObject root, Material mat)
    {
        var b = new MeshBuilder();
        const float y = 0.012f;
        foreach (float s in Streets)
        {
            // Dashed white lane lines along the street, broken at the crossings.
            for (float t = -Outer; t < Outer; t += 6f)
            {
                if (NearCrossing(t + 1.5f, 9.5f)) continue;
                FlatRect(b, new Vector2(s - 0.12f, t), new Vector2(s + 0.12f, t + 3f), y, LaneWhite);
                FlatRect(b, new Vector2(t, s - 0.12f), new Vector2(t + 3f, s + 0.12f), y, LaneWhite);
            }
            // Solid yellow edge lines near the kerbs.
            foreach (float side in new[] { -1f, 1f })
            {
                float e = s + side * (RoadHalfWidth - 0.45f);
                for (int i = -1; i < Streets.Length; i++)
                {
                    float from = i < 0 ? -Outer : Streets[i] + RoadHalfWidth + SidewalkWidth;
                    float to = i + 1 < Streets.Length ? Streets[i + 1] - RoadHalfWidth - SidewalkWidth : Outer;
                    FlatRect(b, new Vector2(e - 0.1f, from), new Vector2(e + 0.1f, to), y, LaneYellow);
                    FlatRect(b, new Vector2(from, e - 0.1f), new Vector2(to, e + 0.1f), y, LaneYellow);
                }
            }
        }
        // Zebra crossings on every side of every crossing.
        foreach (float cx in Streets)
            foreach (float cz in Streets)
            {
                float d = RoadHalfWidth + SidewalkWidth - 1.6f;
                for (float k = -RoadHalfWidth + 0.6f; k < RoadHalfWidth - 0.3f; k += 1.1f)
                {
                    FlatRect(b, new Vector2(cx + k, cz + d - 1.2f), new Vector2(cx + k + 0.55f, cz + d + 0.4f), y * 1.5f, LaneWhite);
                    FlatRect(b, new Vector2(cx + k, cz - d - 0.4f), new Vector2(cx + k + 0.55f, cz - d + 1.2f), y * 1.5f, LaneWhite);
                    FlatRect(b, new Vector2(cx + d - 1.2f, cz + k), new Vector2(cx + d + 0.4f, cz + k + 0.55f), y * 1.5f, LaneWhite);
                    FlatRect(b, new Vector2(cx - d - 0.4f, cz + k), new Vector2(cx - d + 1.2f, cz + k + 0.55f), y * 1.5f, LaneWhite);
                }
            }
        Renderer(root, "Lane Marks", b.ToMesh("Lane Marks"), mat);
    }

    private static bool NearCrossing(float t, float reach)
    {
        foreach (float s in Streets) if (MathF.Abs(t - s) < reach) return true;
        return false;
    }

    // ----- blocks -----

    /// <summary>The spans between streets (sidewalk included), from the outer ring inwards.</summary>
    private static IEnumerable<(float From, float To)> Spans()
    {
        float edge = RoadHalfWidth;
        yield return (-Outer, Streets[0] - edge);
        for (int i = 0; i + 1 < Streets.Length; i++) yield return (Streets[i] + edge, Streets[i + 1] - edge);
        yield return (Streets[^1] + edge, Outer);
    }

    private static void BuildBlocks(GameObject root, Material mat, Material glass, GameObject colliders, Layout layout)
    {
        var spans = Spans().ToArray();
        var walks = new MeshBuilder();
        var park = new MeshBuilder();
        int blockIndex = 0;
        for (int ix = 0; ix < spans.Length; ix++)
            for (int iz = 0; iz < spans.Length; iz++)
            {
                var (x0, x1) = spans[ix];
                var (z0, z1) = spans[iz];
                bool ring = ix == 0 || iz == 0 || ix == spans.Length - 1 || iz == spans.Length - 1;
                bool isPark = ix == spans.Length / 2 && iz == spans.Length / 2;

                // The raised block: sidewalk all round, kerb stones at its edge.
                var centre = new Vector3((x0 + x1) * 0.5f, KerbHeight * 0.5f, (z0 + z1) * 0.5f);
                var size = new Vector3(x1 - x0, KerbHeight, z1 - z0);
                walks.AddBox(centre, size, KerbStone);
                FlatRect(walks, new Vector2(x0 + 0.3f, z0 + 0.3f), new Vector2(x1 - 0.3f, z1 - 0.3f), KerbHeight + 0.006f, Pavement);
                var block = StaticBox(colliders, $"Block {blockIndex} Collider", centre, size);
                block.Layer = GroundLayer;

                float bx0 = x0 + SidewalkWidth, bx1 = x1 - SidewalkWidth, bz0 = z0 + SidewalkWidth, bz1 = z1 - SidewalkWidth;
                if (isPark) BuildPark(park, colliders, bx0, bx1, bz0, bz1);
                else
                {
                    var facades = new MeshBuilder();
                    var windows = new MeshBuilder();
                    layout.Buildings += BuildLots(facades, windows, colliders, blockIndex, bx0, bx1, bz0, bz1, ring);
                    var blockGo = new GameObject($"Block {blockIndex}", root.Transform);
                    Renderer(blockGo, "Buildings", facades.ToMesh($"Block {blockIndex} Buildings"), mat);
                    Renderer(blockGo, "Windows", windows.ToMesh($"Block {blockIndex} Windows"), glass);
                }
                blockIndex++;
            }
        Renderer(root, "Sidewalks", walks.ToMesh("Sidewalks"), mat);
        Renderer(root, "Park", park.ToMesh("Park"), mat);
    }

    private static int BuildLots(MeshBuilder facades, MeshBuilder windows, GameObject colliders, int block,
        float x0, float x1, float z0, float z1, bool ring)
    {
        int nx = Math.Max(1, (int)MathF.Round((x1 - x0) / 12f));
        int nz = Math.Max(1, (int)MathF.Round((z1 - z0) / 12f));
        float lx = (x1 - x0) / nx, lz = (z1 - z0) / nz;
        int count = 0;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float h0 = Hash(block * 31 + i, j * 17 + block);
                float h1 = Hash(block * 7 + j, i * 13 + 5);
                float h2 = Hash(i * 101 + block, j * 3 + 11);
                // Ring buildings stand taller so the city closes the view; inner ones vary more.
                float height = ring ? 22f + h0 * 34f : 9f + h0 * h0 * 34f;
                float inset = 0.6f + h1 * 1.2f;
                var min = new Vector2(x0 + i * lx + inset, z0 + j * lz + inset);
                var max = new Vector2(x0 + (i + 1) * lx - inset, z0 + (j + 1) * lz - inset);
                var colour = Facades[(int)(h2 * Facades.Length) % Facades.Length];
                Building(facades, windows, min, max, height, colour, h1 > 0.5f);
                var centre = new Vector3((min.X + max.X) * 0.5f, KerbHeight + height * 0.5f, (min.Y + max.Y) * 0.5f);
                StaticBox(colliders, $"Building {block}.{i}.{j}", centre, new Vector3(max.X - min.X, height, max.Y - min.Y));
                count++;
            }
        return count;
    }

    private static void Building(MeshBuilder b, MeshBuilder w, Vector2 min, Vector2 max, float height, Color32 colour, bool warmWindows)
    {
        float baseY = KerbHeight;
        var centre = new Vector3((min.X + max.X) * 0.5f, baseY + height * 0.5f, (min.Y + max.Y) * 0.5f);
        var size = new Vector3(max.X - min.X, height, max.Y - min.Y);
        b.AddBox(centre, size, colour);
        // Darker ground floor band and a roof ledge.
        var shade = Scale(colour, 0.62f);
        b.AddBox(new Vector3(centre.X, baseY + 1.6f, centre.Z), new Vector3(size.X + 0.16f, 3.2f, size.Z + 0.16f), shade);
        b.AddBox(new Vector3(centre.X, baseY + height + 0.3f, centre.Z), new Vector3(size.X + 0.5f, 0.6f, size.Z + 0.5f), Scale(colour, 0.75f));
        // A roof box (stairs, machinery).
        b.AddBox(new Vector3(centre.X + size.X * 0.18f, baseY + height + 1.2f, centre.Z - size.Z * 0.15f),
            new Vector3(size.X * 0.3f, 2.4f, size.Z * 0.28f), new Color32(120, 120, 124, 255));

        var glassDark = new Color32(52, 74, 100, 255);
        var glassLit = warmWindows ? new Color32(250, 214, 140, 255) : new Color32(150, 196, 230, 255);
        const float floor = 3.3f;
        int floors = (int)((height - 4f) / floor);
        Face(w, new Vector3(min.X, 0, min.Y), new Vector3(max.X, 0, min.Y), -Vector3.UnitZ, floors, floor, glassDark, glassLit);
        Face(w, new Vector3(max.X, 0, max.Y), new Vector3(min.X, 0, max.Y), Vector3.UnitZ, floors, floor, glassDark, glassLit);
        Face(w, new Vector3(min.X, 0, max.Y), new Vector3(min.X, 0, min.Y), -Vector3.UnitX, floors, floor, glassDark, glassLit);
        Face(w, new Vector3(max.X, 0, min.Y), new Vector3(max.X, 0, max.Y), Vector3.UnitX, floors, floor, glassDark, glassLit);
        // Shop fronts: wide dark glass on the ground floor.
        Shop(w, new Vector3(min.X, 0, min.Y), new Vector3(max.X, 0, min.Y), -Vector3.UnitZ, glassDark);
        Shop(w, new Vector3(max.X, 0, max.Y), new Vector3(min.X, 0, max.Y), Vector3.UnitZ, glassDark);
        Shop(w, new Vector3(min.X, 0, max.Y), new Vector3(min.X, 0, min.Y), -Vector3.UnitX, glassDark);
        Shop(w, new Vector3(max.X, 0, min.Y), new Vector3(max.X, 0, max.Y), Vector3.UnitX, glassDark);
    }

    private static void Face(MeshBuilder w, Vector3 a, Vector3 c, Vector3 normal, int floors, float floorHeight, Color32 dark, Color32 lit)
    {
        var along = c - a;
        float length = along.Length();
        var dir = along / length;
        int columns = Math.Max(1, (int)(length / 2.6f));
        float step = length / columns;
        var outward = normal * 0.05f;
        for (int f = 0; f < floors; f++)
        {
            float y0 = KerbHeight + 4.2f + f * floorHeight, y1 = y0 + 1.9f;
            for (int k = 0; k < columns; k++)
            {
                float s0 = k * step + step * 0.22f, s1 = (k + 1) * step - step * 0.22f;
                var p0 = a + dir * s0 + outward;
                var p1 = a + dir * s1 + outward;
                var colour = Hash((int)(p0.X * 7 + p0.Z * 3) + k, f * 5 + (int)p0.Z) > 0.72f ? lit : dark;
                w.AddQuad(p0 with { Y = y0 }, p1 with { Y = y0 }, p1 with { Y = y1 }, p0 with { Y = y1 }, normal, colour);
            }
        }
    }

    private static void Shop(MeshBuilder w, Vector3 a, Vector3 c, Vector3 normal, Color32 colour)
    {
        var along = c - a;
        float length = along.Length();
        var dir = along / length;
        var outward = normal * 0.12f;
        var p0 = a + dir * 0.8f + outward;
        var p1 = a + dir * (length - 0.8f) + outward;
        float y0 = KerbHeight + 0.3f, y1 = KerbHeight + 2.7f;
        w.AddQuad(p0 with { Y = y0 }, p1 with { Y = y0 }, p1 with { Y = y1 }, p0 with { Y = y1 }, normal, colour);
    }

    private static void BuildPark(MeshBuilder b, GameObject colliders, float x0, float x1, float z0, float z1)
    {
        float y = KerbHeight + 0.01f;
        FlatRect(b, new Vector2(x0, z0), new Vector2(x1, z1), y, Grass);
        float cx = (x0 + x1) * 0.5f, cz = (z0 + z1) * 0.5f;
        FlatRect(b, new Vector2(cx - 1.5f, z0), new Vector2(cx + 1.5f, z1), y + 0.005f, PathGravel);
        FlatRect(b, new Vector2(x0, cz - 1.5f), new Vector2(x1, cz + 1.5f), y + 0.005f, PathGravel);
        // A fountain in the middle.
        AppendPrimitive(b, Mesh.Cylinder(), Matrix4x4.CreateScale(6f, 0.35f, 6f) * Matrix4x4.CreateTranslation(cx, y + 0.35f, cz), new Color32(170, 168, 160, 255));
        AppendPrimitive(b, Mesh.Cylinder(), Matrix4x4.CreateScale(5.2f, 0.05f, 5.2f) * Matrix4x4.CreateTranslation(cx, y + 0.66f, cz), new Color32(70, 140, 200, 255));
        AppendPrimitive(b, Mesh.Cylinder(), Matrix4x4.CreateScale(0.8f, 1.2f, 0.8f) * Matrix4x4.CreateTranslation(cx, y + 1.2f, cz), new Color32(170, 168, 160, 255));
        StaticBox(colliders, "Fountain", new Vector3(cx, y + 0.6f, cz), new Vector3(5.6f, 1.2f, 5.6f));

        // Trees in the four lawns.
        foreach (var (tx, tz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            for (int k = 0; k < 3; k++)
            {
                float px = cx + tx * (4.5f + 2.8f * k);
                float pz = cz + tz * (8.5f - 2.2f * k);
                Tree(b, colliders, new Vector3(px, y, pz), 0.8f + 0.3f * Hash(k, (int)(tx * 3 + tz)));
            }
        // Benches along the paths.
        Bench(b, colliders, new Vector3(cx - 3f, y, cz - 7f), 90f);
        Bench(b, colliders, new Vector3(cx + 3f, y, cz + 7f), -90f);
        Bench(b, colliders, new Vector3(cx + 7f, y, cz - 3f), 0f);
        Bench(b, colliders, new Vector3(cx - 7f, y, cz + 3f), 180f);
    }

    // ----- street furniture -----

    private static void BuildFurniture(GameObject root, Material mat, Material bulbMat, GameObject colliders)
    {
        var b = new MeshBuilder();
        var bulbs = new MeshBuilder();
        float lampOffset = RoadHalfWidth + 0.6f;
        foreach (float s in Streets)
            for (float t = -Edge + 4f; t <= Edge - 4f; t += 16f)
            {
                if (NearCrossing(t, 10f)) continue;
                Lamp(b, bulbs, colliders, new Vector3(s + lampOffset, KerbHeight, t), -1f, true);
                Lamp(b, bulbs, colliders, new Vector3(t, KerbHeight, s - lampOffset), 1f, false);
            }
        // Trees and benches on the sidewalks round the park, facing the streets.
        float walk = 20f - RoadHalfWidth - SidewalkWidth * 0.5f;
        foreach (float t in new[] { -8f, 8f })
        {
            Tree(b, colliders, new Vector3(t, KerbHeight, walk), 0.7f);
            Tree(b, colliders, new Vector3(walk, KerbHeight, t), 0.7f);
            Tree(b, colliders, new Vector3(-walk, KerbHeight, t), 0.7f);
        }
        Bench(b, colliders, new Vector3(-4f, KerbHeight, walk), 180f);
        Bench(b, colliders, new Vector3(walk, KerbHeight, -3f), 90f);
        Bench(b, colliders, new Vector3(-walk, KerbHeight, 3f), -90f);
        Renderer(root, "Street Furniture", b.ToMesh("Street Furniture"), mat);
        Renderer(root, "Lamp Bulbs", bulbs.ToMesh("Lamp Bulbs"), bulbMat);
    }

    private static void Lamp(MeshBuilder b, MeshBuilder bulbs, GameObject colliders, Vector3 foot, float armSign, bool armAlongX)
    {
        var pole = new Color32(44, 48, 54, 255);
        const float height = 6f;
        AppendPrimitive(b, Mesh.Cylinder(), Matrix4x4.CreateScale(0.18f, height * 0.5f, 0.18f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, height * 0.5f, 0)), pole);
        var arm = armAlongX ? new Vector3(armSign, 0, 0) : new Vector3(0, 0, armSign);
        var armSize = armAlongX ? new Vector3(1.6f, 0.12f, 0.12f) : new Vector3(0.12f, 0.12f, 1.6f);
        b.AddBox(foot + new Vector3(0, height, 0) + arm * 0.8f, armSize, pole);
        b.AddBox(foot + new Vector3(0, height - 0.1f, 0) + arm * 1.5f, new Vector3(0.5f, 0.18f, 0.5f), pole);
        bulbs.AddBox(foot + new Vector3(0, height - 0.24f, 0) + arm * 1.5f, new Vector3(0.36f, 0.1f, 0.36f));
        StaticBox(colliders, "Lamp", foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.25f, height, 0.25f));
    }

    private static void Tree(MeshBuilder b, GameObject colliders, Vector3 foot, float scale)
    {
        AppendPrimitive(b, Mesh.Cylinder(), Matrix4x4.CreateScale(0.35f * scale, 1.4f * scale, 0.35f * scale) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 1.4f * scale, 0)),
            new Color32(104, 74, 50, 255));
        AppendPrimitive(b, Mesh.Sphere(), Matrix4x4.CreateScale(3.4f * scale) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 3.9f * scale, 0)),
            new Color32(58, 122, 54, 255));
        AppendPrimitive(b, Mesh.Sphere(), Matrix4x4.CreateScale(2.4f * scale) * Matrix4x4.CreateTranslation(foot + new Vector3(0.6f * scale, 5f * scale, 0.3f * scale)),
            new Color32(72, 142, 62, 255));
        StaticBox(colliders, "Tree", foot + new Vector3(0, 1.4f * scale, 0), new Vector3(0.5f * scale, 2.8f * scale, 0.5f * scale));
    }

    private static void Bench(MeshBuilder b, GameObject colliders, Vector3 foot, float yaw)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad);
        var wood = new Color32(150, 98, 56, 255);
        var iron = new Color32(40, 40, 44, 255);
        void Part(Vector3 local, Vector3 size, Color32 c) =>
            AppendPrimitive(b, Mesh.Cube(), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(local) * rot * Matrix4x4.CreateTranslation(foot), c);
        Part(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), wood);
        Part(new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.4f, 0.06f), wood);
        Part(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f), iron);
        Part(new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f), iron);
        StaticBox(colliders, "Bench", foot + new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.6f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad));
    }

    private static void BuildWalls(GameObject colliders)
    {
        // The street ends lead out into the ring; invisible walls keep the fight inside.
        const float h = 30f;
        StaticBox(colliders, "Wall North", new Vector3(0, h * 0.5f, Edge + 0.5f), new Vector3(2 * Edge + 2f, h, 1f));
        StaticBox(colliders, "Wall South", new Vector3(0, h * 0.5f, -Edge - 0.5f), new Vector3(2 * Edge + 2f, h, 1f));
        StaticBox(colliders, "Wall East", new Vector3(Edge + 0.5f, h * 0.5f, 0), new Vector3(1f, h, 2 * Edge + 2f));
        StaticBox(colliders, "Wall West", new Vector3(-Edge - 0.5f, h * 0.5f, 0), new Vector3(1f, h, 2 * Edge + 2f));
    }

    // ----- helpers -----

    private static GameObject StaticBox(GameObject parent, string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = centre;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private static void Renderer(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    private static void FlatRect(MeshBuilder b, Vector2 min, Vector2 max, float y, Color32 colour) =>
        b.AddQuad(new Vector3(min.X, y, min.Y), new Vector3(max.X, y, min.Y), new Vector3(max.X, y, max.Y), new Vector3(min.X, y, max.Y), Vector3.UnitY, colour);

    /// <summary>Copies a mesh's triangles into the builder, placed by <paramref name="m"/> and coloured.</summary>
    internal static void AppendPrimitive(MeshBuilder b, Mesh mesh, Matrix4x4 m, Color32 colour)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        int start = b.VertexCount;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            var normal = i < n.Length ? Mathf.NormalizedOrZero(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            b.AddVertex(Vector3.Transform(v[i], m), normal, i < uv.Length ? uv[i] : Vector2.Zero, colour);
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3) b.AddTriangle(start + idx[t], start + idx[t + 1], start + idx[t + 2]);
    }

    private static Color32 Scale(Color32 c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    /// <summary>A fixed pseudo-random value in 0..1 for a pair of integers.</summary>
    internal static float Hash(int a, int b)
    {
        unchecked
        {
            uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
