using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Characters;

namespace Duoform.Game.player;

/// <summary>
/// The hero's character controller with flight. A fly press jumps and, 0.3 s later in the air,
/// takes off when the conditions allow (logged as "fly conditions" + True/False); in flight gravity
/// is off, the movement input flies the hero ahead (three times as fast with boost), climb and
/// descend push up and down while held and the vertical speed eases back to a hover, the capsule
/// shrinks, stamina drains (not while hovering by default) and recovers only after landing.
/// Flight ends on a second fly press, when stamina runs out under a positive drain, on death and
/// when the character is switched off.
/// <para>
/// Hooks into the controller: <see cref="FlyInput"/> after the jump input, <see cref="ControlFlyBehaviour"/>
/// after the jump behaviour, <see cref="FlyAirControl"/> after the jump air control; while flying the
/// ordinary air control does nothing, the ground check never sets the grounded flag (only death
/// does) and adds no extra gravity, and the capsule and stamina checks are the flight's.
/// </para>
/// </summary>
public sealed class FlyingCharacterController : ThirdPersonController
{
    /// <summary>Seconds between a fly press and the take-off it asks for.</summary>
    public const float TakeOffDelay = 0.3f;
    /// <summary>Stamina does not recover for this long after any moment of flight.</summary>
    private const float FlightRecoveryDelay = 0.5f;

    // ----- flight settings -----
    /// <summary>Stamina per second while hovering.</summary>
    public float flyStaminaIdle;
    /// <summary>Stamina per second while moving, climbing or descending; take-off needs more than this.</summary>
    public float flyStaminaMove = 10f;
    /// <summary>Forward flight speed factor.</summary>
    public float flyForward = 12f;
    /// <summary>Vertical speed change per second while climb or descend is held.</summary>
    public float flyUpDownForce = 30f;
    /// <summary>Rate per second at which the vertical speed eases toward 0.</summary>
    public float flyForceLerp = 3f;
    /// <summary>Radius and height of the capsule while flying.</summary>
    public float flyColliderRadius = 0.5f;

    // ----- flight inputs (one name for key, pad button and touch button) -----
    public string flyInput = "F";
    public string flyUpInput = "U";
    public string flyDownInput = "B";
    public string boostInput = "K";

    // ----- flight state (written by code) -----
    public bool isFlying;
    public bool isBoosting;
    /// <summary>The vertical command: 1 climb, −1 descend, 0 neither.</summary>
    public int flyUpDownChange;
    /// <summary>The command that was current when a new one was first pressed.</summary>
    public int lastFlyUpDownChange;
    /// <summary>A climb or descend press is in progress.</summary>
    public bool flyDirectionChanged;

    /// <summary>The drain that applies now: moving or a vertical command costs <see cref="flyStaminaMove"/>, hovering <see cref="flyStaminaIdle"/>.</summary>
    public float FlightDrain(bool strict) => (strict ? speed > 0.1f : speed >= 0.1f) || flyUpDownChange != 0 ? flyStaminaMove : flyStaminaIdle;

    [NonSerialized] private VehicleWeaponController? _effects;

    // ----- entry points -----

    /// <summary>Takes off when the conditions allow, or lands when flying.</summary>
    public void Fly()
    {
        if (isFlying)
        {
            SetFlying(false);
            return;
        }
        // A dead hero does not take off, though a take-off asked for just before death comes due.
        bool allowed = !isCrouching && !isRolling && !quickStop && !landHigh && !customAction && !isGrounded && !isDead &&
                       currentStamina > flyStaminaMove;
        Log.Info("fly conditions" + (allowed ? "True" : "False"));
        if (!allowed) return;
        isJumping = false;
        SetFlying(true);
    }

    /// <summary>Sets the vertical command (1 climb, −1 descend, 0 neither), for on-screen buttons.</summary>
    public void ChangeFlyDirection(int _direction)
    {
        if (_direction == 0) flyDirectionChanged = false;
        else if (lastFlyUpDownChange != _direction && !flyDirectionChanged)
        {
            flyDirectionChanged = true;
            lastFlyUpDownChange = flyUpDownChange;
        }
        flyUpDownChange = _direction;
    }

    /// <summary>The take-off scheduled by a fly press.</summary>
    public void flyAfterDelay() => Fly();

    // ----- hooks -----

    protected override void ExtraInputStep() => FlyInput();

    protected override void ExtraMotorStep() => ControlFlyBehaviour();

    protected override void ExtraPhysicsStep() => FlyAirControl();

    protected override bool GroundAssistAllowed => !isFlying;

    protected override void JumpAirControl()
    {
        if (!isFlying) base.JumpAirControl();
    }

    protected override void CheckGround()
    {
        if (!isFlying) { base.CheckGround(); return; }
        // Touching the ground does not land a flier; only death holds it down.
        MeasureGround();
        isGrounded = isDead;
    }

    protected override void ControlCapsuleHeight()
    {
        if (!isFlying || isCrouching || isRolling || landHigh) { base.ControlCapsuleHeight(); return; }
        var c = CapsuleCollider;
        float r = float.IsFinite(flyColliderRadius) && flyColliderRadius > 0.05f ? flyColliderRadius : 0.5f;
        c.Radius = r;
        c.Height = r;
    }

    protected override void CheckStamina()
    {
        if (!isFlying) { base.CheckStamina(); return; }
        staminaRecoveryDelay = FlightRecoveryDelay;
        float drain = FlightDrain(strict: true) * Time.DeltaTime;
        if (drain > 0f && float.IsFinite(drain)) ReduceStamina(drain);
    }

    protected override void Start() => ShowEffects(lookUp: true);

    protected override void Update()
    {
        base.Update();
        ShowEffects();
    }

    protected override void OnDisable()
    {
        // Switched off in the air (the form switch): back on foot, so it does not come back weightless.
        if (isFlying) SetFlying(false);
        CancelInvoke(nameof(flyAfterDelay));
        flyUpDownChange = 0;
        flyDirectionChanged = false;
        isBoosting = false;
    }

    /// <summary>The input part's flight step.</summary>
    public void FlyInput()
    {
        isBoosting = Input.GetButton(boostInput);
        if (Input.GetButtonDown(flyInput))
        {
            if (isFlying) Fly();
            else
            {
                Jump();
                CancelInvoke(nameof(flyAfterDelay));
                Invoke(nameof(flyAfterDelay), TakeOffDelay);
            }
        }
        int command;
        if (Input.GetButton(flyUpInput))
        {
            command = 1;
            if (lastFlyUpDownChange != 1 && !flyDirectionChanged)
            {
                flyDirectionChanged = true;
                lastFlyUpDownChange = flyUpDownChange;
            }
        }
        else if (Input.GetButton(flyDownInput))
        {
            command = -1;
            if (lastFlyUpDownChange != -1 && !flyDirectionChanged)
            {
                flyDirectionChanged = true;
                lastFlyUpDownChange = flyUpDownChange;
            }
        }
        else
        {
            command = 0;
            flyDirectionChanged = false;
        }
        flyUpDownChange = command;
    }

    /// <summary>The motor's flight step: ends the flight when it must, else holds the hero up and applies the vertical command.</summary>
    public void ControlFlyBehaviour()
    {
        if (isDead) CancelInvoke(nameof(flyAfterDelay));
        if (!isFlying) return;
        if ((currentStamina <= 0f && FlightDrain(strict: false) > 0f) || isGrounded)
        {
            SetFlying(false);
            return;
        }
        var rb = Rigidbody;
        rb.UseGravity = false;
        float dt = Time.DeltaTime;
        if (flyUpDownChange != 0)
            rb.AddForce(Transform.Up * ((flyUpDownChange > 0 ? flyUpDownForce : -flyUpDownForce) * dt), ForceMode.VelocityChange);
        var v = rb.Velocity;
        if ((flyUpDownChange != 0 && flyUpDownChange != lastFlyUpDownChange) || (flyUpDownChange == 0 && v.Y != 0f))
            rb.Velocity = new Vector3(v.X, Mathf.Lerp(v.Y, 0f, flyForceLerp * dt), v.Z);
    }

    /// <summary>The physics step's flight: steers the velocity toward the flight's target and pushes ahead.</summary>
    public void FlyAirControl()
    {
        var rb = Rigidbody;
        if (!isFlying || isGrounded || rb.IsKinematic) return;
        float dt = Time.DeltaTime;
        var forward = Transform.Forward;
        var v = rb.Velocity;
        var target = forward * (flyForward * speed * ForwardInput() * (isBoosting ? 3f : 1f));
        target.Y = v.Y;
        // The body's rotation is frozen: this turn does nothing, and the controller's own turn toward the movement steers.
        rb.AddTorque(new Vector3(0f, input.X * 1.5f, 0f), ForceMode.VelocityChange);
        rb.Velocity = Vector3.Lerp(v, target, dt * 4f);
        rb.AddForce(forward * (flyForward * speed) * dt, ForceMode.VelocityChange);
        if (isStrafing || lockStrafe)
            rb.AddForce(Transform.Right * (flyForward * direction) * dt, ForceMode.VelocityChange);
    }

    /// <summary>
    /// How much of the input points ahead. Strafing, the hero faces the camera's way and the forward
    /// axis says it; otherwise the hero turns toward the movement, so it is the share of the movement
    /// along the way the hero faces (full once it has turned, less while it turns).
    /// </summary>
    private float ForwardInput()
    {
        if (isStrafing || lockStrafe) return input.Y;
        var move = MoveDirection;
        if (move.LengthSquared() < 1e-6f) return 0f;
        return Vector3.Dot(Vector3.Normalize(move), Transform.Forward);
    }

    // ----- state changes -----

    private void SetFlying(bool flying)
    {
        isFlying = flying;
        Animator.SetBool("IsFlying", flying);
        if (!flying)
        {
            Rigidbody.UseGravity = true;
            // The standing capsule at once, so the landing frame already stands on it.
            if (!isCrouching && !isRolling && !landHigh) RestoreStandingCapsule();
        }
        ShowEffects(lookUp: true);
    }

    // The weapon controller holds the flight's effects. Looked up at start and on each change of
    // flight, not each frame: a scene without one would be searched every frame.
    private void ShowEffects(bool lookUp = false)
    {
        if (lookUp || (_effects is not null && !_effects.IsAlive)) _effects = VehicleWeaponController.Instance;
        _effects?.ShowFlightEffects(isFlying);
    }
}
