using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// How a surface looks: a base colour, an optional texture (tinted by the colour), an emission
/// term added after lighting, and an unlit switch for signs and effects. Shared between
/// renderers unless a renderer asks for its own copy through <see cref="Renderer.Material"/>.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") { Name = name; }

    public Material(string name, Color color) : this(name) { Color = color; }

    /// <summary>A copy of <paramref name="source"/>, named "&lt;source&gt; (Instance)".</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Emission = source.Emission;
        Unlit = source.Unlit;
        Smoothness = source.Smoothness;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    /// <summary>Texture tiling (repeats across the mesh's 0..1 texture coordinates).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }
    /// <summary>Light the surface gives off itself (black = none).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn at its colour, ignoring lights and fog.</summary>
    public bool Unlit { get; set; }
    /// <summary>0..1: strength of the specular highlight.</summary>
    public float Smoothness { get; set; } = 0.2f;

    /// <summary>Transparent when the colour's alpha is below 1 (drawn after opaque surfaces).</summary>
    public bool IsTransparent => Color.A < 0.999f;

    public override string ToString() => Name;
}
