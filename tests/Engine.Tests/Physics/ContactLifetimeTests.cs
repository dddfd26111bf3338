/*
 * Tests that contacts begin, last and end correctly in the cases where a physics engine may stop
 * looking: sleeping bodies, resting bodies kept awake, objects moved through their transform, and
 * colliders that are disabled, resized or destroyed. The tests bring a scene to rest, change one
 * thing, step on, and compare the calls noted by ContactRecorder with an exact list. RestingInZone
 * prepares a sleeping box and RestingAwake a still box that is woken before each step. Several
 * tests assert the sleep state first, because without it they would not exercise the case they are
 * meant for.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

/// <summary>Contacts with bodies moved by code, bodies that sleep, and objects that leave the world mid-contact.</summary>
public sealed class ContactLifetimeTests : EngineTest
{
    /// <summary>
    /// Creates a kinematic capsule and, if asked, lets it stand for a while before returning. With
    /// 0 no time passes, so the caller moves a fresh body.
    /// </summary>
    private static Rigidbody KinematicWalker(Vector3 start, float idleFirst = 0f)
    {
        Rigidbody rb = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Walker");
            go.Transform.Position = start;
            go.AddComponent<CapsuleCollider>();
            rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
        });
        if (idleFirst > 0f) Seconds(idleFirst);
        return rb;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)] // long enough at rest for the body to fall asleep first
    public void Trigger_KinematicBodyMovedByItsTransform_EnterAndExitOnce(float idle)
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(2f, 2f, 2f), "Zone");
        var walker = KinematicWalker(new Vector3(-6f, 0f, 0f), idle);
        var walkerRec = walker.GameObject.AddComponent<ContactRecorder>();
        // 120 moves of 0.1 m take the walker from x = -6 to 6. The zone reaches 1 m to either side
        // of the origin, so it is crossed completely.
        for (int i = 0; i < 120; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Runtime.Step(Frame);
        }
        Assert.Equal(new[] { "TriggerEnter Walker", "TriggerExit Walker" }, zone.Calls);
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone" }, walkerRec.Calls);
        // Nothing may hold back or push a kinematic body, so it ends exactly where the code put
        // it.
        Assert.Equal(6f, walker.Position.X, 3);
    }

    [Fact]
    public void Trigger_MovingTriggerSweepsOverRestingBody_EnterAndExitOnce()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        Seconds(3f);
        Assert.True(box.IsSleeping);
        // The zone spans y from 0.2 to 1.0, which meets the box but keeps clear of the ground;
        // touching that would add calls to the list.
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(-5f, 0.6f, 0f), new Vector3(1f, 0.8f, 1f), "Zone");
        for (int i = 0; i < 100; i++)
        {
            zone.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Runtime.Step(Frame);
        }
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box" }, zone.Calls);
    }

    [Fact]
    public void SleepingBody_GravitySwitchedBackOn_Falls()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 5f, 0f));
        box.UseGravity = false;
        Seconds(3f);
        // With no gravity and no speed the box falls asleep in mid-air, so switching gravity on
        // has to wake it as well.
        Assert.True(box.IsSleeping);
        box.UseGravity = true;
        Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void SleepingBody_GroundDestroyedUnderIt_Falls()
    {
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        Seconds(3f);
        Assert.True(box.IsSleeping);
        EngineObject.Destroy(ground);
        // The box itself was not touched. Losing what it rests on must be enough to wake it.
        Seconds(1f);
        Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position.Y}");
    }

    [Fact]
    public void SleepingBody_KinematicSwitchedOff_FallsFromWhereItWas()
    {
        var box = PhysicsScene.Box(new Vector3(0f, 5f, 0f));
        box.IsKinematic = true;
        Seconds(3f);
        box.IsKinematic = false;
        Seconds(0.5f);
        // Free fall for 0.5 s covers about 1.2 m, so the box must be below 4 m unless it started
        // late.
        Assert.True(box.Transform.Position.Y < 4f, $"box at {box.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collision_OneSideLeavesTheWorld_OnlyTheOtherHearsTheExit(bool destroy)
    {
        var ground = PhysicsScene.Ground();
        var groundRec = ground.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box(new Vector3(0f, 0.6f, 0f));
        var boxRec = box.GameObject.AddComponent<ContactRecorder>();
        Seconds(1f);
        // Both ways of leaving the world must look the same to the ground: destruction and
        // deactivation.
        if (destroy) EngineObject.Destroy(box.GameObject); else box.GameObject.SetActive(false);
        Seconds(1f);
        Assert.Equal(new[] { "CollisionEnter Box", "CollisionExit Box" }, groundRec.Calls);
        // The box is gone or inactive when the contact ends, so it gets no exit of its own.
        Assert.Equal(new[] { "CollisionEnter Ground" }, boxRec.Calls);
        Assert.DoesNotContain(Logs.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void Trigger_ReceiverDestroysItselfInEnter_NoFurtherCallsAndNoErrors()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone");
        var box = PhysicsScene.Box(Vector3.Zero);
        box.UseGravity = false;
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        // The component destroys its own object during the very callback in which the contact is
        // being reported, after the recorder has been added.
        box.GameObject.AddComponent<DestroyOnEnter>();
        Seconds(1f);
        Assert.False(box.GameObject.IsAlive);
        Assert.Equal(new[] { "TriggerEnter Zone" }, rec.Calls);
        // The zone survives and must hear the exit, otherwise it would go on counting a box that
        // no longer exists.
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box" }, zone.Calls);
        Assert.DoesNotContain(Logs.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void Trigger_DisabledCollider_ZoneHearsExit_ReenabledEntersAgain()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone");
        var box = PhysicsScene.Box(Vector3.Zero);
        box.UseGravity = false;
        var collider = box.GetComponent<BoxCollider>()!;
        Seconds(0.1f);
        // The box does not move in this test; switching its collider off and on is what ends the
        // contact and starts it again.
        collider.Enabled = false;
        Seconds(0.1f);
        collider.Enabled = true;
        Seconds(0.1f);
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box", "TriggerEnter Box" }, zone.Calls);
    }

    [Fact]
    public void Trigger_ChildColliderOfABody_ReportsToTheColliderAndToTheBody()
    {
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), "Zone");
        ContactRecorder bodyRec = null!, childRec = null!;
        Runtime.Batch(() =>
        {
            var root = new GameObject("Car");
            root.Transform.Position = new Vector3(0f, 10f, 0f);
            root.AddComponent<Rigidbody>();
            bodyRec = root.AddComponent<ContactRecorder>();
            var child = new GameObject("Bumper", root.Transform);
            // The collider is on the child and the Rigidbody on the root. The zone is told of the
            // child by name, and only once, while both objects in the car hear of the zone.
            child.AddComponent<BoxCollider>();
            childRec = child.AddComponent<ContactRecorder>();
        });
        // The zone covers y from 4.5 to 5.5; in 2 s of falling from 10 m the car is well past it.
        Seconds(2f);
        Assert.Equal(new[] { "TriggerEnter Bumper", "TriggerExit Bumper" }, zone.Calls);
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone" }, childRec.Calls);
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone" }, bodyRec.Calls);
    }

    /// <summary>A box asleep on the ground inside a zone; changes to either must still be noticed.</summary>
    private (ContactRecorder Zone, Rigidbody Box, ContactRecorder BoxRec) RestingInZone()
    {
        PhysicsScene.Ground();
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "Zone");
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Seconds(3f);
        Assert.True(box.IsSleeping);
        return (zone, box, rec);
    }

    [Fact]
    public void SleepingBody_MovedAwayByItsTransform_LeavesZoneAndGround()
    {
        var (zone, box, rec) = RestingInZone();
        // One assignment ends two contacts of a sleeping body, with the ground and with the zone.
        // The test makes no WakeUp call, so the move has to be noticed by itself.
        box.Transform.Position = new Vector3(10f, 5f, 0f);
        Frames(2);
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box" }, zone.Calls);
        // The order counts too: the collision exit is delivered before the trigger exit, while the
        // enters came the other way round.
        Assert.Equal(new[] { "TriggerEnter Zone", "CollisionEnter Ground", "CollisionExit Ground", "TriggerExit Zone" }, rec.Calls);
    }

    [Fact]
    public void ZoneEnabledOverASleepingBody_Enters()
    {
        var (zone, _, _) = RestingInZone();
        var collider = zone.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        Seconds(1f);
        // Neither the box nor the zone moves, so the collider that comes back must look for
        // sleeping bodies as well as active ones.
        collider.Enabled = true;
        Frames(2);
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box", "TriggerEnter Box" }, zone.Calls);
    }

    [Fact]
    public void ZoneShrunkAwayFromASleepingBody_Exits()
    {
        var (zone, _, _) = RestingInZone();
        var collider = zone.GetComponent<BoxCollider>()!;
        collider.Center = new Vector3(0f, 1.5f, 0f);
        // The zone now spans y from 2.25 to 2.75, while the top of the box is at 1.0.
        collider.Size = new Vector3(4f, 0.5f, 4f);
        Frames(2);
        Assert.Equal(new[] { "TriggerEnter Box", "TriggerExit Box" }, zone.Calls);
    }

    private sealed class DestroyOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// Listens to nothing. It gives TriggerBox a component type without adding a callback to the
    /// zone.
    /// </summary>
    private sealed class Marker : Component { }

    [Fact]
    public void RestingPairs_StaysKeepComing_AndStartForAListenerAddedLater()
    {
        var (zone, box, _) = RestingInZone();
        // Stays arrive once per fixed step, not once per frame, so the fixed steps are counted to
        // know how many to expect.
        var steps = zone.GameObject.AddComponent<StepCounter>();
        int before = zone.StayCount;
        Frames(10);
        Assert.True(steps.Steps > 0);
        // The zone holds one resting box, which makes one stay per step even though the box
        // sleeps.
        Assert.Equal(before + steps.Steps, zone.StayCount);

        // A zone nobody listens to for stays, then a listener on the sleeping body inside it.
        var quiet = PhysicsScene.TriggerBox<Marker>(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), "Quiet");
        Frames(3);
        var late = box.GameObject.AddComponent<StayCounter>();
        // Reset together with the arrival of the new listener, so both counters cover the same
        // five frames.
        steps.Steps = 0;
        Frames(5);
        Assert.True(box.IsSleeping);
        // The box lies in two zones, Zone and Quiet, and hears a stay from each at every step.
        // With 4 steps that would be 8.
        Assert.Equal(2 * steps.Steps, late.Stays);
        Assert.Equal(new[] { "Quiet", "Zone" }, late.Others.Distinct().Order());
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class StayCounter : Component
    {
        public int Stays;
        public readonly List<string> Others = new();
        protected internal override void OnTriggerStay(Collider other) { Stays++; Others.Add(other.GameObject.Name); }
    }

    [Fact]
    public void StaticColliderUnderAParentMovedByCode_EntersAndLeavesAZone()
    {
        PhysicsScene.Ground();
        var zone = PhysicsScene.TriggerBox<ContactRecorder>(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), "Zone");
        var rig = new GameObject("Rig");
        rig.Transform.Position = new Vector3(10f, 0f, 0f);
        var post = new GameObject("Post", rig.Transform);
        post.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        Seconds(1f);
        Assert.Empty(zone.Calls);

        // Only the parent is moved. The post has neither a body nor a change to its own local
        // position, so its collider must pick up the move through the hierarchy.
        rig.Transform.Position = Vector3.Zero;
        Frames(2);
        Assert.Equal(new[] { "TriggerEnter Post" }, zone.Calls);
        Assert.True(Physics.CheckSphere(new Vector3(0f, 1f, 0f), 0.1f));

        rig.Transform.Position = new Vector3(-10f, 0f, 0f);
        Frames(2);
        Assert.Equal(new[] { "TriggerEnter Post", "TriggerExit Post" }, zone.Calls);
        // The zone's trigger still covers this point, so the query as called here does not count
        // triggers; the hit above came from the post.
        Assert.False(Physics.CheckSphere(new Vector3(0f, 1f, 0f), 0.1f));
    }

    // A body kept awake while it rests is not tested anew against what it rests on at every step;
    // what each test found must still hold while it stands, drifts or rides.
    [Fact]
    public void BodyKeptAwakeAtRest_StaysPut_EnteringOnceAndNeverLeaving()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        // Waking the box before each of the 300 steps keeps it from falling asleep, so the resting
        // contact has to last for 5 s while awake.
        for (int i = 0; i < 300; i++) { box.WakeUp(); Runtime.Step(Frame); }
        Assert.False(box.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        Assert.Equal(new[] { "CollisionEnter Ground" }, rec.Calls);
    }

    [Fact]
    public void BodyDriftingATenthOfAMillimetreAStep_StillLands()
    {
        PhysicsScene.Ground();
        // The gap to the ground is 3 mm. At 5 mm/s it closes after 0.6 s, well within the 2 s,
        // though a single step covers less than 0.1 mm.
        var box = PhysicsScene.Box(new Vector3(0f, 0.503f, 0f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        box.UseGravity = false;
        box.Velocity = new Vector3(0f, -0.005f, 0f);
        Seconds(2f);
        Assert.Equal("CollisionEnter Ground", Assert.Single(rec.Calls));
    }

    [Fact]
    public void BodyOnAPlatformNudgedByCode_KeepsItsContact()
    {
        var platform = PhysicsScene.Ground(size: 4f);
        // Contacts are recorded by object name, so the platform is renamed before the box can
        // report it.
        platform.Name = "Platform";
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Seconds(0.5f);
        // Each move that a query places at once drops Jitter's contact points, however small: the
        // pair must be tested again.
        for (int i = 0; i < 120; i++)
        {
            platform.Transform.Position += new Vector3(1e-5f, 0f, 0f);
            // The result is not used, and at x = 5 the ray passes beside the 4 m platform. It is
            // cast because a query makes the moved platform take its place at once.
            Physics.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, out _);
            box.WakeUp();
            Runtime.Step(Frame);
        }
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        Assert.Equal(new[] { "CollisionEnter Platform" }, rec.Calls);
    }

    // Kept awake and still long enough, a body's shapes leave the tree's per-step scan (parked):
    // what comes at it, what it is sent into and what looks for it must find it all the same.
    private static Rigidbody RestingAwake(Vector3 at, float seconds = 2f)
    {
        var box = PhysicsScene.Box(at);
        for (int i = 0; i < (int)(seconds * 60); i++) { box.WakeUp(); Runtime.Step(Frame); }
        return box;
    }

    [Fact]
    public void BodyStillButAwake_DroppedOnAndRayCast_HoldsTheOtherUpAndIsHit()
    {
        PhysicsScene.Ground();
        var below = RestingAwake(new Vector3(0f, 0.5f, 0f));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        // The unit box centred at y = 0.5 has its top at 1, so the ray meets the box and not the
        // ground beneath it.
        Assert.Equal(1f, hit.Point.Y, 2);
        var above = PhysicsScene.Box(new Vector3(0f, 2.5f, 0f), name: "Above");
        // The lower box is woken throughout, so it stays in the still-but-awake state while the
        // other one lands on it.
        for (int i = 0; i < 120; i++) { below.WakeUp(); Runtime.Step(Frame); }
        Assert.InRange(below.Transform.Position.Y, 0.49f, 0.51f);
        // The upper box drops 1 m and comes to rest at 1 + 0.5 = 1.5. A missed contact would let
        // it sink into the lower one.
        Assert.InRange(above.Transform.Position.Y, 1.48f, 1.52f);
    }

    [Fact]
    public void BodyStillButAwake_SentTowardAWall_StopsAtIt()
    {
        PhysicsScene.Ground();
        Runtime.Batch(() =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(1.5f, 1f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 4f);
        });
        var box = RestingAwake(new Vector3(0f, 0.5f, 0f));
        box.Velocity = new Vector3(3f, 0f, 0f);
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        Seconds(1f);
        // The wall's near face is at x = 1, so a box with a half width of 0.5 stops at 0.5. The
        // lower limit shows that it really travelled there.
        Assert.InRange(box.Transform.Position.X, 0.4f, 0.51f);
        Assert.Contains("CollisionEnter Wall", rec.Calls);
    }

    // Kept awake and still past a second, a body leaves the solve as a sleeper does, and the game
    // reads it as awake for as long as it keeps it so, and a second after; with sleeping switched
    // off it stays in the solve.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyStillButAwake_LeavesTheSolve_ReadAwakeWhileKeptAwake(bool sleepingAllowed)
    {
        PhysicsScene.Ground();
        Physics.AllowSleeping = sleepingAllowed;
        var box = RestingAwake(new Vector3(0f, 0.5f, 0f));
        // IsActive is the state of the underlying physics body, which may differ from what
        // IsSleeping tells the game: here the body is inactive while the box still reads as awake.
        Assert.Equal(!sleepingAllowed, box.State.Body!.J.IsActive);
        if (!sleepingAllowed) return;
        Assert.False(box.IsSleeping);
        // No WakeUp calls from here on. After 0.5 s the box must still read as awake, and after
        // 1.5 s in all it must be asleep.
        Seconds(0.5f);
        Assert.False(box.IsSleeping);
        Seconds(1f);
        Assert.True(box.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
    }

    // What wakes a sleeper wakes a body resting while kept awake: its support taken away, a force.
    [Theory]
    [InlineData("support destroyed")]
    [InlineData("pushed")]
    public void BodyStillButAwake_WokenAsASleeperIs(string what)
    {
        PhysicsScene.Ground();
        var below = PhysicsScene.Box(new Vector3(3f, 0.5f, 0f), name: "Below");
        var box = RestingAwake(new Vector3(3f, 1.5f, 0f));
        // Makes sure the box has left the solve; otherwise the rest would only test an ordinary
        // active body.
        Assert.False(box.State.Body!.J.IsActive);
        if (what == "pushed") box.AddForce(new Vector3(0f, 0f, 2f), ForceMode.VelocityChange);
        else Runtime.Batch(() => EngineObject.Destroy(below.GameObject));
        // WakeUp was called throughout the rest as well and did not bring the body back into the
        // solve, so the movement checked below must come from the push or the lost support.
        for (int i = 0; i < 90; i++) { box.WakeUp(); Runtime.Step(Frame); }
        // The push is 2 m/s along Z, and friction may take some of it, so 0.5 m is enough. Without
        // its support the box falls 1 m, from 1.5 to 0.5.
        if (what == "pushed") Assert.True(box.Transform.Position.Z > 0.5f, $"z {box.Transform.Position.Z}");
        else Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
    }
}
