using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// One pooled effect: a primitive with its own unlit, emissive material, animated over its short
/// life (in scaled time, so a paused game freezes it) and then sent back to its pool.
/// </summary>
public sealed class PooledEffect : Component, IPoolable
{
    [NonSerialized] internal EffectKind Kind;
    [NonSerialized] internal MeshRenderer Renderer = null!; // set by the factory that builds the object
    [NonSerialized] internal Material Material = null!;     // the renderer's own material, made with it
    [NonSerialized] internal Light? Light;
    [NonSerialized] internal Color BaseColor;
    [NonSerialized] internal float Size, Length, Life, Age;
    [NonSerialized] internal bool Playing;

    public EffectKind EffectKind => Kind;

    /// <summary>Seconds since the effect started.</summary>
    public float Elapsed => Age;

    /// <summary>Seconds the effect lasts.</summary>
    public float Lifetime => Life;

    /// <summary>Advances the effect; false once it has ended.</summary>
    internal bool Tick(float dt)
    {
        Age += dt;
        float t = Life > 0f ? Age / Life : 1f;
        if (t >= 1f) return false;
        var tr = Transform;
        switch (Kind)
        {
            case EffectKind.MuzzleFlash:
                tr.LocalScale = new Vector3(Size * (1f - 0.6f * t));
                // A see-through core: the glow round it carries the light.
                SetAlpha(0.75f * (1f - t));
                break;
            case EffectKind.Tracer:
            {
                float w = Size * (1f - 0.7f * t);
                tr.LocalScale = new Vector3(w, w, Length);
                SetAlpha(0.85f * (1f - t));
                break;
            }
            case EffectKind.Explosion:
            {
                float grow = 1f - (1f - t) * (1f - t) * (1f - t);
                tr.LocalScale = new Vector3(Mathf.LerpUnclamped(Size * 0.15f, Size, grow));
                float fade = (1f - t) * (1f - t);
                // See-through: the fire and smoke round it give the blast its body.
                SetAlpha(0.35f * fade);
                Material.Emission = BaseColor * fade;
                if (Light is not null) Light.Intensity = 3f * fade;
                break;
            }
        }
        return true;
    }

    private void SetAlpha(float a) => Material.Color = BaseColor.WithAlpha(Mathf.Clamp01(a));

    void IPoolable.OnSpawn()
    {
        Age = 0f;
        Playing = true;
        Material.Color = BaseColor;
        Material.Emission = BaseColor;
        if (Light is not null) Light.Intensity = 3f;
    }

    void IPoolable.OnDespawn() => Playing = false;
}
