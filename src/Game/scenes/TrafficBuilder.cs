using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

/// <summary>
/// The city's traffic: closed routes of waypoints in the right-hand lanes, through the street
/// crossings and round their corners on short arcs, with cars driving them; and the pickup the
/// hero rides on the car level, on the outer ring, inactive until its mission starts.
/// </summary>
internal sealed class TrafficBuilder
{
    /// <summary>Radius of the arc a car drives round a corner: tight to the kerb turning right, wide across the crossing turning left.</summary>
    public const float RightTurnRadius = 5f, LeftTurnRadius = 8f;

    public GameObject Root = null!;          // all set by Build
    public readonly List<EnemyAi> Cars = new();
    public CarRig AiCar = null!;
    public Transform AiCarStart = null!;
    public Transform Seat = null!;

    /// <summary>A closed route as street crossings (indices into the city's streets along X and Z), in driving order.</summary>
    private readonly record struct Route(string Name, (int X, int Z)[] Crossings, int Cars, float Speed);

    // One block each, clockwise (right turns only), clear of the streets the levels start on.
    private static readonly Route[] Routes =
    {
        new("Linden Loop", new[] { (1, 1), (1, 2), (2, 2), (2, 1) }, 2, 8f),
        new("Tower Loop", new[] { (3, 3), (3, 4), (4, 4), (4, 3) }, 1, 9f),
        new("Quay Loop", new[] { (3, 0), (3, 1), (4, 1), (4, 0) }, 1, 7.5f),
        new("Park Loop", new[] { (0, 3), (0, 4), (1, 4), (1, 3) }, 1, 8.5f),
    };

    private static readonly CarRig.Paint[] Paints =
    {
        new(new Color32(196, 38, 36, 255), new Color32(240, 240, 240, 255)),
        new(new Color32(242, 190, 36, 255), new Color32(30, 30, 30, 255)),
        new(new Color32(40, 92, 176, 255), new Color32(220, 220, 226, 255)),
        new(new Color32(232, 232, 228, 255), new Color32(60, 120, 200, 255)),
        new(new Color32(46, 136, 84, 255), new Color32(236, 226, 200, 255)),
    };

    /// <param name="ride">The crossings the pickup turns at, in driving order; null: the loop round the playable area.</param>
    public static TrafficBuilder Build(CityBuilder.Layout city, GameObject hero, IReadOnlyList<Vector3>? ride = null)
    {
        var t = new TrafficBuilder();
        t.Root = new GameObject("Traffic");
        var kit = new CarRig.Kit();
        var marker = new Material("Waypoint Marker", new Color(1f, 0.5f, 0.1f));
        int carNumber = 0;
        foreach (var route in Routes)
        {
            var points = RoutePoints(route.Crossings.Select(c => new Vector3(CityBuilder.StreetLines[c.X], 0f, CityBuilder.StreetLines[c.Z])).ToArray());
            var waypoints = Waypoints(t.Root.Transform, route.Name, points, marker);
            for (int k = 0; k < route.Cars; k++)
            {
                // Cars of one route start evenly spaced along it, so they never meet.
                int at = k * waypoints.Count / route.Cars;
                var start = StartMarker(waypoints, at, $"{route.Name} Start {k + 1}");
                var car = CarRig.Build(kit, $"Car {++carNumber}", Paints[(carNumber - 1) % Paints.Length], t.Root.Transform);
                Drive(car.Driver, waypoints, start, at, route.Speed);
                car.Driver.speed = route.Speed;
                t.Cars.Add(car.Driver);
            }
        }

        // The pickup rides the loop round the playable area anticlockwise, in the lanes the block loops do not use.
        var ring = Waypoints(t.Root.Transform, "Ride Loop", RoutePoints(ride?.ToArray() ?? city.Loop), marker);
        t.AiCarStart = StartMarker(ring, 0, "AI Car Start");
        var pickup = CarRig.Build(kit, "AI Car", new CarRig.Paint(new Color32(222, 104, 26, 255), new Color32(36, 36, 40, 255), Pickup: true), t.Root.Transform);
        Drive(pickup.Driver, ring, t.AiCarStart, 0, 9f);
        pickup.Driver.averageSpeed = 9f;
        pickup.Driver.hightSpeed = 15f;
        var seat = new GameObject("Seat", pickup.Root.Transform);
        seat.Transform.LocalPosition = new Vector3(0f, 1.05f, -1.1f);
        t.Seat = seat.Transform;
        // Gang members that reach the pickup are thrown off, at a cost to the rider.
        var reach = new GameObject("AI Car Trigger", pickup.Root.Transform);
        var zone = reach.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 1.2f, 0f);
        zone.Size = new Vector3(CarRig.Width + 1.6f, 2.4f, CarRig.Length + 1.6f);
        reach.AddComponent<AiCarTrigger>().characterObject = hero;
        pickup.Root.Transform.SetPositionAndRotation(t.AiCarStart.Position, t.AiCarStart.Rotation);
        pickup.Root.SetActive(false);
        t.AiCar = pickup;
        return t;
    }

    private static void Drive(EnemyAi driver, List<Transform> route, Transform start, int firstIndex, float speed)
    {
        driver.carWayPoints = new List<Transform>(route.Count);
        // Each car lists the route from the point after its start, so its first leg is ahead of it.
        for (int i = 0; i < route.Count; i++) driver.carWayPoints.Add(route[(firstIndex + 1 + i) % route.Count]);
        driver.startPosition = start;
        driver.averageSpeed = speed;
        driver.hightSpeed = speed * 1.6f;
        driver.Transform.SetPositionAndRotation(start.Position, start.Rotation);
    }

    private static Transform StartMarker(List<Transform> route, int index, string name)
    {
        var from = route[index].Position;
        var to = route[(index + 1) % route.Count].Position;
        var go = new GameObject(name, route[index].Parent);
        go.Transform.SetPositionAndRotation(from, Rotations.LookRotation(to - from));
        return go.Transform;
    }

    private static List<Transform> Waypoints(Transform root, string name, List<Vector3> points, Material marker)
    {
        var holder = new GameObject(name, root);
        var list = new List<Transform>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var go = new GameObject($"{name} Waypoint {i + 1}", holder.Transform);
            go.Transform.Position = points[i];
            go.Transform.LocalScale = new Vector3(0.3f, 1.2f, 0.3f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cylinder();
            r.SharedMaterial = marker;
            go.AddComponent<Waypoint>();
            list.Add(go.Transform);
        }
        return list;
    }

    /// <summary>
    /// The lane through the crossings (street centres, in driving order): at each corner an arc of
    /// four points from the incoming lane to the outgoing one. Crossings passed straight over need no points.
    /// </summary>
    public static List<Vector3> RoutePoints(Vector3[] crossings)
    {
        var points = new List<Vector3>();
        int n = crossings.Length;
        for (int i = 0; i < n; i++)
        {
            var prev = crossings[(i + n - 1) % n];
            var c = crossings[i];
            var next = crossings[(i + 1) % n];
            var dIn = Vector3.Normalize(c - prev);
            var dOut = Vector3.Normalize(next - c);
            // The lane corner: the crossing moved right of both the way in and the way out.
            var corner = c + (Right(dIn) + Right(dOut)) * CityBuilder.LaneOffset;
            float r = Vector3.Dot(dOut, Right(dIn)) > 0.5f ? RightTurnRadius : LeftTurnRadius;
            var centre = corner - dIn * r + dOut * r;
            for (int k = 0; k <= 3; k++)
            {
                float a = k * MathF.PI / 6f;
                points.Add(centre + r * (-dOut * MathF.Cos(a) + dIn * MathF.Sin(a)));
            }
        }
        return points;
    }

    private static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);
}
