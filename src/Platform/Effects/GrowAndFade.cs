using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// Each time its object is switched on, grows it from <see cref="fromScale"/> to <see cref="toScale"/>
/// over <see cref="duration"/> seconds while its renderer's material fades out (a shock wave, a
/// flash). The material is changed in place, so give the renderer one of its own.
/// </summary>
public sealed class GrowAndFade : Component
{
    public float fromScale = 0.2f;
    public float toScale = 1f;
    public float duration = 0.3f;
    public MeshRenderer? look;

    [NonSerialized] private float _age;
    [NonSerialized] private float _alpha = -1f;

    protected override void OnEnable()
    {
        _age = 0f;
        if (Alive(look) && look!.SharedMaterial is { } m && _alpha < 0f) _alpha = m.Color.A;
        Apply();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float d = float.IsFinite(duration) && duration > 0f ? duration : 0.3f;
        float t = Mathf.Clamp01(_age / d);
        // Fast at first, easing out, as a blast slows.
        float grow = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = new Vector3(Mathf.Lerp(fromScale, toScale, grow));
        if (Alive(look) && look!.SharedMaterial is { } m && _alpha >= 0f) m.Color = m.Color.WithAlpha(_alpha * (1f - t));
    }
}
