/*
 * Draws the car between physics steps. FixedUpdate stores the pose before each step, and the
 * smoothed properties blend from it to the current pose. PlaceModels, run from LateUpdate, puts
 * the body model on that blended pose, then sets each wheel model from the state the physics step
 * left in its VehicleWheel.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Vehicles;

public sealed partial class VehicleController
{
    [NonSerialized] private Vector3 _prevPosition;
    [NonSerialized] private Quaternion _prevRotation = Quaternion.Identity;
    [NonSerialized] private Transform? _visualFor;
    [NonSerialized] private Vector3 _visualOffset;
    [NonSerialized] private Quaternion _visualRotation = Quaternion.Identity;

    /// <summary>The body's pose between its last two physics steps, for drawing and following.</summary>
    public Vector3 SmoothedPosition
    {
        get
        {
            var now = Transform.Position;
            // The limit is a squared distance: a jump of more than 3 metres in one step skips the
            // blend.
            if (Vector3.DistanceSquared(now, _prevPosition) > 9f) return now; // placed by code, not driven
            return Vector3.Lerp(_prevPosition, now, StepShare());
        }
    }

    public Quaternion SmoothedRotation =>
        Vector3.DistanceSquared(Transform.Position, _prevPosition) > 9f ? Transform.Rotation
            : Quaternion.Slerp(_prevRotation, Transform.Rotation, StepShare());

    /// <summary>
    /// With a 0.02 s step, a frame 0.005 s after the last one gets 0.25.
    /// </summary>
    private static float StepShare() => Mathf.Clamp01((float)((Time.ScaledTime - Time.FixedTime) / Time.FixedDeltaTime));

    /// <summary>The model between physics poses; each wheel on its spring, turned and spun.</summary>
    private void PlaceModels()
    {
        if (visualRoot is not null && visualRoot.IsAlive && ReferenceEquals(visualRoot.Parent, Transform))
        {
            // The authored offset is read once per model, because the placement below overwrites
            // the local pose; reading it again would add the smoothing to itself.
            if (!ReferenceEquals(visualRoot, _visualFor))
            {
                _visualFor = visualRoot;
                _visualOffset = visualRoot.LocalPosition;
                _visualRotation = visualRoot.LocalRotation;
            }
            var rot = SmoothedRotation;
            visualRoot.SetPositionAndRotation(SmoothedPosition + Vector3.Transform(_visualOffset, rot), rot * _visualRotation);
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            // Off the ground a driven wheel keeps turning with the throttle; a free one slows down.
            float rolling = w.IsGrounded ? w.RollingSpeed : w.driven ? throttle * 12f : w.RollingSpeed * 0.98f;
            // Stored so that the 0.98 compounds from frame to frame; Tyres writes the road speed
            // again after landing.
            if (!w.IsGrounded) w.RollingSpeed = rolling;
            // Speed over radius is radians per second: 8 m/s on a 0.4 m wheel gives 20.
            w.SpinAngle = (w.SpinAngle + rolling / w.radius * dt * Mathf.Rad2Deg) % 360f;
            var model = w.visual;
            if (model is null || !model.IsAlive) continue;
            model.LocalPosition = w.localPosition - new Vector3(0f, w.IsGrounded ? w.Length : suspensionLength, 0f);
            var turn = w.steers ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Mathf.Deg2Rad) : Quaternion.Identity;
            model.LocalRotation = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle * Mathf.Deg2Rad);
        }
    }
}
