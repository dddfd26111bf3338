using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// The driver of a car on a closed route: each physics step the car glides straight at the
/// waypoint it is heading for, turns smoothly toward it and spins its wheels; within 2 units of a
/// waypoint it heads for the next one, and after the last one for the first. No physics forces
/// and no walk grid: the route is the road. Each activation puts the car back on
/// <see cref="startPosition"/> heading for the first waypoint.
/// </summary>
public sealed class EnemyAi : Component
{
    /// <summary>Within this distance a waypoint counts as reached.</summary>
    public const float ArriveDistance = 2f;
    /// <summary>Wheel spin, degrees per second, whatever the speed.</summary>
    public const float TyreSpin = 150f;

    public float speed = 5f;
    public float averageSpeed;
    public float hightSpeed;
    public float rotateSpeed = 20f;
    public Transform[] tyres = Array.Empty<Transform>();
    public List<Transform> carWayPoints = new();
    public Transform? startPosition;

    private int currentWayPoint;
    private Quaternion rot = Quaternion.Identity;

    [NonSerialized] private bool _warned;
    [NonSerialized] private int _laps;
    [NonSerialized] private Vector3 _stepFrom;
    [NonSerialized] private Quaternion _stepFromRotation = Quaternion.Identity;

    /// <summary>Index of the waypoint being driven to.</summary>
    public int CurrentWayPoint => currentWayPoint;

    /// <summary>Times the car has passed its last waypoint since it was last activated.</summary>
    public int Laps => _laps;

    /// <summary>The pose before the last driving step, so the car can be drawn between steps.</summary>
    public Vector3 StepFromPosition => _stepFrom;
    public Quaternion StepFromRotation => _stepFromRotation;

    protected override void OnEnable()
    {
        currentWayPoint = 0;
        _laps = 0;
        if (!Alive(startPosition)) return;
        Transform.Position = startPosition!.Position;
        Transform.Rotation = startPosition.Rotation;
        _stepFrom = Transform.Position;
        _stepFromRotation = Transform.Rotation;
    }

    protected override void FixedUpdate() => MoveAtWayPoint();

    /// <summary>One driving step: toward the current waypoint, the turn toward it, the wheels.</summary>
    public void MoveAtWayPoint()
    {
        _stepFrom = Transform.Position;
        _stepFromRotation = Transform.Rotation;
        if (!CanDrive()) return;
        float dt = Time.FixedDeltaTime;
        if (currentWayPoint >= carWayPoints.Count) currentWayPoint = 0; // the route was shortened while driving
        var target = carWayPoints[currentWayPoint].Position;
        var p = Transform.Position;
        var to = target - p;
        float distance = to.Length();
        float step = float.IsFinite(speed) ? speed * dt : 0f;
        // Never past the waypoint (a fast car on a short leg would swing back and forth over it), and
        // on it already (a one-point route) there is no direction to divide out: the car just stays.
        if (distance <= MathF.Max(step, 0f)) p = target;
        else p += to / distance * step;
        if (p != Transform.Position) Transform.Position = p;

        if (Vector3.Distance(p, target) < ArriveDistance)
        {
            if (currentWayPoint < carWayPoints.Count - 1)
            {
                currentWayPoint++;
                if (Alive(carWayPoints[currentWayPoint])) target = carWayPoints[currentWayPoint].Position;
            }
            else
            {
                if (carWayPoints.Count > 1) _laps++;
                currentWayPoint = 0;
            }
        }

        var look = target - p;
        // Standing on the point looked at gives no direction: keep the heading rather than snapping to the world's.
        if (look.LengthSquared() > 1e-6f) rot = Rotations.LookRotation(look, Vector3.UnitY);
        else rot = Transform.Rotation;
        float turn = float.IsFinite(rotateSpeed) ? Mathf.Clamp01(dt * rotateSpeed) : 0f;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rot, turn);
        RotateTyres();
    }

    /// <summary>One wheel-spin step: each tyre turns about its own axle (local x).</summary>
    public void RotateTyres()
    {
        float degrees = TyreSpin * Time.FixedDeltaTime;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad);
        for (int i = 0; i < tyres.Length; i++)
        {
            var t = tyres[i];
            if (Alive(t)) t.LocalRotation = t.LocalRotation * spin;
        }
    }

    /// <summary>Fast: the high speed.</summary>
    public void OnSpeedDown() => speed = hightSpeed;

    /// <summary>Back to the normal speed.</summary>
    public void OnSpeedUp() => speed = averageSpeed;

    // A route with no points, a missing point or no start pose is a scene fault: said once, and the car stands.
    private bool CanDrive()
    {
        string? problem = null;
        if (carWayPoints.Count == 0) problem = "has no waypoints";
        else if (!Alive(startPosition)) problem = "has no start position";
        else
        {
            for (int i = 0; i < carWayPoints.Count; i++)
                if (!Alive(carWayPoints[i])) { problem = $"has a missing waypoint ({i})"; break; }
        }
        if (problem is null) return true;
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"Car '{Name}' {problem}; it does not move.");
        }
        return false;
    }
}
