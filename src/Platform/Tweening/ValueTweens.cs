/*
 * Tweens a float or a Vector3 through a getter and a setter supplied by the caller. Begin reads
 * the start value, which Apply needs, so it has to run first; Apply then writes a linear blend,
 * and Finish writes the end value itself, free of the blend's rounding error.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

internal sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _end;
    private float _start;

    public FloatTween(EngineObject? target, Func<float> get, Action<float> set, float end, float duration) : base(target, duration)
    {
        _get = get;
        _set = set;
        _end = end;
    }

    protected override void Begin() => _start = _get();
    /// <summary>
    /// The fraction is not clamped: from 10 to 20, 0.25 gives 12.5 and 1.1 gives 21.
    /// </summary>
    protected override void Apply(float t) => _set(_start + (_end - _start) * t);
    protected override void Finish() => _set(_end);
}

internal sealed class VectorTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _end;
    private readonly bool _snapping;
    private Vector3 _start;

    public VectorTween(EngineObject? target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, bool snapping) : base(target, duration)
    {
        _get = get;
        _set = set;
        _end = end;
        _snapping = snapping;
    }

    protected override void Begin() => _start = _get();

    protected override void Apply(float t)
    {
        var v = _start + (_end - _start) * t;
        _set(_snapping ? Snap(v) : v);
    }

    // The end value is exact even with snapping, so a panel comes to rest where it was sent.
    protected override void Finish() => _set(_end);

    /// <summary>
    /// MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    internal static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
