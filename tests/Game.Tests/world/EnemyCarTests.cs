/*
 * Drives EnemyAi along small routes in stepped simulation time and checks waypoint order, arrival,
 * final pose, speed and wheel spin. Car wires a route and a car in one batch; each test then
 * advances the clock itself and reads the car's public state. Order samples the target index after
 * each fixed step, and Finite catches a pose that has gone to NaN or infinity. The last test needs
 * no car: it checks what Waypoint does to a renderer on its own object.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.Tests.world;

public sealed class EnemyCarTests : GameTest
{
    /// <summary>A car with a route through <paramref name="points"/>, starting at <paramref name="start"/> facing +Z.</summary>
    private static EnemyAi Car(Vector3 start, params Vector3[] points)
    {
        EnemyAi car = null!; // set inside the batch
        // EnemyAi is added before its start, waypoints and tyres are assigned, so all the wiring
        // sits inside a single batch.
        Runtime.Batch(() =>
        {
            var route = new GameObject("Route");
            var startGo = new GameObject("Start", route.Transform);
            startGo.Transform.Position = start;
            var go = new GameObject("Car");
            car = go.AddComponent<EnemyAi>();
            car.startPosition = startGo.Transform;
            for (int i = 0; i < points.Length; i++)
            {
                var p = new GameObject($"Waypoint {i}", route.Transform);
                p.Transform.Position = points[i];
                p.AddComponent<Waypoint>();
                // Waypoints go in by argument order, so an index into points is the same number
                // the tests compare with CurrentWayPoint.
                car.carWayPoints.Add(p.Transform);
            }
            car.tyres = new[] { new GameObject("Tyre", go.Transform).Transform };
        });
        return car;
    }

    /// <summary>
    /// Normalising a zero-length direction gives NaN, which can spoil the rotation while the
    /// position still looks right, so both are checked component by component.
    /// </summary>
    private static bool Finite(Transform t) =>
        float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && float.IsFinite(t.Position.Z)
        && float.IsFinite(t.Rotation.X) && float.IsFinite(t.Rotation.Y) && float.IsFinite(t.Rotation.Z) && float.IsFinite(t.Rotation.W);

    /// <summary>The waypoint indices the car heads for, in the order it takes them up, over <paramref name="seconds"/>.</summary>
    private static List<int> Order(EnemyAi car, float seconds)
    {
        // The target held before the first step counts as the first entry, so a car that never
        // changes target gives a list of one.
        var seen = new List<int> { car.CurrentWayPoint };
        for (float t = 0f; t < seconds; t += Time.FixedDeltaTime)
        {
            Runtime.Step(Time.FixedDeltaTime);
            // Only changes are recorded, one sample per step. A waypoint taken up and left within
            // the same step would not show.
            if (car.CurrentWayPoint != seen[^1]) seen.Add(car.CurrentWayPoint);
        }
        return seen;
    }

    [Fact]
    public void Route_IsDrivenInOrder_AndWrapsFromTheLastPointToTheFirst()
    {
        // At 10 units a second the car covers about 200 units in 20 seconds. The legs are 20, 20
        // and 20, then about 28.3 from the last point back to the first. The target returns to 0
        // near 60 and 128 units, and the eighth entry comes near 157, well inside the run.
        var car = Car(Vector3.Zero, new Vector3(0, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, 0));
        car.speed = 10f;

        var order = Order(car, 20f);

        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0, 1 }, order.Take(8));
        Assert.True(car.Laps >= 2);
        Assert.True(Finite(car.Transform));
    }

    [Fact]
    public void Arrival_IsMeasuredInSpace_SoARaisedWaypointIsClimbedTo()
    {
        // The first waypoint lies 20 units off, since 12 and 16 are the short sides of a 12-16-20
        // triangle. The unit direction is therefore (0, 0.6, 0.8).
        var car = Car(Vector3.Zero, new Vector3(0, 12, 16), new Vector3(0, 0, 40));
        car.speed = 10f;
        Runtime.Step(Time.FixedDeltaTime);
        // Straight at it, height included, whichever way the car faces.
        var dir = Vector3.Normalize(car.Transform.Position);
        Assert.Equal(0.6f, dir.Y, 2);
        Assert.Equal(0.8f, dir.Z, 2);

        // With the step already taken this makes 1.85 seconds, or 18.5 of the 20 units. The car
        // must have switched to waypoint 1 by then while still 1.5 to 2 units from waypoint 0, so
        // arrival counts at a distance and not on touch.
        Order(car, 1.85f - Time.FixedDeltaTime);
        Assert.Equal(1, car.CurrentWayPoint);
        Assert.InRange(Vector3.Distance(car.Transform.Position, new Vector3(0, 12, 16)), 1.5f, 2f);
    }

    [Theory]
    [InlineData("starts away from it", 0f)]
    [InlineData("starts on it", 10f)]
    public void OnePointRoute_ReachesItAndStays_WithAFinitePoseAndItsHeading(string how, float startZ)
    {
        var car = Car(new Vector3(0, 0, startZ), new Vector3(0, 0, 10));
        car.speed = 4f;
        // The yaw is set after the car was built, so the object is switched off and on to make the
        // car take its start pose again.
        car.startPosition!.Rotation = Rotations.Euler(0, 30, 0);
        car.GameObject.SetActive(false);
        car.GameObject.SetActive(true);

        // The 10 units take 2.5 seconds at speed 4, which leaves as long again standing on the
        // point, where there is no direction left to drive in.
        Seconds(5f);

        Assert.True(Finite(car.Transform), how);
        Assert.Equal(new Vector3(0, 0, 10), car.Transform.Position);
        // With a single point, arriving neither moves the index nor counts as a lap.
        Assert.Equal(0, car.CurrentWayPoint);
        Assert.Equal(0, car.Laps);
        var heading = Rotations.ToEuler(car.Transform.Rotation).Y;
        // A car that drove to the point faces along its way, yaw 0; one that began on it keeps the
        // start's yaw of 30. DeltaAngle compares round the circle, so 359.5 passes as 0.
        Assert.True(startZ == 0f ? MathF.Abs(Mathf.DeltaAngle(heading, 0f)) < 1f : MathF.Abs(Mathf.DeltaAngle(heading, 30f)) < 1f,
            $"{how}: heading {heading}");
    }

    [Fact]
    public void Step_NeverPassesTheWaypoint_EvenFarFasterThanTheLeg()
    {
        var car = Car(Vector3.Zero, new Vector3(0, 0, 30), new Vector3(0, 0, 60));
        // At this speed any step longer than 6 milliseconds would overshoot the 30-unit leg, so
        // the move has to be cut off at the waypoint.
        car.speed = 5000f;

        Runtime.Step(Time.FixedDeltaTime);

        Assert.Equal(new Vector3(0, 0, 30), car.Transform.Position);
        Assert.Equal(1, car.CurrentWayPoint);
    }

    /// <summary>
    /// Each row holds a label, the damage done to a working car, and a piece of the log line it
    /// must cause.
    /// </summary>
    public static TheoryData<string, Action<EnemyAi>, string> Broken => new()
    {
        { "no waypoints", c => c.carWayPoints.Clear(), "has no waypoints" },
        { "no start", c => c.startPosition = null, "has no start position" },
        { "a waypoint gone", c => EngineObject.DestroyImmediate(c.carWayPoints[0].GameObject), "missing waypoint" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenRoute_CarStandsStill_SayingWhyOnce(string how, Action<EnemyAi> breakIt, string said)
    {
        var car = Car(new Vector3(3, 0, 3), new Vector3(0, 0, 20), new Vector3(20, 0, 20));
        // One healthy frame runs before the damage, so the car has to notice a route that breaks
        // during play.
        Frames(1);
        breakIt(car);
        var before = car.Transform.Position;

        Seconds(2f);

        Assert.Equal(before, car.Transform.Position);
        Assert.True(Finite(car.Transform), how);
        // Two seconds hold many steps, so a message repeated on each of them would fail here.
        Assert.Single(Logs.Entries, e => e.Message.Contains(said));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Reactivation_PutsTheCarBackOnItsStart_HeadingForTheFirstPoint()
    {
        var car = Car(new Vector3(1, 0, 1), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0));
        car.speed = 8f;
        // The car covers 20 units. The first leg is about 9.06 and the second 10, so it has passed
        // two waypoints and heads for index 2.
        Seconds(2.5f);
        Assert.Equal(2, car.CurrentWayPoint);

        car.GameObject.SetActive(false);
        car.Transform.Position = new Vector3(50, 0, 50); // the mission moves it while it is off
        car.GameObject.SetActive(true);

        Assert.Equal(new Vector3(1, 0, 1), car.Transform.Position);
        Assert.Equal(0, car.CurrentWayPoint);
        Assert.Equal(8f, car.speed); // the speed stays what it was
    }

    [Theory]
    [InlineData("fast", 12f)]
    [InlineData("fast, then normal", 6f)]
    [InlineData("normal", 6f)]
    public void SpeedHandlers_SetTheHighOrTheNormalSpeed(string presses, float expected)
    {
        var car = Car(Vector3.Zero, new Vector3(0, 0, 100));
        car.averageSpeed = 6f;
        car.hightSpeed = 12f;
        // 9 is neither of the two set speeds, so a handler that did nothing would fail every row.
        car.speed = 9f;

        // OnSpeedDown selects hightSpeed and OnSpeedUp selects averageSpeed. The last call wins,
        // so "fast, then normal" ends at 6.
        foreach (var press in presses.Split(", "))
            if (press == "fast") car.OnSpeedDown(); else car.OnSpeedUp();

        Assert.Equal(expected, car.speed);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(40f)]
    public void Wheels_Spin150DegreesASecond_WhateverTheSpeed(float speed)
    {
        // The waypoint is far enough away that even at speed 40 the car, covering 16 units, does
        // not arrive during the test.
        var car = Car(Vector3.Zero, new Vector3(0, 0, 1000));
        car.speed = speed;
        var tyre = car.tyres[0];

        Seconds(0.4f);

        // Two fifths of a second: 60 degrees about the axle, none about anything else.
        float angle = Rotations.Angle(Quaternion.Identity, tyre.LocalRotation);
        Assert.Equal(60f, angle, 0);
        // Rotation about X leaves the X axis where it is, so a component of 1 rules out any tilt
        // about Y or Z.
        var axle = Vector3.Transform(Vector3.UnitX, tyre.LocalRotation);
        Assert.Equal(1f, axle.X, 3);
    }

    [Fact]
    public void Waypoint_HidesItsMarkerWhenPlayStarts()
    {
        var marker = new GameObject("Marker");
        var r = marker.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        marker.AddComponent<Waypoint>();
        Assert.True(r.Enabled);

        // The renderer is still on after the component is added; the first frame is what turns it
        // off.
        Frames(1);

        Assert.False(r.Enabled);
    }
}
