using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Characters;

public partial class ThirdPersonController
{
    /// <summary>How far below the capsule the ground is measured (for the animator and the fall).</summary>
    private const float GroundProbeDepth = 2f;
    /// <summary>The cast starts this far above the bottom sphere's centre so a resting capsule never starts inside the ground.</summary>
    private const float ProbeLift = 0.1f;

    [NonSerialized] private Vector3 _groundNormal = Vector3.UnitY;
    // The ground is met off to the side of the capsule's axis (an edge under its rounded bottom).
    [NonSerialized] private bool _onEdge;
    [NonSerialized] private float _fallSpeed;
    [NonSerialized] private Vector3 _lastStepPosition;
    [NonSerialized] private Vector3 _visualOffset;
    [NonSerialized] private Transform? _visualFor;

    /// <summary>
    /// Whether the ground check may help: hold the character down near the ground, count a custom
    /// action as grounded, and add <see cref="extraGravity"/> in a fall. A subclass turns it off (flight).
    /// </summary>
    protected virtual bool GroundAssistAllowed => true;

    /// <summary>Normal of the ground under the character (up when there is none).</summary>
    public Vector3 GroundNormal => _groundNormal;

    /// <summary>Measures the ground with a sphere cast and decides <see cref="isGrounded"/>.</summary>
    protected virtual void CheckGround()
    {
        MeasureGround();
        var rb = Rigidbody;
        float vy = rb.Velocity.Y;
        bool was = isGrounded;
        if (isDead) isGrounded = true;
        else if (JustJumped) isGrounded = false;
        else if (groundDistance <= groundMinDistance && groundAngle <= slopeLimit) isGrounded = true;
        else if (GroundAssistAllowed && customAction) isGrounded = true;
        // Walking down a ramp or off a low step: stay down instead of hopping.
        else isGrounded = GroundAssistAllowed && was && !isJumping && groundDistance <= groundMaxDistance && groundAngle <= slopeLimit && vy <= 1f;

        if (!isGrounded)
        {
            _fallSpeed = MathF.Max(_fallSpeed, -vy);
            if (GroundAssistAllowed && vy < 0f && rb.UseGravity && !rb.IsKinematic)
                rb.AddForce(new Vector3(0f, extraGravity, 0f), ForceMode.Acceleration);
        }
        else
        {
            if (!was && !isDead) Landed(_fallSpeed);
            _fallSpeed = 0f;
        }
    }

    /// <summary>Called on the step the character touches down, with the speed it fell at.</summary>
    protected virtual void Landed(float fallSpeed)
    {
        if (fallSpeed > landHighVelocity && landHighVelocity > 0f)
        {
            landHigh = true;
            _landHighTimer = landHighDuration;
            isSprinting = false;
            Animator.SetTrigger("LandHigh");
        }
    }

    /// <summary>Sets <see cref="groundDistance"/>, <see cref="groundAngle"/> and the ground normal.</summary>
    protected void MeasureGround()
    {
        var c = CapsuleCollider;
        float big = c.Radius;
        float small = big * 0.9f;
        float bottomCentre = c.Height >= 2f * big ? c.Center.Y - c.Height * 0.5f + big : c.Center.Y;
        var origin = Transform.Position + new Vector3(c.Center.X, bottomCentre + ProbeLift, c.Center.Z);
        float skin = ProbeLift + (big - small);
        if (Physics.SphereCast(origin, small, -Vector3.UnitY, out var hit, skin + GroundProbeDepth, groundLayer, QueryTriggerInteraction.Ignore))
        {
            groundDistance = MathF.Max(0f, hit.Distance - skin);
            var off = hit.Point - origin;
            _onEdge = off.X * off.X + off.Z * off.Z > small * small * 0.25f;
            var n = hit.Normal;
            // On an edge the sphere meets the corner at a slant; the face under it tells the real slope.
            if (Physics.Raycast(hit.Point + Vector3.UnitY * 0.1f, -Vector3.UnitY, out var face, 0.25f, groundLayer, QueryTriggerInteraction.Ignore) && face.Normal.Y > n.Y)
                n = face.Normal;
            _groundNormal = n.Y > 1e-3f ? n : Vector3.UnitY;
            groundAngle = Rotations.Angle(_groundNormal, Vector3.UnitY);
        }
        else
        {
            groundDistance = GroundProbeDepth + 1f;
            _onEdge = false;
            groundAngle = 0f;
            _groundNormal = Vector3.UnitY;
        }
    }

    /// <summary>Moves the character over the ground: accelerates toward the wanted speed, follows slopes and steps.</summary>
    protected virtual void ApplyGroundMovement()
    {
        var rb = Rigidbody;
        if (ragdolled || rb.IsKinematic || !isGrounded || isJumping) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var v = rb.Velocity;
        var h = new Vector3(v.X, 0f, v.Z);
        Vector3 wanted = Vector3.Zero;
        if (!isDead)
        {
            var dir = isRolling ? _rollDirection : MoveDirection;
            if (dir.LengthSquared() > 1e-6f) wanted = Vector3.Normalize(dir) * _targetSpeed;
        }
        float rate = quickStop ? deceleration * 1.5f
            : wanted.LengthSquared() + 1e-4f >= h.LengthSquared() && Vector3.Dot(wanted, h) >= 0f ? acceleration : deceleration;
        h = Mathf.MoveTowards(h, wanted, rate * dt);

        // Along the slope, so speed holds uphill and the feet stay down downhill.
        var n = _groundNormal;
        float vy = n.Y > 0.1f ? -(n.X * h.X + n.Z * h.Z) / n.Y : 0f;
        // Down to the ground where a gap opened (ramps, steps down); not on an edge, where pulling down would roll the capsule off it.
        if (groundDistance > 0.01f && !_onEdge) vy -= MathF.Min(groundDistance / dt * 0.5f, 10f);
        float lift = StepUpSpeed(h, dt);
        if (lift > 0f) vy = MathF.Max(vy, lift);
        rb.Velocity = new Vector3(h.X, vy, h.Z);
        // Standing on the ground: gravity would only slide the character down slopes.
        if (rb.UseGravity) rb.AddForce(-Physics.Gravity, ForceMode.Acceleration);
    }

    /// <summary>Upward speed that lifts the character onto a low step it walks into (0 when there is none).</summary>
    private float StepUpSpeed(Vector3 horizontal, float dt)
    {
        if (stepOffset <= 0.02f || horizontal.LengthSquared() < 0.25f) return 0f;
        var c = CapsuleCollider;
        var dir = Vector3.Normalize(horizontal);
        var feet = Transform.Position;
        float reach = c.Radius + 0.15f;
        // Only a face that blocks the feet is a step; a ramp ahead is followed by the slope.
        if (!Physics.Raycast(feet + Vector3.UnitY * 0.05f, dir, out var wall, reach, groundLayer, QueryTriggerInteraction.Ignore) || wall.Normal.Y > 0.5f)
            return 0f;
        var top = feet + dir * reach + Vector3.UnitY * (stepOffset + 0.05f);
        if (!Physics.Raycast(top, -Vector3.UnitY, out var tread, stepOffset + 0.05f, groundLayer, QueryTriggerInteraction.Ignore)) return 0f;
        float height = stepOffset + 0.05f - tread.Distance;
        if (height < 0.02f || height > stepOffset || tread.Normal.Y < MathF.Cos(slopeLimit * Mathf.Deg2Rad)) return 0f;
        return MathF.Min(height / dt * 0.5f, 4f);
    }

    /// <summary>Steers the character in the air toward the movement input; without input it keeps its momentum.</summary>
    protected virtual void JumpAirControl()
    {
        var rb = Rigidbody;
        if (isGrounded || ragdolled || isDead || rb.IsKinematic) return;
        var dir = MoveDirection;
        if (dir.LengthSquared() < 0.0025f) return;
        float dt = Time.DeltaTime;
        var v = rb.Velocity;
        var h = new Vector3(v.X, 0f, v.Z);
        // A running or sprinting jump keeps its speed while the player pushes on.
        float top = MathF.Max(airSpeed, h.Length());
        h = Mathf.MoveTowards(h, dir * top, acceleration * Mathf.Clamp01(airControl) * dt);
        rb.Velocity = new Vector3(h.X, v.Y, h.Z);
    }

    /// <summary>Where the character is drawn this frame: between the last two physics poses.</summary>
    public Vector3 SmoothedPosition
    {
        get
        {
            var now = Transform.Position;
            if (Vector3.DistanceSquared(now, _lastStepPosition) > 4f) return now; // placed by code, not moved
            float alpha = Mathf.Clamp01((float)((Time.ScaledTime - Time.FixedTime) / Time.FixedDeltaTime));
            return Vector3.Lerp(_lastStepPosition, now, alpha);
        }
    }

    private void PlaceVisual()
    {
        if (visualRoot is null || !visualRoot.IsAlive || !ReferenceEquals(visualRoot.Parent, Transform)) return;
        if (!ReferenceEquals(visualRoot, _visualFor))
        {
            _visualFor = visualRoot;
            _visualOffset = visualRoot.LocalPosition;
        }
        visualRoot.Position = Transform.TransformPoint(_visualOffset) + (SmoothedPosition - Transform.Position);
    }
}
