using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.ui;
using Duoform.Game.world;
using Duoform.Platform.Agents;

namespace Duoform.Game.scenes;

/// <summary>
/// Everything that lives in the city besides the gang's missions: the traffic and the pickup of
/// the car level with its race controls. Also sets up the missions of the levels that use them.
/// </summary>
internal sealed class CityLifeBuilder
{
    public TrafficBuilder Traffic = null!;   // all set by Build
    public LooseBodyBuilder Loose = null!;
    public Triggers KillZone = null!;
    public AmbientAINPCSpawner Ambient = null!;
    public GameObject RaceControls = null!;
    private GameplayHud _hud = null!;
    private HeroRig _hero = null!;

    private GameObject[] _lookouts = Array.Empty<GameObject>();
    private GameObject[] _gang = Array.Empty<GameObject>();
    private GameObject[] _drones = Array.Empty<GameObject>();

    public static CityLifeBuilder Build(CityBuilder.Layout city, HeroRig hero, GameplayHud hud, GameObject[] gang, IReadOnlyList<Vector3>? ride = null)
    {
        var life = new CityLifeBuilder { _hud = hud, _hero = hero, _lookouts = Lookouts(gang), _gang = gang };
        life._drones = DroneRig.BuildTemplates(hero.Root.Transform);
        life.Traffic = TrafficBuilder.Build(city, hero.Root, ride);
        life.Loose = LooseBodyBuilder.Build(city);
        life.KillZone = BuildKillZone();
        life.Ambient = AmbientLifeBuilder.Build(city);
        life.RaceControls = BuildRaceControls(hud, life.Traffic.AiCar.Driver);
        return life;
    }

    /// <summary>
    /// Under the streets and the harbour: a gang member that drops out of the city (into the water,
    /// through a gap) is taken out of the scene, so its removal still reaches the mission.
    /// </summary>
    private static Triggers BuildKillZone()
    {
        var go = new GameObject("Kill Zone");
        go.Transform.Position = new Vector3(0f, CityBuilder.WaterLevel - 20.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(CityBuilder.Outer * 2f, 40f, CityBuilder.Outer * 2f);
        return go.AddComponent<Triggers>();
    }

    /// <summary>Gives a level's mission its enemies, and what its kind needs besides a plain street fight.</summary>
    public void Configure(MissionManager m, LevelCatalog.Level level, GameObject[] roofGang)
    {
        m.joystick = _hud.Joystick;
        m.raceButton = RaceControls;
        m.enemies = level.Enemies.SelectMany(set => set switch
        {
            LevelCatalog.EnemySet.Lookout => _lookouts,
            LevelCatalog.EnemySet.Rooftop => roofGang,
            LevelCatalog.EnemySet.Drone => _drones,
            _ => _gang,
        }).ToArray();
        m.SingleEnemy = level.SingleEnemy;
        m.enemy = m.enemies.FirstOrDefault();
        m.notSpawm = level.NotSpawm;
        switch (level.Kind)
        {
            case LevelCatalog.LevelKind.AiCar:
                // The hero rides from the start: the seat, not the street start, is where it begins.
                m.translate = false;
                m.aiCarMission = true;
                m.AiCar = Traffic.AiCar.Root;
                m.aiCarPosition = Traffic.AiCarStart.GameObject;
                m.characterObject = _hero.Root;
                m.characterPosition = Traffic.Seat;
                m.joystickEnable = false;
                // The gang waits on the sidewalks along the ring, ahead of the pickup wherever it is.
                if (level.SpawnPoints is null)
                    m.spawnPosition = level.Route is { } route ? RouteSidewalkPoints(m.Transform, route, m.totalEnemiesToSpawn) : RingSidewalkPoints(m.Transform, m.totalEnemiesToSpawn);
                break;
            case LevelCatalog.LevelKind.Patrol:
                // Posts along the whole ring: too far apart to walk, a lap in the car.
                if (level.SpawnPoints is null) m.spawnPosition = RingSidewalkPoints(m.Transform, m.totalEnemiesToSpawn);
                m.translatePosition = RingStart(m.Transform);
                break;
            case LevelCatalog.LevelKind.SpawnZones:
                // The gang is placed by the zones as the hero walks in; the mission only counts.
                var paint = new Material("Spawn Zone Paint", Color.White) { Smoothness = 0.3f };
                for (int z = 0; z < level.Zones.Count; z++)
                    SpawnZoneBuilder.Build(m.Transform, $"Spawn Zone {z + 1}", level.Zones[z].Crossing, level.Zones[z].Ahead, m.enemies, paint);
                break;
        }
    }

    /// <summary>
    /// Gang members who hold their corner instead of hunting the hero across the city: a car is
    /// not caught on foot, so they wait for it to come by and shoot it out as it passes.
    /// </summary>
    private static GameObject[] Lookouts(GameObject[] gang) => EnemyRig.Variants(gang, " Lookout", static (_, npc) =>
    {
        npc.memoryTime = 4f;
        npc.wanderRadius = 3f;
        npc.detectionRadius = 30f;
        npc.fieldOfView = 220f;
        npc.maxHealth = npc.health = 50f;
    });

    /// <summary><paramref name="count"/> points spread evenly round the inner sidewalks of the ring the pickup drives.</summary>
    private static Transform[] RingSidewalkPoints(Transform mission, int count)
    {
        var holder = new GameObject("Ride Spawn Points", mission.Parent);
        float ring = CityBuilder.StreetLines[^1];
        float walk = ring - CityBuilder.RoadHalfWidth - CityBuilder.SidewalkWidth * 0.5f;
        var points = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            // Along the four sides in turn, a third of the way between the crossings.
            float u = (i + 0.5f) / count * 4f;
            int side = (int)u;
            float t = -ring + (u - side) * 2f * ring;
            // Not on a crossing, where the pickup turns.
            foreach (float street in CityBuilder.StreetLines) if (MathF.Abs(t - street) < 8f) t = street + MathF.Sign(-street + 0.1f) * 10f;
            var p = side switch
            {
                0 => new Vector3(t, CityBuilder.KerbHeight, -walk),
                1 => new Vector3(walk, CityBuilder.KerbHeight, t),
                2 => new Vector3(-t, CityBuilder.KerbHeight, walk),
                _ => new Vector3(-walk, CityBuilder.KerbHeight, -t),
            };
            var go = new GameObject($"Ride Spawn Point {i + 1}", holder.Transform);
            go.Transform.Position = p;
            go.Transform.LookAt(new Vector3(0f, p.Y, 0f));
            points[i] = go.Transform;
        }
        return points;
    }

    /// <summary>
    /// <paramref name="count"/> points spread evenly along a route of the pickup's own, on the sidewalk
    /// right of its lane, clear of the crossings where it turns.
    /// </summary>
    private static Transform[] RouteSidewalkPoints(Transform mission, IReadOnlyList<Vector3> route, int count)
    {
        var holder = new GameObject("Ride Spawn Points", mission.Parent);
        float perimeter = 0f;
        for (int i = 0; i < route.Count; i++) perimeter += Vector3.Distance(route[i], route[(i + 1) % route.Count]);
        var points = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            float s = (i + 0.5f) / count * perimeter;
            int leg = 0;
            float length = Vector3.Distance(route[0], route[1 % route.Count]);
            while (s > length && leg < route.Count - 1)
            {
                s -= length;
                leg++;
                length = Vector3.Distance(route[leg], route[(leg + 1) % route.Count]);
            }
            var from = route[leg];
            var dir = Vector3.Normalize(route[(leg + 1) % route.Count] - from);
            float along = Math.Clamp(s, 10f, length - 10f);
            var kerb = from + dir * along + Vector3.Cross(Vector3.UnitY, dir) * (CityBuilder.RoadHalfWidth + CityBuilder.SidewalkWidth * 0.5f);
            var go = new GameObject($"Ride Spawn Point {i + 1}", holder.Transform);
            go.Transform.Position = kerb with { Y = CityBuilder.KerbHeight };
            go.Transform.LookAt(from + dir * along);
            points[i] = go.Transform;
        }
        return points;
    }

    /// <summary>On the ring's south street near its west end, facing east along it.</summary>
    private static Transform RingStart(Transform mission)
    {
        float ring = CityBuilder.StreetLines[^1];
        var start = new GameObject("Patrol Start", mission.Parent);
        start.Transform.SetPositionAndRotation(new Vector3(-ring + 16f, 0f, -ring - CityBuilder.LaneOffset), Rotations.Euler(0f, 90f, 0f));
        return start.Transform;
    }

    /// <summary>The speed control of the car the hero rides, shown instead of the walking help while riding.</summary>
    private static GameObject BuildRaceControls(GameplayHud hud, EnemyAi driver)
    {
        var group = UiKit.Group("Race Controls", hud.Ui.gamePlay!.Transform);
        var g = group.Transform;
        UiKit.Box("Race Hint Back", g, UiKit.Bottom, new Vector2(-120, -18), new Vector2(900, 30), new Color(0f, 0f, 0f, 0.45f), 15f);
        GameplayHud.ControlsLine("Race Hint", g, ControlsHint.Line.Ride, new Vector2(-120, 0), 900f);
        UiKit.Button("Fast Button", g, "FAST", UiKit.Bottom, new Vector2(400, -70), new Vector2(130, 64), UiKit.ButtonGreen,
            driver, nameof(EnemyAi.OnSpeedDown), 26);
        UiKit.Button("Normal Button", g, "NORMAL", UiKit.Bottom, new Vector2(545, -70), new Vector2(140, 64), UiKit.ButtonGrey,
            driver, nameof(EnemyAi.OnSpeedUp), 22);
        var keys = group.AddComponent<RaceKeys>();
        keys.onFast.Bind(driver, nameof(EnemyAi.OnSpeedDown));
        keys.onNormal.Bind(driver, nameof(EnemyAi.OnSpeedUp));
        group.SetActive(false);
        return group;
    }
}
