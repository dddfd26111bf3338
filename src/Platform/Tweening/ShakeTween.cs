using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>What a shake moves.</summary>
internal enum ShakeKind { Position, Rotation, Scale }

/// <summary>
/// A shake: the value swings about its start through <c>vibrato × duration</c> waypoints (at least
/// two) and comes back to the start at the end. Each swing heads roughly opposite the previous one,
/// turned by a random angle of up to <c>randomness</c> degrees; only axes with a non-zero strength move.
/// With fade-out the swings shrink linearly to nothing. Rotation strengths are Euler degrees about
/// the object's own axes; position shakes move the world position.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly ShakeKind _kind;
    private readonly Vector3[] _points;
    private readonly bool _snapping;
    private Vector3 _startVector;
    private Quaternion _startRotation;

    public ShakeTween(Transform transform, ShakeKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
        : base(transform, duration)
    {
        _transform = transform;
        _kind = kind;
        _snapping = snapping;
        _points = BuildPoints(Duration, strength, vibrato, randomness, fadeOut);
        SetEase(Ease.Linear);
    }

    internal static Vector3[] BuildPoints(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        if (!IsFinite(strength)) strength = Vector3.Zero;
        int swings = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        var points = new Vector3[swings + 1]; // first and last stay at the start pose
        var mask = new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0);
        int dims = (int)(mask.X + mask.Y + mask.Z);
        if (dims == 0) return points;
        var dir = Masked(Rng.InsideUnitSphere(), mask);
        for (int k = 1; k < swings; k++)
        {
            if (k > 1) dir = Masked(Turn(-dir, randomness, dims), mask);
            float amount = fadeOut ? 1f - (float)k / swings : 1f;
            points[k] = strength * dir * amount;
        }
        return points;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A unit vector inside the strength's axes; falls back to the first such axis when degenerate.</summary>
    private static Vector3 Masked(Vector3 v, Vector3 mask)
    {
        var m = v * mask;
        if (m.LengthSquared() > 1e-6f) return Vector3.Normalize(m);
        return mask.X != 0 ? Vector3.UnitX : mask.Y != 0 ? Vector3.UnitY : Vector3.UnitZ;
    }

    private static Vector3 Turn(Vector3 dir, float maxDegrees, int dims)
    {
        if (maxDegrees <= 0f || dims == 1) return dir;
        float angle = Rng.Range(-maxDegrees, maxDegrees) * Mathf.Deg2Rad;
        var axis = Vector3.Cross(dir, Rng.InsideUnitSphere());
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
    }

    protected override void Begin()
    {
        switch (_kind)
        {
            case ShakeKind.Position: _startVector = _transform.Position; break;
            case ShakeKind.Scale: _startVector = _transform.LocalScale; break;
            case ShakeKind.Rotation: _startRotation = _transform.LocalRotation; break;
        }
    }

    protected override void Apply(float t)
    {
        float s = Mathf.Clamp01(t) * (_points.Length - 1);
        int k = Math.Min((int)s, _points.Length - 2);
        float f = s - k;
        f = -(MathF.Cos(MathF.PI * f) - 1f) / 2f; // smooth turn at each swing
        Write(Vector3.Lerp(_points[k], _points[k + 1], f));
    }

    protected override void Finish() => Write(Vector3.Zero);

    private void Write(Vector3 offset)
    {
        switch (_kind)
        {
            case ShakeKind.Position:
                var p = _startVector + offset;
                _transform.Position = _snapping && offset != Vector3.Zero ? VectorTween.Snap(p) : p;
                break;
            case ShakeKind.Scale:
                _transform.LocalScale = _startVector + offset;
                break;
            case ShakeKind.Rotation:
                _transform.LocalRotation = offset == Vector3.Zero ? _startRotation : _startRotation * Rotations.Euler(offset);
                break;
        }
    }
}
