using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

/// <summary>
/// Builds the city the levels are played in: a grid of streets with lane marks and crossings,
/// raised sidewalks, and four districts round the central crossing — downtown towers by the
/// harbour (north-east), the park (north-west), a residential grid (south-west) and the docks
/// (south-east), with a ring of the same beyond the playable area and water to the east and
/// south. The layout is fixed (a hash of each lot, not the run's random source), so every run,
/// replay and test plays in the same streets. Geometry is merged per block and material, so
/// the draw list stays short, whole blocks are culled and a far block is drawn in its far version;
/// collisions come from invisible static boxes. A walk grid covers the playable area for the enemies. What later code needs (streets,
/// crossings, sidewalks, rooftops, districts, props, level starts) comes back as a <see cref="Layout"/>.
/// </summary>
/// <remarks>Split by concern: <c>.Layout</c> (the data), <c>.Streets</c> (ground, water, marks, sidewalks),
/// one file per district, <c>.Props</c> (street furniture) and <c>.Meshes</c> (geometry helpers).</remarks>
public static partial class CityBuilder
{
    /// <summary>Street centre lines, the same along X and along Z; the outer two make the loop round the playable area.</summary>
    public static readonly float[] StreetLines = CityGrid.Lines;
    public const float RoadHalfWidth = 5f;
    /// <summary>Distance of a traffic lane's centre from the street's centre line.</summary>
    public const float LaneOffset = 2f;
    /// <summary>Distance of parked cars' centres from the street's centre line (beside the lanes, at the kerb).</summary>
    public const float ParkingOffset = 4f;
    public const float SidewalkWidth = 3f;
    public const float KerbHeight = 0.15f;
    /// <summary>The playable area ends here; invisible walls close the street ends.</summary>
    public const float Edge = CityGrid.Edge;
    /// <summary>The ring of buildings around the playable area reaches this far.</summary>
    public const float Outer = 125f;
    /// <summary>The quay's edge: water lies beyond it to the east, and south of the docks.</summary>
    public const float Quay = 92f;
    public const float WaterLevel = -1.4f;

    /// <summary>Layer of walkable static surfaces (ground, sidewalks): the walk grid reads its heights from them.</summary>
    public const int GroundLayer = 8;

    /// <summary>Layer of the city's crowd (passers-by, police, criminals): what loose bodies' reach leaves out.</summary>
    public const int CrowdLayer = 9;


    private static readonly Color32 Asphalt = new(58, 60, 66, 255);
    private static readonly Color32 LaneWhite = new(232, 232, 224, 255);
    private static readonly Color32 LaneYellow = new(236, 186, 40, 255);
    private static readonly Color32 Pavement = new(168, 164, 156, 255);
    private static readonly Color32 KerbStone = new(132, 130, 126, 255);
    private static readonly Color32 Grass = new(82, 140, 62, 255);
    private static readonly Color32 PathGravel = new(190, 170, 132, 255);
    private static readonly Color32 Concrete = new(150, 150, 146, 255);

    /// <summary>One block of the grid (or of the ring) while it is being built.</summary>
    private sealed class Site
    {
        public int Ix, Iz;
        /// <summary>The block with its sidewalks, and the lot inside them.</summary>
        public float X0, X1, Z0, Z1, Bx0, Bx1, Bz0, Bz1;
        public bool Ring;
        public CityDistrict District;
        public Chunk Chunk = null!;
        public GameObject Colliders = null!;
        public Layout Layout = null!;
        public int Index;

        public float Cx => (Bx0 + Bx1) * 0.5f;
        public float Cz => (Bz0 + Bz1) * 0.5f;
        public float Width => Bx1 - Bx0;
        public float Depth => Bz1 - Bz0;
        /// <summary>A fixed pseudo-random value in 0..1 for this block and <paramref name="salt"/>.</summary>
        public float Rand(int salt) => Hash(Index * 131 + salt, salt * 7 + Ix * 3 + Iz);
    }

    public static Layout Build()
    {
        LayerMask.SetLayerName(GroundLayer, "Ground");
        var layout = new Layout();
        var root = new GameObject("City");
        layout.Root = root;

        var mats = new Materials(
            new Material("City", Color.White) { Smoothness = 0.1f },
            new Material("Windows", Color.White) { Smoothness = 0.8f },
            new Material("City Lights", Color.White) { Unlit = true });
        var colliders = new GameObject("Colliders", root.Transform);
        LayOut(layout);
        var chunks = new ChunkGrid(mats, layout.Districts.ToDictionary(d => d.Kind, d => new GameObject(d.Name, root.Transform)));

        BuildGround(root, mats, colliders);
        BuildStreets(chunks, layout);
        BuildBlocks(chunks, colliders, layout);
        BuildFurniture(chunks, colliders, layout);
        BuildWalls(colliders);
        chunks.Flush();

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

    /// <summary>Which district a point of the city belongs to: the quarters round the central crossing.</summary>
    internal static CityDistrict Quarter(float x, float z) =>
        z >= 0f ? (x >= 0f ? CityDistrict.Downtown : CityDistrict.Park) : (x >= 0f ? CityDistrict.Docks : CityDistrict.Residential);

    /// <summary>Water lies east of the quay, and south of it from the central avenue eastwards.</summary>
    internal static bool IsWater(float x, float z) => x > Quay || (z < -Quay && x > -RoadHalfWidth);

    // ----- the plan as data -----

    private static void LayOut(Layout layout)
    {
        float a = StreetLines[0], b = StreetLines[^1];
        for (int i = 0; i < StreetLines.Length; i++)
            layout.Streets.Add(new Street(CityGrid.Streets[i], new Vector3(a, 0f, StreetLines[i]), new Vector3(b, 0f, StreetLines[i])));
        for (int i = 0; i < StreetLines.Length; i++)
            layout.Streets.Add(new Street(CityGrid.Avenues[i], new Vector3(StreetLines[i], 0f, a), new Vector3(StreetLines[i], 0f, b)));
        int n = StreetLines.Length;
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                bool loop = ix == 0 || iz == 0 || ix == n - 1 || iz == n - 1;
                layout.Crossings.Add(new Crossing(new Vector3(StreetLines[ix], 0f, StreetLines[iz]), iz, n + ix, loop));
            }

        layout.Districts.Add(new District(CityDistrict.Downtown, "Downtown", new Vector2(0f, 0f), new Vector2(Edge, Edge)));
        layout.Districts.Add(new District(CityDistrict.Park, "City Park", new Vector2(-Edge, 0f), new Vector2(0f, Edge)));
        layout.Districts.Add(new District(CityDistrict.Residential, "Linden Heights", new Vector2(-Edge, -Edge), new Vector2(0f, 0f)));
        layout.Districts.Add(new District(CityDistrict.Docks, "The Docks", new Vector2(0f, -Edge), new Vector2(Edge, 0f)));

        // Each district's fight is at one of its inner crossings: the hero starts down the street
        // that leads to it, with the crossing and its arms ahead, and nothing but road in between.
        AddArena(layout, CityDistrict.Residential, new Vector3(-40f, 0f, -40f), Vector3.UnitX);
        AddArena(layout, CityDistrict.Downtown, new Vector3(40f, 0f, 40f), Vector3.UnitZ);
        AddArena(layout, CityDistrict.Docks, new Vector3(40f, 0f, -40f), Vector3.UnitX);
        AddArena(layout, CityDistrict.Park, new Vector3(-40f, 0f, 40f), Vector3.UnitZ);
    }

    /// <summary>How far down its street the hero starts from the crossing it faces.</summary>
    public const float ArenaApproach = 26f;

    private static void AddArena(Layout layout, CityDistrict district, Vector3 crossing, Vector3 ahead)
    {
        var start = crossing - ahead * ArenaApproach;
        layout.Arenas[district] = new Arena(district, start, Rotations.LookRotation(ahead), SpawnPattern(crossing, ahead));
    }

    // Nearest first, spread over the three arms, so a small wave still comes from every side of the crossing.
    private static Vector3[] SpawnPattern(Vector3 crossing, Vector3 ahead)
    {
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        return new[]
        {
            crossing + ahead * 10f, crossing + side * 12f, crossing - side * 12f, crossing + ahead * 22f,
            crossing + side * 24f, crossing - side * 24f, crossing + ahead * 34f, crossing + ahead * 4f + side * 3f,
        };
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
}
