using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// How a driven car is drawn: its model between the last two driving steps (the car moves at the
/// physics rate, the screen at its own), and its front wheels turned into the bend it is taking.
/// </summary>
public sealed class CarLook : Component
{
    public EnemyAi? driver;
    /// <summary>The child holding the car's visible parts; the car's root keeps the driven pose.</summary>
    public Transform? model;
    /// <summary>Pivots of the steered wheels, turned about their up axis.</summary>
    public Transform[] steering = Array.Empty<Transform>();
    /// <summary>Distance between the axles: how far the wheels must turn for a bend.</summary>
    public float wheelBase = 2.7f;
    public float maxSteer = 35f;
    /// <summary>How much more the wheels turn than the bend strictly asks: the car aims a little ahead round a corner, so the bend it drives is wider than the road's.</summary>
    public float steerGain = 1.6f;
    /// <summary>Degrees per second the wheels turn toward the bend's angle.</summary>
    public float steerRate = 140f;

    [NonSerialized] private Vector3 _modelOffset;
    [NonSerialized] private Quaternion _modelRotation = Quaternion.Identity;
    [NonSerialized] private bool _haveOffset;
    [NonSerialized] private Vector3 _lastPosition, _lastForward;
    [NonSerialized] private float _steer, _steerTarget;

    /// <summary>Angle of the steered wheels now, degrees (positive to the right).</summary>
    public float Steer => _steer;

    protected override void OnEnable()
    {
        _lastPosition = Transform.Position;
        _lastForward = Flat(Transform.Forward);
        _steer = _steerTarget = 0f;
    }

    protected override void LateUpdate()
    {
        if (!Alive(driver)) return;
        PlaceModel();
        TurnWheels();
    }

    private void PlaceModel()
    {
        if (!Alive(model) || !ReferenceEquals(model!.Parent, Transform)) return;
        if (!_haveOffset)
        {
            _haveOffset = true;
            _modelOffset = model.LocalPosition;
            _modelRotation = model.LocalRotation;
        }
        var now = Transform.Position;
        var from = driver!.StepFromPosition;
        // A car placed by code (the mission, a new lap start) is drawn where it is, not slid there.
        if (Vector3.DistanceSquared(now, from) > 4f)
        {
            model.LocalPosition = _modelOffset;
            model.LocalRotation = _modelRotation;
            return;
        }
        float alpha = Mathf.Clamp01((float)((Time.ScaledTime - Time.FixedTime) / Time.FixedDeltaTime));
        // The model is a child: express the drawn pose relative to the car's actual one.
        var drawnRotation = Quaternion.Slerp(driver.StepFromRotation, Transform.Rotation, alpha);
        var drawnPosition = Vector3.Lerp(from, now, alpha);
        var inverse = Quaternion.Inverse(Transform.Rotation);
        model.LocalPosition = Vector3.Transform(drawnPosition - now, inverse) + Vector3.Transform(_modelOffset, inverse * drawnRotation);
        model.LocalRotation = inverse * drawnRotation * _modelRotation;
    }

    private void TurnWheels()
    {
        var p = Transform.Position;
        var f = Flat(Transform.Forward);
        var moved = p - _lastPosition;
        moved.Y = 0f;
        float distance = moved.Length();
        // Frames without a driving step tell nothing; keep the last bend.
        if (distance > 1e-3f && f != Vector3.Zero && _lastForward != Vector3.Zero)
        {
            // Signed yaw, positive toward the car's right (+Z turning toward +X).
            float turned = MathF.Atan2(_lastForward.Z * f.X - _lastForward.X * f.Z, Vector3.Dot(_lastForward, f));
            float curvature = turned / distance;
            _steerTarget = Mathf.Clamp(MathF.Atan(wheelBase * curvature) * Mathf.Rad2Deg * steerGain, -maxSteer, maxSteer);
            _lastPosition = p;
            _lastForward = f;
        }
        _steer = Mathf.MoveTowards(_steer, _steerTarget, steerRate * Time.DeltaTime);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steer * Mathf.Deg2Rad);
        for (int i = 0; i < steering.Length; i++)
            if (Alive(steering[i])) steering[i].LocalRotation = yaw;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return Mathf.NormalizedOrZero(v);
    }
}
