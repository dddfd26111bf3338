using System.Numerics;

namespace Duoform.Engine;

/// <summary>Kinds of light.</summary>
public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. A directional light shines along its transform's forward; point and spot lights
/// light what is within <see cref="Range"/> of them. The window lights with the brightest
/// directional light and the nearest few point lights.
/// </summary>
public sealed class Light : Component
{
    [SerializeField] private LightType _type = LightType.Directional;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private float _range = 10f;
    [SerializeField] private float _spotAngle = 30f;

    public static IReadOnlyList<Light> AllEnabled => RenderSystem.Instance.Lights;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    /// <summary>Brightness multiplier, 0 and up.</summary>
    public float Intensity { get => _intensity; set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : _intensity; }
    public float Range { get => _range; set => _range = float.IsFinite(value) ? MathF.Max(0f, value) : _range; }
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = Mathf.Clamp(value, 1f, 179f); }

    /// <summary>Direction the light travels (the transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The main directional light: the brightest enabled one, or null.</summary>
    public static Light? Sun
    {
        get
        {
            Light? best = null;
            var all = RenderSystem.Instance.Lights;
            for (int i = 0; i < all.Count; i++)
                if (all[i].Type == LightType.Directional && (best is null || all[i].Intensity > best.Intensity)) best = all[i];
            return best;
        }
    }

    protected internal override void OnEnable() => RenderSystem.Instance.Lights.Add(this);
    protected internal override void OnDisable() => RenderSystem.Instance.Lights.Remove(this);
}
