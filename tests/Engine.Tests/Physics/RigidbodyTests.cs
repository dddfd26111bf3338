/*
 * Drives rigid bodies through the engine's static Runtime and checks the poses and velocities that
 * come out. A test builds its scene with PhysicsScene, sets up or pushes a body, steps the world,
 * then reads Transform or Velocity back. The expected numbers rely on the default box being a unit
 * cube of mass 1, so it rests with its centre at 0.5 and an impulse equals its change of speed.
 * Tolerances leave room for the solver, except where an exact zero or a bit-for-bit match is the
 * point.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

public sealed class RigidbodyTests : EngineTest
{
    [Fact]
    public void Box_FallsAndRestsOnGround()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 5f, 0f));
        // The 4.5 m drop takes about 0.96 s, so some 3 s remain for the box to settle before the
        // near-zero speed is checked.
        Runtime.StepSeconds(4f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Velocity.Length(), 0f, 0.05f);
        Assert.InRange(box.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Box_WritesPoseToTransformEachStep_WhileFalling()
    {
        var box = PhysicsScene.Box(new Vector3(0f, 10f, 0f));
        Runtime.StepSeconds(0.5f);
        // Free fall: y = 10 - g t² / 2, within the step's rounding.
        Assert.InRange(box.Transform.Position.Y, 10f - 0.5f * 9.81f * 0.25f - 0.15f, 10f - 0.5f * 9.81f * 0.25f + 0.15f);
        // Half a second of gravity gives about -4.9 m/s; the bound of -4 only has to show that
        // Velocity is reported while falling.
        Assert.True(box.Velocity.Y < -4f);
    }

    [Fact]
    public void Copy_OfBodyInTheWorld_GetsItsOwnBody_WithTheDesignersSettings()
    {
        PhysicsScene.Ground();
        var template = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), size: 1f, name: "Crate", mass: 3f);
        var trigger = template.GameObject.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // Stepping first puts the template's body in the world, so the copy is taken from a live
        // object and must not share that body.
        Runtime.StepSeconds(0.5f);

        var copy = EngineObject.Instantiate(template.GameObject, new Vector3(5f, 4f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Assert.Equal(3f, copy.Mass);
        Assert.True(copy.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Same(copy, copy.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The copy falls about 1.2 m from a height of 4, so it is still in the air and its speed
        // is not yet spoilt by a landing.
        Runtime.StepSeconds(0.5f);
        // The copy falls on its own; the template rests where it was.
        Assert.True(copy.Velocity.Y < -1f);
        Assert.InRange(template.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Same(template, template.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Removing the copy must leave the template's collider attached to its own body and its
        // box shape intact, which would fail if the two shared either one.
        EngineObject.Destroy(copy.GameObject);
        Runtime.StepSeconds(0.1f);
        Assert.Same(template, template.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(ColliderShapeKind.Box, template.GetComponent<BoxCollider>()!.WorldShape.Kind);
    }

    [Fact]
    public void Kinematic_SwitchedToDynamicFalls_AndSwitchedBackFreezes()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 5f, 0f));
        box.IsKinematic = true;
        Runtime.StepSeconds(1f);
        Assert.Equal(5f, box.Transform.Position.Y, 3);

        box.IsKinematic = false;
        // Free fall over 0.4 s covers about 0.78 m, from 5 to roughly 4.2, so the 4.5 limit is
        // passed with room to spare.
        Runtime.StepSeconds(0.4f);
        float fallen = box.Transform.Position.Y;
        Assert.True(fallen < 4.5f, $"still at {fallen}");

        box.IsKinematic = true;
        Runtime.StepSeconds(1f);
        Assert.Equal(fallen, box.Transform.Position.Y, 3);
        // An exact zero: the speed gained in the fall has to be dropped on the switch back, not
        // merely left unused.
        Assert.Equal(Vector3.Zero, box.Velocity);
    }

    [Fact]
    public void Kinematic_FollowsItsTransform_AndPushesDynamicBodies()
    {
        PhysicsScene.Ground();
        var pusher = PhysicsScene.Box(new Vector3(-3f, 0.5f, 0f), name: "Pusher");
        pusher.IsKinematic = true;
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        Runtime.StepSeconds(0.5f);
        // Sixty moves of 0.05 carry the pusher from -3 to 0. The unit cubes touch when it reaches
        // -1, and a full push leaves the box near 1; the 0.8 limit allows for some overlap at the
        // contact.
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            Runtime.Step(1f / 60f);
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 0.8f, $"box at {box.Transform.Position.X}");
    }

    [Fact]
    public void Explosion_PushesBodyAwayFromCentreAndUp()
    {
        var box = PhysicsScene.Box(new Vector3(3f, 0f, 0f));
        box.UseGravity = false;
        Runtime.Step(1f / 60f);
        // No mode is passed here, so the push is checked after further steps and only by
        // direction: away along X, up through the modifier of 2, and nothing along Z.
        box.AddExplosionForce(500f, Vector3.Zero, 10f, 2f);
        Runtime.StepSeconds(0.1f);
        Assert.True(box.Velocity.X > 0.5f, $"velocity {box.Velocity}");
        Assert.True(box.Velocity.Y > 0.1f, $"velocity {box.Velocity}");
        Assert.Equal(0f, box.Velocity.Z, 3);
    }

    [Fact]
    public void Explosion_FallsOffWithDistance_NearerBodiesFlyFaster()
    {
        var bodies = new[] { 2f, 5f, 8f }.Select(x => PhysicsScene.Box(new Vector3(x, 0f, 0f), name: "B" + x)).ToArray();
        foreach (var b in bodies) b.UseGravity = false;
        Runtime.Step(Frame);
        // Velocity is read below with no step in between, so an impulse has to show in it at once.
        // With mass 1 the three speeds are 42.5, 27.5 and 12.5.
        foreach (var b in bodies) b.AddExplosionForce(50f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // Linear falloff to the nearest point of each box (0.5 nearer than its centre).
        var expected = new[] { 50f * (1f - 1.5f / 10f), 50f * (1f - 4.5f / 10f), 50f * (1f - 7.5f / 10f) };
        for (int i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(expected[i], bodies[i].Velocity.X, 2);
            Assert.Equal(0f, bodies[i].Velocity.Y, 4);
        }
    }

    [Fact]
    public void Explosion_UpwardsModifier_LiftsABodyLevelWithTheCentre()
    {
        var box = PhysicsScene.Box(new Vector3(4f, 0f, 0f));
        box.UseGravity = false;
        Runtime.Step(Frame);
        box.AddExplosionForce(10f, Vector3.Zero, 20f, 4f, ForceMode.VelocityChange);
        // Pushed along the line from (0, -4, 0): 45 degrees up.
        Assert.Equal(box.Velocity.X, box.Velocity.Y, 3);
        // Equal X and Y would also hold for a body that was not pushed at all, so this rules out
        // zero.
        Assert.True(box.Velocity.X > 0f);
    }

    [Fact]
    public void Simulation_SameInputs_SamePosesBitForBit()
    {
        static List<(Vector3, Quaternion)> Run()
        {
            // Both runs draw their start positions from Rng, so they can only agree if the reset
            // restarts its sequence as well as emptying the world.
            Runtime.Reset();
            PhysicsScene.Ground();
            var bodies = new List<Rigidbody>();
            // Centres 1.1 apart leave a gap of 0.1 between unit cubes, so none start out
            // overlapping, whatever their random X and Z.
            for (int i = 0; i < 12; i++)
                bodies.Add(PhysicsScene.Box(new Vector3(Rng.Range(-2f, 2f), 1f + i * 1.1f, Rng.Range(-2f, 2f)), name: "B" + i));
            bodies[3].AddTorque(new Vector3(3f, 1f, 0f), ForceMode.VelocityChange);
            bodies[7].AddExplosionForce(40f, Vector3.Zero, 30f, 1f, ForceMode.Impulse);
            Seconds(3f);
            return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        // A W of 0.999 is a turn of about 5 degrees. Without this check, two runs in which nothing
        // turned would pass too.
        Assert.Contains(first, p => MathF.Abs(p.Item2.W) < 0.999f); // the pile did tumble
    }

    [Fact]
    public void Explosion_OutsideRadius_DoesNothing()
    {
        var box = PhysicsScene.Box(new Vector3(30f, 0f, 0f));
        box.UseGravity = false;
        Runtime.Step(1f / 60f);
        // The nearest face is 29.5 away against a radius of 10. Gravity is off, so an exact zero
        // can be expected.
        box.AddExplosionForce(500f, Vector3.Zero, 10f);
        Runtime.StepSeconds(0.1f);
        Assert.Equal(Vector3.Zero, box.Velocity);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]         // 10 N on 5 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 2f)]          // 10 N·s on 5 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_ModesChangeVelocityByTheirRule(ForceMode mode, float expected)
    {
        var box = PhysicsScene.Box(Vector3.Zero, mass: 5f);
        box.UseGravity = false;
        // The force is given before the first step and must be kept for it. A mass of 5 and a step
        // of 0.02 make the four modes give four different speeds.
        box.AddForce(new Vector3(10f, 0f, 0f), mode);
        Runtime.Step(0.02f);
        Assert.Equal(expected, box.Velocity.X, 3);
    }

    [Fact]
    public void Gravity_Off_BodyFloats()
    {
        var box = PhysicsScene.Box(new Vector3(0f, 3f, 0f));
        box.UseGravity = false;
        Runtime.StepSeconds(1f);
        Assert.Equal(3f, box.Transform.Position.Y, 3);
    }

    [Fact]
    public void FreezeRotation_TorqueDoesNotTurnBody()
    {
        var box = PhysicsScene.Box(Vector3.Zero);
        box.UseGravity = false;
        box.FreezeRotation = true;
        box.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.VelocityChange);
        Runtime.StepSeconds(0.5f);
        // W is the cosine of half the turn, so 1 means unturned; the sign is dropped because a
        // quaternion and its negative are the same rotation.
        Assert.Equal(1f, MathF.Abs(box.Transform.Rotation.W), 3);
    }

    [Fact]
    public void Torque_TurnsBody()
    {
        var box = PhysicsScene.Box(Vector3.Zero);
        box.UseGravity = false;
        // With no drag the body keeps its 2 rad/s and turns about 1 rad in half a second, which
        // gives W = cos(0.5), about 0.88.
        box.AngularDrag = 0f;
        box.AddTorque(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        Runtime.StepSeconds(0.5f);
        Assert.True(box.AngularVelocity.Y > 1.5f);
        Assert.True(MathF.Abs(box.Transform.Rotation.W) < 0.9f);
    }

    [Fact]
    public void Transform_MovedByCode_TeleportsDynamicBody()
    {
        var box = PhysicsScene.Box(Vector3.Zero);
        box.UseGravity = false;
        Runtime.Step(1f / 60f);
        // The body already has a pose from the step before. The next step must take over the new
        // Transform position instead of writing the old pose back over it.
        box.Transform.Position = new Vector3(10f, 0f, 0f);
        Runtime.Step(1f / 60f);
        Assert.Equal(10f, box.Position.X, 3);
        Assert.Equal(10f, box.Transform.Position.X, 3);
    }
}
