using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Characters;

/// <summary>
/// An orbiting follow camera behind a target (the current character controller by default): mouse,
/// right stick or touch drag turn it, pitch is clamped, the pivot follows smoothly, and a sphere
/// cast from the pivot pulls the camera in front of static colliders between it and the target.
/// Pulled in close, it rises and slides out to the shoulder so the view goes over the target rather
/// than into its back; thin posts and trunks do not pull it in; the target fades when it is very close.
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
    /// <summary>Obstacles narrower than this across (lamp posts, trunks) do not pull the camera in, metres.</summary>
    public float thinObstacleSize = 0.4f;
    /// <summary>Nearer the pivot than this a thin obstacle does block, so a post at the target's back cannot hide it.</summary>
    public float thinObstacleNear = 1f;
    /// <summary>Seconds a thin obstacle may stand in the view before it pulls the camera in like a wall (a trunk the hero stopped behind).</summary>
    public float thinObstacleGrace = 0.7f;
    /// <summary>Below this clear distance the camera starts to rise and move to the shoulder.</summary>
    public float closeDistance = 2.5f;
    /// <summary>Extra height of the camera when pulled fully in.</summary>
    public float closeRaise = 0.6f;
    /// <summary>Sideways shift of the camera when pulled fully in (replaces <see cref="rightOffset"/>).</summary>
    public float closeShoulder = 0.55f;
    /// <summary>How fast the rise follows the pull-in, per second.</summary>
    public float closeSmooth = 6f;
    /// <summary>Pulled in closer than this behind the target, its renderers fade out; 0 never fades.</summary>
    public float fadeDistance = 0.8f;
    /// <summary>How much of the target still shows when the camera is on top of it.</summary>
    public float fadedAlpha = 0.25f;

    /// <summary>While set (a menu or panel is up), the look input — mouse, stick, touch — leaves the camera where it is.</summary>
    public bool lookLocked;

    /// <summary>How fast the camera swings back behind the target's heading once the player stops looking around, per second; 0 never (a car's chase view uses it).</summary>
    public float followHeading;
    /// <summary>Seconds without look input before the swing back starts.</summary>
    public float followHeadingDelay = 1f;

    /// <summary>Orbit angles in degrees: yaw about up, pitch down from level.</summary>
    public float yaw, pitch = 12f;

    [NonSerialized] private Vector3 _pivot;
    [NonSerialized] private float _currentDistance;
    [NonSerialized] private bool _placed;
    [NonSerialized] private Vector3 _targetBeforeStep;
    [NonSerialized] private float _closeness;
    [NonSerialized] private Transform? _faded;
    [NonSerialized] private readonly List<(Renderer Renderer, float Alpha)> _fadedRenderers = new();
    [NonSerialized] private readonly List<Renderer> _rendererScratch = new();
    [NonSerialized] private float _lookIdle;

    /// <summary>The distance from the pivot the camera is at now (shorter while a wall is in the way).</summary>
    public float CurrentDistance => _currentDistance;

    /// <summary>0 with room behind the target, rising to 1 as a wall pulls the camera fully in.</summary>
    public float Closeness => _closeness;

    /// <summary>How far a shake moves the camera off its place this frame.</summary>
    public Vector3 ShakeOffset => _shakeOffset;

    /// <summary>
    /// Shakes the view for <paramref name="seconds"/>, starting <paramref name="amount"/> metres off
    /// (and as many degrees times three) and settling smoothly; a weaker shake does not cut short a
    /// stronger one under way.
    /// </summary>
    public void Shake(float amount, float seconds)
    {
        if (!(amount > 0f) || !(seconds > 0f) || !float.IsFinite(amount) || !float.IsFinite(seconds)) return;
        float now = _shakeLeft > 0f ? _shakeAmount * Decay() : 0f;
        if (amount < now) return;
        _shakeAmount = MathF.Min(amount, 2f);
        _shakeLength = _shakeLeft = MathF.Min(seconds, 5f);
    }

    private float Decay()
    {
        float k = _shakeLength > 0f ? Mathf.Clamp01(_shakeLeft / _shakeLength) : 0f;
        return k * k;
    }

    // Summed sines of unrelated rates: a shake without drawing on the game's random source.
    private void ApplyShake(float dt)
    {
        _shakeOffset = Vector3.Zero;
        if (_shakeLeft <= 0f) return;
        _shakeLeft -= dt;
        _shakeClock += dt;
        float k = _shakeAmount * Decay();
        if (k <= 1e-4f) return;
        float t = _shakeClock;
        var local = new Vector3(MathF.Sin(t * 47f) + 0.5f * MathF.Sin(t * 83f + 1.3f), MathF.Sin(t * 59f + 0.7f) + 0.5f * MathF.Sin(t * 97f + 2.1f), 0f) * (k * 0.5f);
        _shakeOffset = Vector3.Transform(local, Transform.Rotation);
        var turn = Rotations.Euler(MathF.Sin(t * 41f + 0.4f) * k * 3f, MathF.Sin(t * 53f + 1.9f) * k * 3f, MathF.Sin(t * 37f) * k * 1.5f);
        Transform.SetPositionAndRotation(Transform.Position + _shakeOffset, Transform.Rotation * turn);
    }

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
        if (Time.TimeScale >= 0.01f && !lookLocked)
        {
            Orbit(dt);
            FollowHeading(t, dt);
        }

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

        // How cramped it is is measured from the plain shoulder, so rising over a low wall cannot feed back into it.
        _thinInView = false;
        float baseClear = ClearDistance(shoulder, back, wanted);
        float span = MathF.Max(0.01f, MathF.Min(closeDistance, wanted) - minDistance);
        float cramped = Mathf.Clamp01(1f - (baseClear - minDistance) / span);
        cramped = cramped * cramped * (3f - 2f * cramped);
        _closeness = Mathf.Lerp(_closeness, cramped, 1f - MathF.Exp(-MathF.Max(0f, closeSmooth) * dt));
        if (!float.IsFinite(_closeness)) _closeness = 0f;

        var origin = shoulder;
        float clear = baseClear;
        if (_closeness > 1e-3f)
        {
            var lift = Vector3.UnitY * (closeRaise * _closeness) + right * ((closeShoulder - rightOffset) * _closeness);
            float liftLength = lift.Length();
            if (liftLength > 1e-4f)
            {
                var liftDir = lift / liftLength;
                // Never lift through a ceiling or a wall at the side.
                if (Physics.SphereCast(shoulder, clipRadius, liftDir, out var hit, liftLength, cullingLayer, QueryTriggerInteraction.Ignore)
                    && Blocks(hit, 0f))
                    liftLength = MathF.Max(0f, hit.Distance - 0.01f);
                origin = shoulder + liftDir * liftLength;
                clear = ClearDistance(origin, back, wanted);
            }
        }
        _thinInViewFor = _thinInView ? _thinInViewFor + dt : 0f;
        // In at once (never through a wall), out gently.
        _currentDistance = clear < _currentDistance ? clear : MathF.Min(clear, _currentDistance + distanceRecovery * dt);
        Transform.SetPositionAndRotation(origin + back * _currentDistance, rotation);
        FadeTarget(t, _currentDistance);
        ApplyShake(dt);
    }

    protected override void OnDisable() => RestoreFaded();

    /// <summary>Fades the target's renderers while the camera is almost inside it, restoring their own alpha after.</summary>
    private void FadeTarget(Transform t, float behind)
    {
        float fade = fadeDistance > 0f ? Mathf.Clamp01(behind / fadeDistance) : 1f;
        if (fade >= 0.999f || !ReferenceEquals(_faded, t)) RestoreFaded();
        if (fade >= 0.999f) return;
        if (_faded is null)
        {
            _faded = t;
            _rendererScratch.Clear();
            t.GameObject.GetComponentsInChildren(_rendererScratch);
            foreach (var r in _rendererScratch)
                if (r.SharedMaterial is not null) _fadedRenderers.Add((r, r.SharedMaterial.Color.A));
        }
        float alpha = Mathf.Lerp(fadedAlpha, 1f, fade);
        foreach (var (r, a) in _fadedRenderers)
            if (r.IsAlive) r.Material.Color = r.Material.Color.WithAlpha(a * alpha);
    }

    private void RestoreFaded()
    {
        foreach (var (r, a) in _fadedRenderers)
            if (r.IsAlive && r.SharedMaterial is not null) r.SharedMaterial.Color = r.SharedMaterial.Color.WithAlpha(a);
        _fadedRenderers.Clear();
        _faded = null;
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

    /// <summary>Eases the yaw toward the target's heading after the player has left the look alone for a moment.</summary>
    private void FollowHeading(Transform t, float dt)
    {
        if (!(followHeading > 0f) || _lookIdle < followHeadingDelay) return;
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-4f) return;
        float wanted = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        yaw += Mathf.DeltaAngle(yaw, wanted) * (1f - MathF.Exp(-followHeading * dt));
        yaw %= 360f;
        if (yaw < 0f) yaw += 360f;
    }

    private void Orbit(float dt)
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
        _lookIdle = MathF.Abs(dx) + MathF.Abs(dy) > 1e-3f ? 0f : _lookIdle + dt;
        yaw = (yaw + dx) % 360f;
        if (yaw < 0f) yaw += 360f;
        pitch = Mathf.Clamp(pitch + (invertY ? dy : -dy), yMinLimit, yMaxLimit);
    }

    /// <summary>How far the camera can go from <paramref name="from"/> along <paramref name="dir"/> before a static collider.</summary>
    private float ClearDistance(Vector3 from, Vector3 dir, float wanted)
    {
        var origin = from;
        float travelled = 0f;
        // Moving bodies (people, cars, the hero) and thin posts do not push the camera; step past them and look again.
        for (int i = 0; i < 4; i++)
        {
            float left = wanted - travelled;
            if (left <= 0f) return wanted;
            if (!Physics.SphereCast(origin, clipRadius, dir, out var hit, left, cullingLayer, QueryTriggerInteraction.Ignore)) return wanted;
            if (Blocks(hit, travelled + hit.Distance)) return MathF.Max(0.05f, travelled + hit.Distance);
            travelled += hit.Distance + 0.01f;
            origin = from + dir * travelled;
        }
        return wanted;
    }

    private bool Blocks(RaycastHit hit, float along)
    {
        var c = hit.Collider;
        if (hit.Rigidbody is not null || c.GameObject.GetComponentInParent<ThirdPersonController>() is not null) return false;
        if (along < thinObstacleNear) return true;
        var size = c.Bounds.Size;
        if (size.X >= thinObstacleSize || size.Z >= thinObstacleSize) return true;
        _thinInView = true;
        return _thinInViewFor >= thinObstacleGrace;
    }

    [NonSerialized] private Vector3 _shakeOffset;
    [NonSerialized] private float _shakeAmount, _shakeLength, _shakeLeft, _shakeClock;
    [NonSerialized] private bool _thinInView;
    [NonSerialized] private float _thinInViewFor;
}
