using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Characters;

/// <summary>
/// An orbiting follow camera behind a target (the current character controller by default): mouse,
/// right stick or touch drag turn it, pitch is clamped, the pivot follows smoothly, and a sphere
/// cast from the pivot pulls the camera in front of static colliders between it and the target.
/// Put it on the object with the <see cref="Camera"/>.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    /// <summary>What the camera follows; the current character controller when unset.</summary>
    public Transform? target;
    public float distance = 4.5f;
    /// <summary>Height of the orbit pivot above the target's feet.</summary>
    public float height = 1.6f;
    /// <summary>Sideways shift of the pivot (over the shoulder).</summary>
    public float rightOffset = 0.35f;
    /// <summary>Degrees per unit of the look axes.</summary>
    public float xMouseSensitivity = 3f;
    public float yMouseSensitivity = 2.5f;
    /// <summary>Degrees per pixel of touch drag.</summary>
    public float touchSensitivity = 0.25f;
    public bool invertY;
    public float yMinLimit = -35f;
    public float yMaxLimit = 70f;
    /// <summary>Follow sharpness of the pivot, per second (higher is tighter).</summary>
    public float smoothFollow = 14f;
    /// <summary>How fast the camera moves back out after a wall no longer blocks it, metres per second.</summary>
    public float distanceRecovery = 6f;
    /// <summary>The mouse turns the camera while the pointer is locked; otherwise only with the right button held.</summary>
    public bool mouseOrbitNeedsRightButton = true;
    public LayerMask cullingLayer = Physics.DefaultRaycastLayers;
    /// <summary>Radius kept clear between the camera and walls.</summary>
    public float clipRadius = 0.25f;
    public float minDistance = 0.5f;

    /// <summary>Orbit angles in degrees: yaw about up, pitch down from level.</summary>
    public float yaw, pitch = 12f;

    [NonSerialized] private Vector3 _pivot;
    [NonSerialized] private float _currentDistance;
    [NonSerialized] private bool _placed;
    [NonSerialized] private Vector3 _targetBeforeStep;

    /// <summary>The distance from the pivot the camera is at now (shorter while a wall is in the way).</summary>
    public float CurrentDistance => _currentDistance;

    protected override void Start()
    {
        _currentDistance = distance;
        if (Target() is { } t)
        {
            var f = t.Forward;
            if (f.X * f.X + f.Z * f.Z > 1e-6f) yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        }
    }

    protected override void LateUpdate()
    {
        var t = Target();
        if (t is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (Time.TimeScale >= 0.01f) Orbit();

        var follow = FollowPoint(t);
        var wantedPivot = follow + Vector3.UnitY * height;
        if (!_placed || Vector3.DistanceSquared(_pivot, wantedPivot) > 100f)
        {
            _pivot = wantedPivot;
            _currentDistance = distance;
            _placed = true;
        }
        else _pivot = Vector3.Lerp(_pivot, wantedPivot, 1f - MathF.Exp(-MathF.Max(0f, smoothFollow) * dt));

        var rotation = Rotations.Euler(pitch, yaw, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var shoulder = _pivot + right * rightOffset;
        float wanted = MathF.Max(minDistance, distance);
        float clear = ClearDistance(shoulder, back, wanted);
        // In at once (never through a wall), out gently.
        _currentDistance = clear < _currentDistance ? clear : MathF.Min(clear, _currentDistance + distanceRecovery * dt);
        Transform.SetPositionAndRotation(shoulder + back * _currentDistance, rotation);
    }

    /// <summary>The set target while it is active, else the current character controller's object while that is.</summary>
    private Transform? Target()
    {
        if (target is not null && target.IsAlive && target.GameObject.ActiveInHierarchy) return target;
        return ThirdPersonController.Current is { IsAlive: true } c && c.GameObject.ActiveInHierarchy ? c.Transform : null;
    }

    protected override void FixedUpdate()
    {
        if (Target() is { } t) _targetBeforeStep = t.Position;
    }

    /// <summary>
    /// Physics moves bodies 50 times a second; following their raw pose at another frame rate judders,
    /// so a body is followed between its last two poses.
    /// </summary>
    private Vector3 FollowPoint(Transform t)
    {
        if (t.GameObject.GetComponent<ThirdPersonController>() is { } c) return c.SmoothedPosition;
        var now = t.Position;
        if (t.GameObject.GetComponent<Rigidbody>() is not { IsKinematic: false }) return now;
        if (Vector3.DistanceSquared(now, _targetBeforeStep) > 4f) return now;
        float alpha = Mathf.Clamp01((float)((Time.ScaledTime - Time.FixedTime) / Time.FixedDeltaTime));
        return Vector3.Lerp(_targetBeforeStep, now, alpha);
    }

    private void Orbit()
    {
        float mouseX = Input.MouseDelta.X * Input.MouseAxisScale;
        float mouseY = -Input.MouseDelta.Y * Input.MouseAxisScale;
        // The named axes add the right stick to the mouse; keep the stick part always, the mouse part when allowed.
        float stickX = Input.GetAxis("Mouse X") - mouseX;
        float stickY = Input.GetAxis("Mouse Y") - mouseY;
        bool mouse = Input.CursorLocked || !mouseOrbitNeedsRightButton || Input.GetMouseButton(MouseButton.Right);
        float x = stickX + (mouse ? mouseX : 0f);
        float y = stickY + (mouse ? mouseY : 0f);
        var touch = TouchControls.LookDelta;
        float dx = x * xMouseSensitivity + touch.X * touchSensitivity;
        float dy = y * yMouseSensitivity + touch.Y * touchSensitivity;
        if (!float.IsFinite(dx) || !float.IsFinite(dy)) return;
        yaw = (yaw + dx) % 360f;
        if (yaw < 0f) yaw += 360f;
        pitch = Mathf.Clamp(pitch + (invertY ? dy : -dy), yMinLimit, yMaxLimit);
    }

    /// <summary>How far the camera can go from <paramref name="from"/> along <paramref name="dir"/> before a static collider.</summary>
    private float ClearDistance(Vector3 from, Vector3 dir, float wanted)
    {
        var origin = from;
        float travelled = 0f;
        // Moving bodies (people, cars, the hero) do not push the camera; step past them and look again.
        for (int i = 0; i < 4; i++)
        {
            float left = wanted - travelled;
            if (left <= 0f) return wanted;
            if (!Physics.SphereCast(origin, clipRadius, dir, out var hit, left, cullingLayer, QueryTriggerInteraction.Ignore)) return wanted;
            if (hit.Rigidbody is null && !IsMoved(hit.Collider)) return MathF.Max(0.05f, travelled + hit.Distance);
            travelled += hit.Distance + 0.01f;
            origin = from + dir * travelled;
        }
        return wanted;
    }

    private static bool IsMoved(Collider c) => c.GameObject.GetComponentInParent<ThirdPersonController>() is not null;
}
