/*
 * Drives a simulated car over flat ground, kerbs and a loose crate and checks how it moves.
 * CarFixture builds the scene, the tests set throttle and steer on the controller directly, and
 * the physics runs as frames are stepped. Most tests start from Parked, which gives the car time
 * to drop onto its wheels, and then use Seconds for a fixed run or StepUntil to wait for a speed
 * or place. Limits are ranges, since the outcome comes from the simulation and not from a formula.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Vehicles;

namespace Duoform.Platform.Tests.Vehicles;

public sealed class VehicleControllerTests : PlatformTest
{
    /// <summary>
    /// The ground reaches 1500 units each way from the car, so long runs at top speed do not leave
    /// it. The car starts 1 unit up and has a second to settle before the test takes over.
    /// </summary>
    private static VehicleController Parked(float yaw = 0f)
    {
        CarFixture.Ground(3000f);
        var car = CarFixture.Car(new Vector3(0f, 1f, 0f), yaw);
        Seconds(1f);
        return car;
    }

    [Fact]
    public void DroppedOnTheGround_SettlesUprightOnAllFourWheels_WithTheBodyClearOfTheRoad()
    {
        var car = Parked();
        Seconds(1f);

        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Transform.Up.Y > 0.999f, $"tilted: up {car.Transform.Up}");
        Assert.True(car.Body.Velocity.Length() < 0.05f, $"still moving at {car.Body.Velocity}");
        // The chassis collider's bottom (0.2 below... the centre at +0.2, half height 0.4) clears the kerbs.
        float bottom = car.Transform.Position.Y + 0.2f - 0.4f;
        Assert.InRange(bottom, 0.2f, 0.45f);
        // Each spring must carry some load without being pressed far in; a wheel at zero would be
        // hanging free.
        Assert.All(car.wheels, w => Assert.InRange(w.Compression, 0.03f, 0.2f));
    }

    [Fact]
    public void FullThrottle_ReachesTopSpeedAndHoldsIt_BrakingStopsIt_ThenItReverses()
    {
        var car = Parked();
        car.throttle = 1f;
        Seconds(3f);
        // After 3 seconds the car must be quick but not yet past its limit. The check 6 seconds
        // later shows that it holds top speed within a narrow band.
        Assert.InRange(car.ForwardSpeed, 20f, car.maxSpeed);
        Seconds(6f);
        Assert.InRange(car.ForwardSpeed, car.maxSpeed - 1f, car.maxSpeed + 0.1f);

        // Negative throttle brakes while the car rolls forward and drives it backwards once it has
        // stopped, so the same input serves both halves of the test.
        car.throttle = -1f;
        float from = car.Transform.Position.Z;
        Assert.True(StepUntil(() => car.ForwardSpeed < 0.5f, 4f), $"still at {car.ForwardSpeed} m/s");
        Assert.InRange(car.Transform.Position.Z - from, 15f, 45f);

        // The throttle is still at -1. ForwardSpeed is negative in reverse, so the range runs from
        // just beyond the reverse limit to 1 short of it.
        Seconds(5f);
        Assert.InRange(car.ForwardSpeed, -car.maxReverseSpeed - 0.1f, -car.maxReverseSpeed + 1f);
        car.throttle = 0f;
        Assert.True(StepUntil(() => car.Body.Velocity.Length() < 0.05f, 10f), "a car left alone keeps rolling");
    }

    [Theory]
    [InlineData(1f, 8f)]
    [InlineData(-1f, 8f)]
    [InlineData(1f, 25f)]
    [InlineData(-1f, 25f)]
    public void Steering_TurnsTheCarThatWay_AndItStaysUprightThroughTheCorner(float steer, float speed)
    {
        var car = Parked();
        car.throttle = 1f;
        Assert.True(StepUntil(() => car.ForwardSpeed >= speed, 8f));
        // A light throttle keeps the car rolling through the corner without speeding up as hard as
        // before.
        car.throttle = 0.3f;
        car.steer = steer;
        float minUp = 1f;
        var heading = car.Transform.Forward;
        // The smallest up.Y over 1.5 seconds is kept, so a roll that rights itself before the end
        // is still caught.
        for (int i = 0; i < 90; i++) { Frames(1); minUp = MathF.Min(minUp, car.Transform.Up.Y); }

        float turned = Vector3.Cross(heading, car.Transform.Forward).Y;
        // Right is clockwise seen from above: the forward swings toward +X, and the cross's Y is positive.
        Assert.True(MathF.Sign(turned) == MathF.Sign(steer) && MathF.Abs(turned) > 0.3f, $"turned {turned}");
        Assert.True(minUp > 0.97f, $"rolled to up.Y {minUp}");
        Assert.True(car.GroundedWheels == 4);
        // Steering is cut back with speed: at 25 the angle must be under half of the maximum,
        // while at 8 the full angle is allowed with 1% of slack.
        Assert.True(MathF.Abs(car.SteerAngle) < car.maxSteerAngle * (speed > 20f ? 0.5f : 1.01f), $"steer {car.SteerAngle} at {speed} m/s");
    }

    [Theory]
    [InlineData(0.15f, 8f)]
    [InlineData(0.15f, 26f)]
    [InlineData(0.3f, 15f)]
    public void Kerb_IsBumpedOver_WithoutLosingTheCar(float height, float speed)
    {
        CarFixture.Ground(3000f);
        // The kerb covers z 200 to 220. The wait below ends at 235, when the car has gone up,
        // across and down again.
        CarFixture.Kerb(200f, height, depth: 20f);
        var car = CarFixture.Car(new Vector3(0f, 1f, 0f));
        Seconds(1f);
        car.throttle = 1f;
        Assert.True(StepUntil(() => car.ForwardSpeed >= speed, 8f));
        car.throttle = 0.2f;
        // After the run-up the car is moved to 20 units before the kerb, so each case meets it
        // from the same distance. Only the position is set; the speed it gained is meant to carry
        // on.
        car.Body.Position = new Vector3(0f, car.Body.Position.Y, 180f);
        Frames(1);
        float minUp = 1f, bump = 0f, rest = car.Transform.Position.Y;
        Assert.True(StepUntil(() =>
        {
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            bump = MathF.Max(bump, car.Transform.Position.Y - rest);
            return car.Transform.Position.Z > 235f;
        }, 12f), $"stuck at z {car.Transform.Position.Z}");

        // The body must rise by most of the kerb's height without being thrown up. For 0.3 that
        // means at least 0.24 and less than 0.9.
        Assert.True(bump >= height * 0.8f, $"rose only {bump}");
        Assert.True(bump < height + 0.6f, $"launched {bump}");
        Assert.True(minUp > 0.9f, $"tipped to up.Y {minUp}");
        Assert.True(car.ForwardSpeed > speed * 0.6f, $"slowed to {car.ForwardSpeed}");
    }

    [Fact]
    public void LooseBody_InTheWay_IsPushedAhead()
    {
        var car = Parked();
        var crate = new GameObject("Crate");
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<Rigidbody>().Mass = 40f;
        crate.Transform.Position = new Vector3(0f, 0.5f, 20f);
        car.throttle = 1f;
        Seconds(4f);

        // The crate began at 20, so it must have been pushed at least 15 units, and the car must
        // still be moving well behind it.
        Assert.True(crate.Transform.Position.Z > 35f, $"crate at {crate.Transform.Position}");
        Assert.True(car.ForwardSpeed > 15f);
    }

    // On its side the righting torque may roll it back by itself; on its roof it is lifted back.
    [Theory]
    [InlineData(180f, true)]
    [InlineData(90f, false)]
    public void OnItsRoofOrSide_IsPutBackOnItsWheels(float roll, bool lifted)
    {
        CarFixture.Ground(3000f);
        var car = CarFixture.Car(new Vector3(0f, 2f, 0f), yaw: 30f);
        // The car is built upright and then turned over in the air, keeping its yaw of 30 degrees.
        // Four seconds cover the fall and the recovery.
        car.Body.Rotation = Rotations.Euler(0f, 30f, roll);
        Seconds(4f);

        if (lifted) Assert.True(car.Recoveries >= 1);
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void WheelModels_SteerWithTheFrontWheels_AndSpinWithTheRoad()
    {
        var car = Parked();
        var models = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            models[i] = new GameObject("Wheel " + i, car.Transform).Transform;
            car.wheels[i].visual = models[i];
        }
        car.throttle = 1f;
        car.steer = 1f;
        Seconds(0.5f);
        // CarFixture adds the front wheels first, so 0 and 1 steer while 2 and 3 are at the rear.
        // A rear wheel is used here to see the spin alone.
        float spin = car.wheels[2].SpinAngle;
        Frames(1);

        Assert.NotEqual(spin, car.wheels[2].SpinAngle);
        // The axle turns with the steering (toward −Z for a right turn); the spin keeps it in place.
        var frontAxle = Vector3.Transform(Vector3.UnitX, models[0].LocalRotation);
        var rearAxle = Vector3.Transform(Vector3.UnitX, models[2].LocalRotation);
        Assert.True(frontAxle.Z < -0.15f, $"the front wheel does not turn right: axle {frontAxle}");
        Assert.Equal(0f, rearAxle.Z, 3);
        // Hanging on its spring: below the suspension top.
        Assert.True(models[0].LocalPosition.Y < car.wheels[0].localPosition.Y - 0.2f);
    }

    /// <summary>
    /// Steps at 60 frames to the second until the condition holds, and returns false when time runs
    /// out, so callers must assert the result. The condition is tested before each step and once
    /// after the last, so one that already holds costs no frame. It is called once for each state,
    /// which lets the kerb test gather its extremes inside it.
    /// </summary>
    private static bool StepUntil(Func<bool> condition, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }
}
