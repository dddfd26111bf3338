using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Characters;

/// <summary>
/// A third-person character on a capsule with a dynamic rigid body (rotation frozen; the controller
/// turns it). Movement is relative to <see cref="cameraTransform"/> (or the main camera).
/// <para>
/// Each frame (Update): the input step, then the motor step, then the animator parameters.
/// Input step: device detection, move, sprint, crouch, strafe, jump, <see cref="ExtraInputStep"/>,
/// roll — skipped while movement is locked, the character is ragdolled or dead.
/// Motor step: health, stamina, capsule, timed states, jump behaviour, <see cref="ExtraMotorStep"/>,
/// locomotion (speed and turning).
/// Each physics step (FixedUpdate, which the engine runs before the next frame's Update): ground
/// check, ground movement, jump air control, <see cref="ExtraPhysicsStep"/>.
/// </para>
/// A subclass adds behaviour (flight) through the three extra steps and by overriding the virtual
/// parts: <see cref="JumpAirControl"/>, <see cref="ControlCapsuleHeight"/>, <see cref="CheckGround"/>
/// (with <see cref="GroundAssistAllowed"/>) and <see cref="CheckStamina"/>.
/// </summary>
public partial class ThirdPersonController : Component
{
    /// <summary>The controller created last that is still alive (also while its object is inactive).</summary>
    public static ThirdPersonController? Current { get; private set; }

    // ----- health -----
    public float maxHealth = 100f;
    public float currentHealth = 100f;

    // ----- stamina -----
    public float maxStamina = 200f;
    public float currentStamina = 200f;
    /// <summary>Stamina per second while sprinting.</summary>
    public float sprintStamina = 30f;
    /// <summary>Stamina each jump costs (and needs).</summary>
    public float jumpStamina = 30f;
    /// <summary>Stamina each roll costs (and needs).</summary>
    public float rollStamina = 25f;
    /// <summary>Stamina regained per second once the recovery delay has run out.</summary>
    public float staminaRecovery = 40f;
    /// <summary>Seconds of rest after spending stamina before it recovers.</summary>
    public float staminaRecoveryWait = 1f;
    /// <summary>Seconds left before stamina recovers (written by code).</summary>
    public float staminaRecoveryDelay;

    // ----- locomotion -----
    public float walkSpeed = 2.2f;
    public float runSpeed = 5f;
    public float sprintSpeed = 7.5f;
    public float crouchSpeed = 1.8f;
    /// <summary>Ground acceleration toward the wanted speed, metres per second squared.</summary>
    public float acceleration = 45f;
    /// <summary>Ground braking when the input eases off, metres per second squared.</summary>
    public float deceleration = 60f;
    /// <summary>Turning toward the movement, degrees per second.</summary>
    public float rotationSpeed = 720f;
    public float slopeLimit = 50f;
    /// <summary>Steps up to this height are climbed without a jump.</summary>
    public float stepOffset = 0.35f;

    // ----- jump and air -----
    public float jumpHeight = 1.4f;
    /// <summary>Horizontal speed the air control steers toward.</summary>
    public float airSpeed = 5f;
    /// <summary>Share (0..1) of the ground acceleration available in the air.</summary>
    public float airControl = 0.45f;
    /// <summary>Turn toward the input while airborne.</summary>
    public bool jumpAndRotate = true;
    /// <summary>Extra vertical acceleration while falling (negative pulls down), for a snappier arc.</summary>
    public float extraGravity = -8f;
    /// <summary>Landing faster than this (downwards, m/s) is a high landing.</summary>
    public float landHighVelocity = 11f;
    public float landHighDuration = 0.5f;

    // ----- roll, crouch, quick stop -----
    public float rollSpeed = 8f;
    public float rollDuration = 0.55f;
    /// <summary>Capsule height while crouching or rolling, as a share of the standing height.</summary>
    public float crouchHeightFactor = 0.6f;
    public float quickStopDuration = 0.25f;

    // ----- ground check -----
    public LayerMask groundLayer = Physics.DefaultRaycastLayers;
    /// <summary>Within this gap under the capsule the character stands.</summary>
    public float groundMinDistance = 0.08f;
    /// <summary>Within this gap the character is held to the ground (down ramps and steps) unless jumping.</summary>
    public float groundMaxDistance = 0.5f;

    // ----- input -----
    public InputDevice inputDevice = InputDevice.MouseKeyboard;
    public string horizontalInput = "Horizontal";
    public string verticalInput = "Vertical";
    public string jumpInput = "Jump";
    public string sprintInput = "Sprint";
    public string crouchInput = "Crouch";
    public string rollInput = "Roll";
    /// <summary>The touch stick that moves the character while it is dragged.</summary>
    public string movementJoystick = "Movement";
    /// <summary>The camera the movement is relative to; the main camera when unset.</summary>
    public Transform? cameraTransform;
    /// <summary>A child holding the model; it is drawn between physics steps so motion looks smooth at any frame rate.</summary>
    public Transform? visualRoot;

    // ----- state (written by code) -----
    /// <summary>Movement input, each axis −1..1.</summary>
    public Vector2 input;
    /// <summary>Magnitude of <see cref="input"/> (0..1).</summary>
    public float speed;
    /// <summary>Sideways input while strafing, −1..1; 0 otherwise.</summary>
    public float direction;
    public bool isStrafing;
    /// <summary>Always strafe (face the camera's way).</summary>
    public bool lockStrafe;
    public bool isGrounded;
    public bool isCrouching;
    public bool isRolling;
    public bool quickStop;
    public bool landHigh;
    public bool customAction;
    public bool isJumping;
    public bool isSprinting;
    public bool isDead;
    public bool lockMovement;
    public bool ragdolled;
    /// <summary>Gap between the capsule's bottom and the ground below (large when none is near).</summary>
    public float groundDistance;
    /// <summary>Angle of the ground under the character, degrees.</summary>
    public float groundAngle;

    /// <summary>Raised once when the character dies.</summary>
    public GameEvent OnDead = new();
    /// <summary>Raised once each time stamina drops to zero.</summary>
    public GameEvent OnStaminaEnd = new();

    [NonSerialized] private Rigidbody? _rigidbody;
    [NonSerialized] private CapsuleCollider? _capsule;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private Vector3 _standingCenter = new(0f, 0.9f, 0f);
    [NonSerialized] private float _standingRadius = 0.35f, _standingHeight = 1.8f;
    [NonSerialized] private bool _staminaEndRaised;

    /// <summary>The body (created with the controller when the object has none).</summary>
    public Rigidbody Rigidbody => _rigidbody ??= EnsureBody();
    public CapsuleCollider CapsuleCollider => _capsule ??= EnsureCapsule();
    public Animator Animator => _animator ??= GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();

    /// <summary>The capsule's centre, radius and height when standing (taken from the capsule on creation).</summary>
    public Vector3 StandingCenter => _standingCenter;
    public float StandingRadius => _standingRadius;
    public float StandingHeight => _standingHeight;

    /// <summary>Wanted horizontal direction of travel in world space (length = input magnitude).</summary>
    public Vector3 MoveDirection { get; protected set; }

    protected override void Awake()
    {
        Current = this;
        var body = Rigidbody;
        body.FreezeRotation = true;
        var capsule = CapsuleCollider;
        _standingCenter = capsule.Center;
        _standingRadius = capsule.Radius;
        _standingHeight = capsule.Height;
        SanitizeSettings();
        var anim = Animator;
        if (!anim.HasParameter("IsFlying")) anim.AddParameter("IsFlying", AnimatorControllerParameterType.Bool);
        _lastStepPosition = Transform.Position;
    }

    protected override void OnEnable()
    {
        if (Current is null || !Current.IsAlive) Current = this;
        _lastStepPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void Update()
    {
        bool paused = Time.TimeScale < 0.01f;
        if (!paused && !lockMovement && !ragdolled && !isDead) InputStep();
        else ClearMoveInput();
        MotorStep();
        UpdateAnimator();
    }

    protected override void FixedUpdate()
    {
        _lastStepPosition = Transform.Position;
        PhysicsStep();
    }

    protected override void LateUpdate() => PlaceVisual();

    /// <summary>The per-frame input step, in its fixed order.</summary>
    protected virtual void InputStep()
    {
        DetectInputDevice();
        MoveInput();
        SprintInput();
        CrouchInput();
        StrafeInput();
        JumpInput();
        ExtraInputStep();
        RollInput();
    }

    /// <summary>The per-frame motor step, in its fixed order.</summary>
    protected virtual void MotorStep()
    {
        CheckHealth();
        CheckStamina();
        ControlCapsuleHeight();
        ControlTimedStates();
        ControlJumpBehaviour();
        ExtraMotorStep();
        ControlLocomotion();
    }

    /// <summary>The per-physics-step part, in its fixed order.</summary>
    protected virtual void PhysicsStep()
    {
        CheckGround();
        ApplyGroundMovement();
        JumpAirControl();
        ExtraPhysicsStep();
    }

    /// <summary>Runs in the input step after the jump input and before the roll input.</summary>
    protected virtual void ExtraInputStep() { }

    /// <summary>Runs in the motor step after the jump behaviour and before locomotion.</summary>
    protected virtual void ExtraMotorStep() { }

    /// <summary>Runs in each physics step after the jump air control.</summary>
    protected virtual void ExtraPhysicsStep() { }

    // ----- health and death -----

    /// <summary>The "ApplyDamage" message: loses <paramref name="damage"/> health (ignored when dead or not positive).</summary>
    public void ApplyDamage(int damage)
    {
        if (isDead || damage <= 0) return;
        currentHealth = MathF.Max(0f, currentHealth - damage);
        Animator.SetTrigger("TakeDamage");
        CheckHealth();
    }

    /// <summary>Back to full health and out of the death state.</summary>
    public void Revive()
    {
        currentHealth = maxHealth;
        if (!isDead) return;
        isDead = false;
        isRolling = landHigh = quickStop = customAction = isJumping = isSprinting = false;
        Animator.SetBool("IsDead", false);
        Rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>The "RevivePlayer" message of the form switcher.</summary>
    public void RevivePlayer() => Revive();

    /// <summary>Dies once when health runs out, however it was lowered.</summary>
    protected virtual void CheckHealth()
    {
        if (isDead || currentHealth > 0f) return;
        isDead = true;
        isGrounded = true;
        isSprinting = isRolling = isJumping = isCrouching = quickStop = landHigh = false;
        ClearMoveInput();
        Animator.SetBool("IsDead", true);
        OnDead.Invoke();
    }

    private void SanitizeSettings()
    {
        if (!(maxHealth > 0f) || !float.IsFinite(maxHealth))
        {
            Log.Warning($"ThirdPersonController on '{Name}': maxHealth {maxHealth} is not usable; using 100.");
            maxHealth = 100f;
        }
        if (!float.IsFinite(currentHealth)) currentHealth = maxHealth;
        if (!(maxStamina >= 0f) || !float.IsFinite(maxStamina))
        {
            Log.Warning($"ThirdPersonController on '{Name}': maxStamina {maxStamina} is not usable; using 200.");
            maxStamina = 200f;
        }
        currentStamina = float.IsFinite(currentStamina) ? Mathf.Clamp(currentStamina, 0f, maxStamina) : maxStamina;
        crouchHeightFactor = Mathf.Clamp(float.IsFinite(crouchHeightFactor) ? crouchHeightFactor : 0.6f, 0.3f, 1f);
    }

    private Rigidbody EnsureBody()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is not null) return rb;
        rb = GameObject.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        return rb;
    }

    private CapsuleCollider EnsureCapsule()
    {
        var c = GetComponent<CapsuleCollider>();
        if (c is not null) return c;
        c = GameObject.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.9f, 0f);
        return c;
    }
}
