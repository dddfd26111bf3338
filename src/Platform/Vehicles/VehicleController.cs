using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Vehicles;

/// <summary>
/// A drivable car on a dynamic rigid body: each wheel is a ray down from its suspension top with a
/// spring and damper, and tyres that grip sideways and drive, brake and roll along their heading,
/// all within a friction limit set by the load on the wheel. The front wheels steer (less at speed),
/// an anti-roll bar and a righting torque keep the body upright, a car left on its roof or side is
/// put back on its wheels, and downforce keeps it planted at speed. The body's own collider does the
/// rest: it hits walls and pushes loose bodies; the wheels roll over kerbs and anything low.
/// <para>
/// Each physics step (FixedUpdate): input (unless <see cref="playerInput"/> is off, then code sets
/// <see cref="throttle"/>, <see cref="steer"/> and <see cref="handbrake"/>), suspension, anti-roll,
/// tyres, body assists (downforce, righting, recovery). Each frame (LateUpdate): the model is placed
/// between the last two physics poses, and the wheel models follow their suspension, steering and spin.
/// </para>
/// The body's origin is its centre of mass: keep it low, near the axles.
/// </summary>
public sealed partial class VehicleController : Component
{
    /// <summary>Front left, front right, rear left, rear right: pairs of one axle share an anti-roll bar.</summary>
    public List<VehicleWheel> wheels = new();

    // ----- engine and brakes -----
    /// <summary>Drive force of all driven wheels together at full throttle, newtons.</summary>
    public float motorForce = 11000f;
    /// <summary>Top speed forward, metres per second.</summary>
    public float maxSpeed = 28f;
    /// <summary>Top speed in reverse, metres per second.</summary>
    public float maxReverseSpeed = 9f;
    /// <summary>Brake force of all wheels together, newtons.</summary>
    public float brakeForce = 16000f;
    /// <summary>Slowing with no throttle (engine braking and rolling), metres per second squared.</summary>
    public float coastDeceleration = 1.6f;

    // ----- steering -----
    public float maxSteerAngle = 34f;
    /// <summary>The steering lock left at top speed, degrees.</summary>
    public float steerAngleAtSpeed = 9f;
    /// <summary>How fast the wheels turn to the wanted angle, full locks per second.</summary>
    public float steerSpeed = 4f;

    // ----- suspension -----
    /// <summary>Spring travel from fully out to fully in, metres.</summary>
    public float suspensionLength = 0.5f;
    /// <summary>Newtons per metre of compression.</summary>
    public float springStiffness = 36000f;
    /// <summary>Newtons per metre per second of compression speed.</summary>
    public float damperStiffness = 3800f;
    /// <summary>Compression speeds beyond this are damped as this (a kerb met head-on is a bump, not a launch).</summary>
    public float maxDamperSpeed = 1.5f;
    /// <summary>Newtons per metre of compression difference across an axle.</summary>
    public float antiRollStiffness = 14000f;

    // ----- tyres -----
    /// <summary>Tyre grip: the largest tyre force as a share of the wheel's load.</summary>
    public float tireFriction = 1.6f;
    /// <summary>Share of a wheel's sideways slip it removes each step.</summary>
    public float lateralGrip = 0.7f;
    /// <summary>Rear grip relative to the front (a little more keeps the car from spinning).</summary>
    public float rearGripFactor = 1.15f;
    /// <summary>Rear grip under the handbrake, relative to normal (a slide).</summary>
    public float handbrakeGrip = 0.45f;
    /// <summary>The tyre forces act this share of the way up from the contact toward the body's centre, which takes the body roll out of hard corners.</summary>
    public float rollInfluence = 0.6f;
    /// <summary>Layers the wheels stand on.</summary>
    public int groundMask = Physics.DefaultRaycastLayers;

    // ----- body assists -----
    /// <summary>Push down per speed squared, newtons per (m/s)².</summary>
    public float downforce = 2.5f;
    /// <summary>Righting acceleration toward upright per unit of tilt, on the ground and in the air.</summary>
    public float uprightStrength = 3f;
    public float uprightStrengthInAir = 8f;
    /// <summary>Damping of roll and pitch spin, per second.</summary>
    public float tiltDamping = 1.5f;
    /// <summary>Seconds on the roof or side, nearly still, before the car is put back on its wheels.</summary>
    public float recoverAfter = 1.5f;

    // ----- input -----
    /// <summary>The player drives (named axes and the touch stick); off, code sets the controls.</summary>
    public bool playerInput = true;
    public string horizontalInput = "Horizontal";
    public string verticalInput = "Vertical";
    public string handbrakeInput = "Jump";
    /// <summary>The touch stick that drives the car while it is dragged.</summary>
    public string movementJoystick = "Movement";
    /// <summary>The model, a child of the body: drawn between physics steps so the car looks smooth at any frame rate.</summary>
    public Transform? visualRoot;

    // ----- controls (written by the input or by code) -----
    /// <summary>−1 (reverse, or brake while rolling forward) to 1 (forward).</summary>
    public float throttle;
    /// <summary>−1 (left) to 1 (right).</summary>
    public float steer;
    public bool handbrake;

    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private float _steerAngle;
    [NonSerialized] private float _upsideDownFor;
    [NonSerialized] private int _groundedWheels;

    /// <summary>The body (a rigid body on the same object is required; one is added when missing).</summary>
    public Rigidbody Body => _body ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();

    /// <summary>Signed speed along the car's heading, metres per second (negative in reverse).</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Transform.Forward);

    /// <summary>Speed over the ground in kilometres per hour.</summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    /// <summary>The steering angle of the front wheels now, degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>Wheels on the ground at the last physics step.</summary>
    public int GroundedWheels => _groundedWheels;

    /// <summary>Times the car was put back on its wheels.</summary>
    public int Recoveries { get; private set; }

    protected override void Awake()
    {
        SanitizeSettings();
        _prevPosition = Transform.Position;
        _prevRotation = Transform.Rotation;
    }

    protected override void OnEnable()
    {
        // A car brought back into the world (a form switch) starts from rest, with its controls centred.
        var rb = Body;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        throttle = steer = 0f;
        handbrake = false;
        _steerAngle = 0f;
        _upsideDownFor = 0f;
        foreach (var w in wheels) if (w is not null) { w.Compression = 0f; w.IsGrounded = false; w.Load = 0f; }
        _prevPosition = Transform.Position;
        _prevRotation = Transform.Rotation;
    }

    protected override void FixedUpdate()
    {
        _prevPosition = Transform.Position;
        _prevRotation = Transform.Rotation;
        if (playerInput) ReadInput();
        Step(Time.FixedDeltaTime);
    }

    protected override void LateUpdate() => PlaceModels();

    /// <summary>The player's controls: the dragged touch stick, else the named axes (keys, the pad's left stick).</summary>
    private void ReadInput()
    {
        if (Time.TimeScale < 0.01f) { throttle = steer = 0f; handbrake = false; return; }
        Vector2 v = TouchControls.GetJoystick(movementJoystick) is { IsDragged: true } stick
            ? stick.Direction
            : new Vector2(Input.GetAxis(horizontalInput), Input.GetAxis(verticalInput));
        steer = float.IsFinite(v.X) ? Mathf.Clamp(v.X, -1f, 1f) : 0f;
        throttle = float.IsFinite(v.Y) ? Mathf.Clamp(v.Y, -1f, 1f) : 0f;
        handbrake = Input.GetButton(handbrakeInput);
    }

    private void SanitizeSettings()
    {
        wheels.RemoveAll(static w => w is null);
        if (!(suspensionLength > 0.01f) || !float.IsFinite(suspensionLength))
        {
            Log.Warning($"VehicleController on '{Name}': suspension length {suspensionLength} is not usable; using 0.5.");
            suspensionLength = 0.5f;
        }
        foreach (var w in wheels)
            if (!(w.radius > 0.01f) || !float.IsFinite(w.radius))
            {
                Log.Warning($"VehicleController on '{Name}': wheel radius {w.radius} is not usable; using 0.4.");
                w.radius = 0.4f;
            }
        if (wheels.Count == 0) Log.Warning($"VehicleController on '{Name}' has no wheels; it will not drive.");
    }
}
