/*
 * Turns the controls and wheel contacts into forces on the rigid body, once per physics step. The
 * order in Step matters: Suspension finds each contact and its spring load, AntiRoll shifts load
 * across an axle and only then pushes the body up, and Tyres uses the final load as its friction
 * limit. Assists comes last and may replace the body's pose outright. The stages share their
 * results through the VehicleWheel objects, which also carry the last compression into the next
 * step.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Weapons;

namespace Duoform.Platform.Vehicles;

public sealed partial class VehicleController
{
    /// <summary>A wheel's ray passes through the car itself, people (the body hits them, the wheels do not climb them) and triggers.</summary>
    private readonly struct WheelRayFilter : IRayFilter
    {
        private readonly Transform _self;
        public WheelRayFilter(Transform self) => _self = self;
        public bool Stops(Collider c) => !c.Transform.IsChildOf(_self) && c.GetComponentInParent<NpcAgent>() is null;
    }

    /// <summary>One physics step of the car: suspension, anti-roll, tyres, then the body assists.</summary>
    private void Step(float dt)
    {
        var rb = Body;
        // Later stages divide by dt and by the wheel count, so both must be above zero here.
        if (rb.IsKinematic || dt <= 0f || wheels.Count == 0) return;
        var pos = rb.Position;
        var rot = rb.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float speed = Vector3.Dot(rb.Velocity, forward);

        SteerTowards(speed, dt);
        int grounded = Suspension(rb, pos, rot, up, dt);
        AntiRoll(rb, pos, rot, up);
        Tyres(rb, pos, rot, up, speed, grounded, dt);
        Assists(rb, pos, rot, up, grounded, dt);
        _groundedWheels = grounded;
    }

    private void SteerTowards(float speed, float dt)
    {
        // At 14 of 28 m/s the share is 0.5, so a lock of 34 degrees narrowing to 9 becomes 21.5.
        float share = maxSpeed > 0f ? Mathf.Clamp01(MathF.Abs(speed) / maxSpeed) : 0f;
        float lockAngle = Mathf.Lerp(maxSteerAngle, steerAngleAtSpeed, share);
        float wanted = Mathf.Clamp(float.IsFinite(steer) ? steer : 0f, -1f, 1f) * lockAngle;
        // The rate is in full locks: 4 per second at 34 degrees is 136 degrees per second, a
        // quarter second from centre to lock.
        _steerAngle = Mathf.MoveTowards(_steerAngle, wanted, MathF.Max(0f, steerSpeed) * maxSteerAngle * dt);
    }

    private int Suspension(Rigidbody rb, Vector3 pos, Quaternion rot, Vector3 up, float dt)
    {
        var filter = new WheelRayFilter(Transform);
        float maxForce = rb.Mass * 9.81f * 1.8f;
        int grounded = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var top = pos + Vector3.Transform(w.localPosition, rot);
            float reach = suspensionLength + w.radius;
            if (RayWalk.First(top, -up, reach, groundMask, ref filter, out var hit))
            {
                // Ray distance less the radius is the spring's current length; a hit nearer than
                // the radius counts as fully compressed.
                float length = MathF.Max(0f, hit.Distance - w.radius);
                float compression = suspensionLength - length;
                // Compression is zeroed in the air, so a landing shows up as one large change.
                // Going from 0 to 0.1 m in 0.02 s reads as 5 m/s, which the default limit cuts to
                // 1.5.
                float rate = Mathf.Clamp((compression - w.Compression) / dt, -maxDamperSpeed, maxDamperSpeed);
                // Never below zero, so the damper cannot pull the body down on rebound; the
                // ceiling is 1.8 times the car's weight per wheel.
                float force = Mathf.Clamp(springStiffness * compression + damperStiffness * rate, 0f, maxForce);
                w.IsGrounded = true;
                w.Compression = compression;
                w.Length = length;
                w.Load = force;
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Ground = hit.Collider;
                grounded++;
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.Length = suspensionLength;
                w.Load = 0f;
                w.Ground = null;
            }
        }
        return grounded;
    }

    /// <summary>Each axle's pair shares a bar: the wheel pushed in further lifts its side, the other presses down.</summary>
    private void AntiRoll(Rigidbody rb, Vector3 pos, Quaternion rot, Vector3 up)
    {
        // Pairs go by list order: 0 with 1, 2 with 3. An odd last wheel gets no bar but is still
        // pushed up below.
        for (int i = 0; i + 1 < wheels.Count; i += 2)
        {
            var a = wheels[i];
            var b = wheels[i + 1];
            if (!a.IsGrounded && !b.IsGrounded) continue;
            // Compressions of 0.30 and 0.20 m at 14000 N/m move 1400 N from b to a.
            float bar = (a.Compression - b.Compression) * antiRollStiffness;
            a.Load = MathF.Max(0f, a.Load + bar);
            b.Load = MathF.Max(0f, b.Load - bar);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            // The spring force is applied here rather than in Suspension, so the body feels the
            // load after the bar has changed it.
            if (w.IsGrounded && w.Load > 0f) rb.AddForceAtPosition(up * w.Load, pos + Vector3.Transform(w.localPosition, rot));
        }
    }

    private void Tyres(Rigidbody rb, Vector3 pos, Quaternion rot, Vector3 up, float speed, int grounded, float dt)
    {
        if (grounded == 0) return;
        // Mass is split over the grounded wheels only, so together their slip and stopping forces
        // account for the whole car.
        float massShare = rb.Mass / grounded;
        int driven = 0;
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].IsGrounded && wheels[i].driven) driven++;

        float t = float.IsFinite(throttle) ? Mathf.Clamp(throttle, -1f, 1f) : 0f;
        float drive = 0f, brake = 0f;
        if (t > 0.01f)
        {
            // Throttle against the motion brakes until the car is slower than 0.5 m/s, and only
            // then drives the other way.
            if (speed < -0.5f) brake = t;
            else drive = t * motorForce * PowerShare(speed, maxSpeed);
        }
        else if (t < -0.01f)
        {
            if (speed > 0.5f) brake = -t;
            else drive = t * motorForce * 0.6f * PowerShare(-speed, maxReverseSpeed);
        }
        var steerRot = Quaternion.CreateFromAxisAngle(up, _steerAngle * Mathf.Deg2Rad);
        // Wheels in the second half of the list count as rear: 2 and 3 of four.
        float half = wheels.Count * 0.5f;

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded) continue;
            bool rear = i >= half;
            var n = w.ContactNormal;
            var heading = Vector3.Transform(Vector3.UnitZ, w.steers ? steerRot * rot : rot);
            // Flattened onto the ground plane, so drive follows a slope instead of pushing into
            // it.
            heading -= n * Vector3.Dot(heading, n);
            if (heading.LengthSquared() < 1e-6f) continue;
            heading = Vector3.Normalize(heading);
            var side = Vector3.Cross(n, heading);

            var v = rb.GetPointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(v, heading);
            float vLat = Vector3.Dot(v, side);
            w.RollingSpeed = vLong;

            float grip = lateralGrip * (rear ? rearGripFactor : 1f);
            bool handbraked = handbrake && rear;
            if (handbraked) grip *= handbrakeGrip;
            // The force that would cancel this share of the sideways speed in one step: 300 kg
            // sliding at 1 m/s with grip 0.7 and a 0.02 s step needs 10500 N.
            float lateral = -vLat * massShare / dt * grip;

            float longitudinal = 0f;
            // Split over grounded driven wheels, so those still touching take over the share of a
            // lifted one.
            if (w.driven && driven > 0 && !handbraked) longitudinal += drive / driven;
            // Brakes (and the handbrake on the rear) never push the car backwards: they stop it, at most.
            float stopForce = MathF.Abs(vLong) * massShare / dt;
            float brakeShare = brake * brakeForce / wheels.Count + (handbraked ? brakeForce * 0.6f / half : 0f);
            // With no throttle the car coasts down, then below 0.4 m/s gets full brake force,
            // which holds it still.
            if (MathF.Abs(t) <= 0.01f)
                brakeShare += MathF.Abs(vLong) < 0.4f ? brakeForce / wheels.Count : coastDeceleration * massShare;
            longitudinal -= MathF.Sign(vLong) * MathF.Min(brakeShare, stopForce);

            var force = side * lateral + heading * longitudinal;
            float limit = tireFriction * w.Load * (handbraked ? handbrakeGrip : 1f);
            float magnitude = force.Length();
            // Sideways and lengthwise force share one limit, so hard braking leaves less for
            // cornering. A 3000 N load at friction 1.6 allows 4800 N; a 6000 N demand is scaled by
            // 0.8.
            if (magnitude > limit && magnitude > 0f) force *= limit / magnitude;
            // With the body's origin 0.5 m above the contact, an influence of 0.6 applies the
            // force 0.3 m up.
            var at = w.ContactPoint + up * (Vector3.Dot(pos - w.ContactPoint, up) * Mathf.Clamp01(rollInfluence));
            rb.AddForceAtPosition(force, at);
        }
    }

    /// <summary>Full drive up to two thirds of the top speed, fading to none at it.</summary>
    private static float PowerShare(float speed, float top)
    {
        if (!(top > 0f)) return 0f;
        // For a top of 28 m/s, drive is full up to 18.2, half at 23.1 and zero from 28 on.
        return Mathf.Clamp01((top - speed) / (top * 0.35f));
    }

    private void Assists(Rigidbody rb, Vector3 pos, Quaternion rot, Vector3 up, int grounded, float dt)
    {
        var velocity = rb.Velocity;
        if (grounded > 0 && downforce > 0f) rb.AddForce(-up * (downforce * velocity.LengthSquared()));

        // Righting: turn the body's up toward the sky, and damp roll and pitch spin (yaw stays free).
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        var spin = rb.AngularVelocity;
        // Removing the part of the spin about the body's up axis leaves only roll and pitch to
        // damp.
        var tiltSpin = spin - up * Vector3.Dot(spin, up);
        float strength = grounded >= 3 ? uprightStrength : uprightStrengthInAir;
        rb.AddTorque(tilt * strength - tiltSpin * tiltDamping, ForceMode.Acceleration);

        // On the roof or a side and nearly still: back on the wheels, a little above where it lay.
        if (up.Y < 0.35f && velocity.LengthSquared() < 4f) _upsideDownFor += dt;
        else _upsideDownFor = 0f;
        // The time must be unbroken: one step above 2 m/s, or tilted less than about 70 degrees,
        // starts it again.
        if (_upsideDownFor >= recoverAfter)
        {
            _upsideDownFor = 0f;
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            f.Y = 0f;
            // With the nose straight up or down, forward has no level part, so the body's up axis,
            // then lying level, gives the yaw.
            if (f.LengthSquared() < 1e-4f) f = Vector3.Transform(Vector3.UnitY, rot) with { Y = 0f };
            var yaw = f.LengthSquared() > 1e-4f ? Rotations.LookRotation(Vector3.Normalize(f)) : Quaternion.Identity;
            rb.Position = pos + new Vector3(0f, 1.2f, 0f);
            rb.Rotation = yaw;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            // The stored pose moves too, or the next frames would draw the car gliding from its
            // roof to its wheels: a 1.2 m lift is under the 3 m jump limit.
            _prevPosition = rb.Position;
            _prevRotation = yaw;
            Recoveries++;
        }
    }
}
