using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// Makes a pickup easy to spot: its look turns about the vertical and bobs gently, and when the
/// pickup comes into the world it can fall in from <see cref="dropHeight"/> above its place. Only
/// the look moves; the pickup's trigger stays where it was put.
/// </summary>
public sealed class PickupTurn : Component
{
    public Transform? look;
    public float degreesPerSecond = 90f;
    public float bobHeight = 0.12f;
    public float bobSeconds = 1.6f;
    /// <summary>Metres above its rest the look starts when the pickup appears; 0 for none.</summary>
    public float dropHeight;
    public float dropSeconds = 0.8f;

    [NonSerialized] private bool _haveRest;
    [NonSerialized] private Vector3 _restPosition;
    [NonSerialized] private Quaternion _restRotation;
    [NonSerialized] private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        if (_haveRest || !Alive(look)) return;
        _haveRest = true;
        _restPosition = look!.LocalPosition;
        _restRotation = look.LocalRotation;
    }

    protected override void Update()
    {
        if (!_haveRest || !Alive(look)) return;
        _age += Time.DeltaTime;
        float fall = 0f;
        if (dropHeight > 0f && _age < dropSeconds)
        {
            float t = 1f - _age / dropSeconds;
            fall = dropHeight * t * t; // eases into the landing
        }
        float bob = bobSeconds > 0f ? MathF.Sin(_age * MathF.Tau / bobSeconds) * bobHeight : 0f;
        look!.LocalPosition = _restPosition + new Vector3(0f, fall + bob, 0f);
        look.LocalRotation = _restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _age * degreesPerSecond * Mathf.Deg2Rad);
    }
}
