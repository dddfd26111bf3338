using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Characters;

public partial class ThirdPersonController
{
    /// <summary>After a jump the ground below is ignored this long, so the take-off is not read as a landing.</summary>
    private const float JumpGroundGrace = 0.15f;

    [NonSerialized] private float _jumpTimer, _rollTimer, _landHighTimer, _quickStopTimer, _customActionTimer;
    [NonSerialized] private Vector3 _rollDirection;
    [NonSerialized] private float _targetSpeed;
    [NonSerialized] private float _lastSpeed;

    /// <summary>Horizontal speed the ground movement is heading for (metres per second).</summary>
    public float TargetSpeed => _targetSpeed;

    /// <summary>Whether a jump may start now.</summary>
    public virtual bool CanJump =>
        isGrounded && !isJumping && !isDead && !isRolling && !landHigh && !customAction && !ragdolled && !lockMovement &&
        currentStamina >= jumpStamina;

    /// <summary>Jumps <see cref="jumpHeight"/> high when standing on the ground with stamina for it.</summary>
    public void Jump()
    {
        if (!CanJump) return;
        if (isCrouching)
        {
            if (!HasHeadRoom()) return;
            isCrouching = false;
        }
        isJumping = true;
        isGrounded = false;
        quickStop = false;
        _jumpTimer = 0f;
        float g = MathF.Abs(Physics.Gravity.Y);
        var v = Rigidbody.Velocity;
        v.Y = MathF.Sqrt(2f * g * MathF.Max(0f, jumpHeight));
        Rigidbody.Velocity = v;
        if (jumpStamina > 0f)
        {
            ReduceStamina(jumpStamina);
            staminaRecoveryDelay = MathF.Max(staminaRecoveryDelay, staminaRecoveryWait);
        }
        Animator.SetTrigger("Jump");
    }

    /// <summary>Rolls along the movement input (or straight ahead) when on the ground with stamina for it.</summary>
    public void Roll()
    {
        if (!isGrounded || isRolling || isJumping || isDead || landHigh || customAction || currentStamina < rollStamina) return;
        isRolling = true;
        isSprinting = false;
        quickStop = false;
        _rollTimer = rollDuration;
        var d = MoveDirection;
        _rollDirection = d.LengthSquared() > 0.01f ? Vector3.Normalize(d) : FlatForward();
        if (rollStamina > 0f)
        {
            ReduceStamina(rollStamina);
            staminaRecoveryDelay = MathF.Max(staminaRecoveryDelay, staminaRecoveryWait);
        }
        Animator.SetTrigger("Roll");
    }

    /// <summary>Holds the character in a custom action (a scripted move) for <paramref name="seconds"/>.</summary>
    public void StartCustomAction(float seconds)
    {
        customAction = true;
        _customActionTimer = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
    }

    public void EndCustomAction()
    {
        customAction = false;
        _customActionTimer = 0f;
    }

    // ----- stamina -----

    /// <summary>
    /// Takes <paramref name="amount"/> stamina. Reaching zero clamps there and raises
    /// <see cref="OnStaminaEnd"/>, once until stamina has risen above zero again.
    /// </summary>
    public void ReduceStamina(float amount)
    {
        if (!(amount > 0f) || !float.IsFinite(amount)) return;
        currentStamina -= amount;
        if (currentStamina > 0f) return;
        currentStamina = 0f;
        _sprintNeedsRelease = true;
        if (_staminaEndRaised) return;
        _staminaEndRaised = true;
        OnStaminaEnd.Invoke();
    }

    /// <summary>Sprinting drains stamina; resting refills it after the recovery delay.</summary>
    protected virtual void CheckStamina()
    {
        float dt = Time.DeltaTime;
        if (isSprinting && speed > 0.1f && !isJumping)
        {
            ReduceStamina(sprintStamina * dt);
            staminaRecoveryDelay = staminaRecoveryWait;
            if (currentStamina <= 0f) isSprinting = false;
            return;
        }
        RecoverStamina(dt);
    }

    /// <summary>Counts the recovery delay down, then regains stamina.</summary>
    protected void RecoverStamina(float dt)
    {
        if (staminaRecoveryDelay > 0f)
        {
            staminaRecoveryDelay = MathF.Max(0f, staminaRecoveryDelay - dt);
            return;
        }
        if (currentStamina < maxStamina && staminaRecovery > 0f)
            currentStamina = MathF.Min(maxStamina, currentStamina + staminaRecovery * dt);
        if (currentStamina > 0f) _staminaEndRaised = false;
    }

    // ----- capsule -----

    /// <summary>Low capsule while crouching, rolling or landing high; the standing one otherwise.</summary>
    protected virtual void ControlCapsuleHeight()
    {
        if (isCrouching || isRolling || landHigh) SetLowCapsule();
        else RestoreStandingCapsule();
    }

    protected void SetLowCapsule()
    {
        var c = CapsuleCollider;
        float h = MathF.Max(_standingHeight * crouchHeightFactor, _standingRadius * 2f);
        c.Radius = _standingRadius;
        c.Height = h;
        c.Center = new Vector3(_standingCenter.X, _standingCenter.Y - (_standingHeight - h) * 0.5f, _standingCenter.Z);
    }

    /// <summary>Puts the capsule back to its standing centre, radius and height.</summary>
    protected void RestoreStandingCapsule()
    {
        var c = CapsuleCollider;
        c.Radius = _standingRadius;
        c.Height = _standingHeight;
        c.Center = _standingCenter;
    }

    /// <summary>Nothing overhead stops the character from standing up.</summary>
    protected bool HasHeadRoom()
    {
        var c = CapsuleCollider;
        var up = Transform.Up;
        float top = c.Center.Y + c.Height * 0.5f;
        var origin = Transform.Position + up * (top - c.Radius);
        float need = _standingHeight - top + c.Radius + 0.05f;
        return need <= 0f || !Physics.SphereCast(origin, c.Radius * 0.9f, up, out _, need, groundLayer);
    }

    // ----- timed states and jumping -----

    protected virtual void ControlTimedStates()
    {
        float dt = Time.DeltaTime;
        if (isRolling && (_rollTimer -= dt) <= 0f) isRolling = false;
        if (landHigh && (_landHighTimer -= dt) <= 0f) landHigh = false;
        if (quickStop && (_quickStopTimer -= dt) <= 0f) quickStop = false;
        if (customAction && _customActionTimer > 0f && (_customActionTimer -= dt) <= 0f) customAction = false;
    }

    /// <summary>Ends a jump when the character is back on the ground.</summary>
    protected virtual void ControlJumpBehaviour()
    {
        if (!isJumping) return;
        _jumpTimer += Time.DeltaTime;
        if (_jumpTimer > JumpGroundGrace && isGrounded) isJumping = false;
    }

    /// <summary>True for a short while after take-off, when the ground check leaves the ground alone.</summary>
    protected bool JustJumped => isJumping && _jumpTimer <= JumpGroundGrace;

    /// <summary>Chooses the speed the character heads for and turns it toward its movement.</summary>
    protected virtual void ControlLocomotion()
    {
        float dt = Time.DeltaTime;
        bool still = lockMovement || ragdolled || isDead || landHigh || customAction;
        if (still) _targetSpeed = 0f;
        else if (isRolling) _targetSpeed = rollSpeed;
        else
        {
            // Sprinting or running at full tilt and letting go at once: a short, hard stop.
            if (isGrounded && !quickStop && _lastSpeed > 0.9f && speed < 0.1f && _targetSpeed >= runSpeed * 0.95f)
            {
                quickStop = true;
                _quickStopTimer = quickStopDuration;
            }
            _targetSpeed = quickStop ? 0f : GroundSpeedFor(speed);
        }
        _lastSpeed = speed;

        if (still || dt <= 0f) return;
        Vector3 face;
        if (isRolling) face = _rollDirection;
        else if (isStrafing || lockStrafe) face = CameraRelative(Vector2.UnitY);
        else if (!isGrounded && !jumpAndRotate) return;
        else face = MoveDirection;
        if (face.LengthSquared() < 1e-4f) return;
        var wanted = Rotations.LookRotation(Vector3.Normalize(face));
        float rate = isRolling ? rotationSpeed * 2f : rotationSpeed;
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, wanted, rate * dt);
    }

    /// <summary>Ground speed for an input magnitude: walk on a light push, run on a full one, faster sprinting.</summary>
    protected float GroundSpeedFor(float magnitude)
    {
        if (magnitude < 0.05f) return 0f;
        if (isCrouching) return crouchSpeed * magnitude;
        if (isSprinting) return sprintSpeed;
        if (magnitude <= 0.5f) return walkSpeed * (magnitude / 0.5f);
        return Mathf.Lerp(walkSpeed, runSpeed, (magnitude - 0.5f) / 0.5f);
    }

    private Vector3 FlatForward()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    // ----- animator -----

    protected virtual void UpdateAnimator()
    {
        var a = Animator;
        float magnitude = _targetSpeed <= 0f ? 0f
            : isSprinting ? 1.5f
            : MathF.Min(1f, _targetSpeed / MathF.Max(0.01f, runSpeed));
        a.SetFloat("InputMagnitude", magnitude);
        a.SetFloat("InputHorizontal", isStrafing ? direction : 0f);
        a.SetFloat("InputVertical", isStrafing ? input.Y : speed);
        a.SetBool("IsGrounded", isGrounded);
        a.SetBool("IsStrafing", isStrafing);
        a.SetBool("IsSprinting", isSprinting);
        a.SetBool("IsCrouching", isCrouching);
        a.SetFloat("GroundDistance", groundDistance);
        a.SetFloat("VerticalVelocity", Rigidbody.Velocity.Y);
    }
}
