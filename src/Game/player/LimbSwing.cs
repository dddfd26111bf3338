using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.player;

/// <summary>
/// A walk cycle for the primitive bodies: legs and the free arm swing with the speed the object
/// actually moves over the ground, and settle back when it stands. Reads only the transform, so it
/// works the same for the hero (physics body) and the gang (walk-grid agents).
/// </summary>
public sealed class LimbSwing : Component
{
    public Transform? leftLeg;
    public Transform? rightLeg;
    public Transform? swingArm;
    /// <summary>Largest swing in degrees at full run.</summary>
    public float amplitude = 34f;
    /// <summary>Steps per metre travelled.</summary>
    public float stride = 0.9f;
    public float runSpeed = 5f;

    [NonSerialized] private Vector3 _last;
    [NonSerialized] private float _phase, _blend;
    [NonSerialized] private Quaternion _leftRest, _rightRest, _armRest;
    [NonSerialized] private bool _ready;

    protected override void Start()
    {
        _last = Transform.Position;
        if (Alive(leftLeg)) _leftRest = leftLeg!.LocalRotation;
        if (Alive(rightLeg)) _rightRest = rightLeg!.LocalRotation;
        if (Alive(swingArm)) _armRest = swingArm!.LocalRotation;
        _ready = true;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!_ready || dt <= 1e-6f) return;
        var now = Transform.Position;
        var moved = now - _last;
        _last = now;
        moved.Y = 0f;
        float distance = moved.Length();
        // A teleport (spawn, restart, mission start) is not a step.
        if (distance > 3f) distance = 0f;
        float speed = distance / dt;
        _phase = (_phase + distance * stride * MathF.PI) % (MathF.PI * 2f);
        _blend = Mathf.MoveTowards(_blend, Mathf.Clamp01(speed / runSpeed), dt * 4f);
        float swing = MathF.Sin(_phase) * amplitude * _blend * Mathf.Deg2Rad;
        if (Alive(leftLeg)) leftLeg!.LocalRotation = _leftRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        if (Alive(rightLeg)) rightLeg!.LocalRotation = _rightRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        if (Alive(swingArm)) swingArm!.LocalRotation = _armRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 0.8f);
    }
}
