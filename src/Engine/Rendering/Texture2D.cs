namespace Duoform.Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>What a texture does outside 0..1 texture coordinates.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A texture whose pixels are made in code (the game ships no image files). Row 0 is the top
/// row. Call <see cref="Apply"/> after changing pixels so the window uploads them again.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width < 1 || height < 1 || (long)width * height > 16_777_216)
        {
            Log.Warning($"Texture \"{name}\" of {width}×{height} is not a usable size; making it 1×1.");
            width = height = 1;
        }
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
        Array.Fill(_pixels, new Color32(255, 255, 255, 255));
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Raised by <see cref="Apply"/>; the window re-uploads a texture whose version changed.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, row by row from the top (read-only view; write through SetPixel/SetPixels).</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? _pixels[y * Width + x] : default;

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = c;
    }

    /// <summary>Sets every pixel from a row-major array of the texture's size.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            Log.Warning($"Texture \"{Name}\": {pixels.Length} pixels given for {Width}×{Height}; ignored.");
            return;
        }
        pixels.CopyTo(_pixels);
    }

    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>A texture filled by <paramref name="pixel"/>(x, y).</summary>
    public static Texture2D Create(string name, int width, int height, Func<int, int, Color32> pixel)
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t._pixels[y * t.Width + x] = pixel(x, y);
        t.Apply();
        return t;
    }

    /// <summary>A two-colour checker board of <paramref name="cells"/>×<paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(string name, int size, int cells, Color32 a, Color32 b)
    {
        int cell = Math.Max(1, size / Math.Max(1, cells));
        return Create(name, size, size, (x, y) => ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
