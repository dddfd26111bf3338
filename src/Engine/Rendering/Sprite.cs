namespace Duoform.Engine;

/// <summary>
/// A region of a texture drawn by UI images. <see cref="Border"/> (left, top, right, bottom, in
/// texels) lets sliced images keep their corners unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, string? name = null)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>The texels used, top-left origin.</summary>
    public Rect Region { get; }
    /// <summary>Corner sizes for sliced drawing: X left, Y top, Z right, W bottom (texels).</summary>
    public System.Numerics.Vector4 Border { get; set; }

    public static Sprite Create(Texture2D texture, string? name = null) => new(texture, null, name);

    public override string ToString() => Name;
}
