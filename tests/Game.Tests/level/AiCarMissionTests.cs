/*
 * Tests the level in which the hero rides on a driven car, and the trigger that costs the rider
 * health when something touches it. Play builds a one-level fixture with a route, car, seat and
 * rider, loads it and keeps the driver, rider and start in fields, so it must run first in each
 * test. The riding tests then let time pass and compare positions. The contact tests take the
 * rider off the car and use Trigger and Arrive to stage contacts away from the route.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;
using static Duoform.Game.Tests.LevelFixture;

namespace Duoform.Game.Tests.level;

/// <summary>The car level: the hero seated on a driven car, and the car's contact rule.</summary>
public sealed class AiCarMissionTests : GameTest
{
    private EnemyAi _driver = null!;           // set by Play
    private ThirdPersonController _rider = null!;
    private Transform _carStart = null!;

    /// <summary>
    /// The high speed is set to twice averageSpeed, so the default of 6 gives 12 and a test that
    /// passes 5 gets 10.
    /// </summary>
    private void Play(float averageSpeed = 6f)
    {
        var fixture = new LevelFixture
        {
            Levels = 1,
            ConfigureMission = (m, _) =>
            {
                var route = new GameObject("Route");
                var start = new GameObject("Car Start", route.Transform);
                start.Transform.Position = new Vector3(0f, 0f, -20f);
                _carStart = start.Transform;
                var car = new GameObject("AI Car");
                // The car is switched off before its driver is added and is left so; the level has
                // to switch it on, which the first test checks.
                car.SetActive(false);
                _driver = car.AddComponent<EnemyAi>();
                _driver.startPosition = start.Transform;
                _driver.averageSpeed = averageSpeed;
                _driver.hightSpeed = 2f * averageSpeed;
                // Corners of a 20 by 40 rectangle. The last one is the car's start, so the route
                // closes on itself.
                foreach (var p in new[] { new Vector3(0, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, -20), new Vector3(0, 0, -20) })
                {
                    var w = new GameObject("Waypoint", route.Transform);
                    w.Transform.Position = p;
                    _driver.carWayPoints.Add(w.Transform);
                }
                var seat = new GameObject("Seat", car.Transform);
                seat.Transform.LocalPosition = new Vector3(0f, 1f, -1f);
                var hero = new GameObject("Rider") { Tag = "Player" };
                // Placed well away from the seat, so that a rider found on it must have been moved
                // there by the level.
                hero.Transform.Position = new Vector3(30f, 0f, 30f);
                _rider = hero.AddComponent<ThirdPersonController>();
                m.aiCarMission = true;
                m.AiCar = car;
                m.aiCarPosition = start;
                m.characterObject = hero;
                m.characterPosition = seat.Transform;
            },
        };
        fixture.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        fixture.Load();
        Seconds(1.1f);
    }

    [Fact]
    public void Start_SeatsTheRider_WhoRidesWithTheCarAtItsNormalSpeed_HeldInPlace()
    {
        Play();

        Assert.True(_driver.GameObject.ActiveSelf);
        Assert.Equal(6f, _driver.speed);
        Assert.Same(_driver.Transform, _rider.Transform.Parent);
        Assert.True(_rider.lockMovement);
        Assert.True(_rider.Rigidbody.IsKinematic);

        // Measured in the car's own space, where a seated rider's offset stays the same however
        // the car moves or turns.
        var seatOffset = _driver.Transform.InverseTransformPoint(_rider.Transform.Position);
        // The first leg is 40 units long, about 6.7 s at speed 6, so nine seconds take the car
        // past the corner.
        Seconds(9f);

        // Round the first corner and on: the rider is where the seat is, neither fallen nor left behind.
        Assert.True(_driver.CurrentWayPoint >= 1);
        Assert.True(Vector3.Distance(seatOffset, _driver.Transform.InverseTransformPoint(_rider.Transform.Position)) < 0.01f,
            $"{seatOffset} now {_driver.Transform.InverseTransformPoint(_rider.Transform.Position)} local {_rider.Transform.LocalPosition}");
        Assert.True(Vector3.Distance(seatOffset, _driver.Transform.InverseTransformPoint(_rider.Transform.Position)) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, -1f), seatOffset) < 1e-3f);
    }

    [Fact]
    public void End_PutsTheRiderDownWhereItIs_AndGivesItsBodyAndMovementBack()
    {
        Play();
        Seconds(3f);
        var where = _rider.Transform.Position;

        // Ends the mission. The rider has to be off the car before the car goes back to its start,
        // or as its child it would be carried along. After three seconds at speed 6 the two places
        // are some 18 units apart, far more than the half unit allowed below.
        KillAll(1);

        Assert.Null(_rider.Transform.Parent);
        // Down where it was riding (one more frame of driving at most), not at the car's start.
        Assert.InRange(Vector3.Distance(where, _rider.Transform.Position), 0f, 0.5f);
        Assert.False(_rider.lockMovement);
        Assert.False(_rider.Rigidbody.IsKinematic);
        Assert.False(_driver.GameObject.ActiveSelf);
        Assert.Equal(_carStart.Position, _driver.Transform.Position);
        Assert.Equal(6f, _driver.speed);
    }

    [Fact]
    public void SpeedControl_BetweenNormalAndFast_WhileRiding()
    {
        Play(averageSpeed: 5f);
        // OnSpeedDown gives the high speed and OnSpeedUp the normal one, whatever the names
        // suggest.
        _driver.OnSpeedDown();
        var a = _driver.Transform.Position;
        Seconds(1f);
        // The car has done about 5.5 of the first leg's 40 units when this begins, so it is still
        // on the straight and the distance between the two points is the distance driven. It is
        // compared to the nearest whole unit.
        Assert.Equal(10f, Vector3.Distance(a, _driver.Transform.Position), 0);

        _driver.OnSpeedUp();
        Assert.Equal(5f, _driver.speed);
    }

    // ----- the car's contact rule -----

    private static AiCarTrigger Trigger(ThirdPersonController character)
    {
        AiCarTrigger t = null!; // set inside the batch
        Runtime.Batch(() =>
        {
            var go = new GameObject("Car Trigger");
            // Far beyond the route, which ends at z = 20, so the car never drives into the
            // trigger.
            go.Transform.Position = new Vector3(0f, 0f, 100f);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4f, 3f, 6f);
            t = go.AddComponent<AiCarTrigger>();
            t.characterObject = character.GameObject;
        });
        return t;
    }

    /// <summary>Something walking into the trigger: a collider with the tag and, unless told not to, an agent.</summary>
    private static GameObject Arrive(string tag, bool agent = true)
    {
        GameObject go = null!;
        Runtime.Batch(() =>
        {
            go = new GameObject("Walker " + tag) { Tag = tag };
            // Starts 20 units from the trigger's centre, well outside its box, which reaches only
            // 3 units along z. It spends two frames there before being moved in, so the contact is
            // a fresh entry.
            go.Transform.Position = new Vector3(0f, 0f, 120f);
            var c = go.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0f, 1f, 0f);
            // A wander radius of 0 keeps the agent from strolling off by itself.
            if (agent) go.AddComponent<NpcAgent>().wanderRadius = 0f;
        });
        Frames(2);
        go.Transform.Position = new Vector3(0f, 0f, 100f);
        Frames(3);
        return go;
    }

    /// <summary>
    /// Counts every "Fail" line logged so far in the test, not just those since the last contact.
    /// </summary>
    private int Fails => Logs.Entries.Count(e => e.Message == "Fail");

    [Fact]
    public void EmeraldContacts_TakeTenHealthEach_WithoutClamp_AndFailAtZeroOrBelowEachTime()
    {
        Play();
        // Takes the rider off the moving car; the trigger finds it through characterObject, not by
        // where it stands.
        _rider.Transform.SetParent(null);
        // Starting at 15, the contacts leave 5, then -5, then -15: the first does not fail the
        // level, the second does, and nothing stops the count at zero.
        _rider.currentHealth = 15f;
        Trigger(_rider);

        var first = Arrive("Emerald");
        Assert.False(first.IsAlive);
        Assert.Equal(5f, _rider.currentHealth);
        Assert.Equal(0, Fails);

        var second = Arrive("Emerald");
        Assert.False(second.IsAlive);
        Assert.Equal(-5f, _rider.currentHealth);
        Assert.Equal(1, Fails);
        Assert.Equal(LevelFailReason.healthDown, Lgm.levelFail);
        Assert.Contains("levelFail", ShownPanels());

        Time.TimeScale = 1f; // play goes on (a revive): the next contact fails the level again
        Arrive("Emerald");
        Assert.Equal(-15f, _rider.currentHealth);
        Assert.True(Fails >= 2);
    }

    /// <summary>
    /// A contact counts only with both the Emerald tag and an agent. The first two rows lack the
    /// tag and the last lacks the agent, so the walker lives and health stays at 100.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", true)]
    [InlineData("Emerald", false)]
    public void OtherContacts_ChangeNothing(string tag, bool agent)
    {
        Play();
        _rider.Transform.SetParent(null);
        Trigger(_rider);

        var walker = Arrive(tag, agent);

        Assert.True(walker.IsAlive);
        Assert.Equal(100f, _rider.currentHealth);
        Assert.Equal(0, Fails);
    }
}
