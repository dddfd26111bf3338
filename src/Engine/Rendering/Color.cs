/*
 * Float colour arithmetic with conversions to and from byte colours and hex text. Channels are
 * stored as given, so sums and products may leave 0..1 until Clamped or a byte conversion limits
 * them. Hex text goes through Color32 in both directions: parsing unpacks bytes and widens them to
 * floats, while formatting rounds floats to bytes and so loses precision.
 */
using System.Globalization;
using System.Numerics;

namespace Duoform.Engine;

/// <summary>An RGBA colour with float channels in 0..1 (linear blend maths, no colour management).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    /// <summary>Transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with alpha <paramref name="a"/>.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channels clamped to 0..1.</summary>
    public readonly Color Clamped => new(Mathf.Clamp01(R), Mathf.Clamp01(G), Mathf.Clamp01(B), Mathf.Clamp01(A));

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limiting t prevents extrapolation: t = 1.5 gives the same result as t = 1.
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha takes part in the arithmetic operators too: White * 0.5f is half transparent, and
    /// adding two opaque colours gives alpha 2.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// NaN and both infinities become 0, so positive infinity does not saturate to 255. Finite
    /// values are clamped before scaling, which keeps the cast in range; 0.5 gives 127.5, rounded
    /// to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(float.IsFinite(v) ? v : 0f) * 255f);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set first so that every failed parse leaves the caller with white.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // Short forms are widened in sequence: "F80" becomes "FF8800" here, then gains an opaque
        // "FF" alpha on the next line.
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length == 6) s += "FF";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Red is in the highest byte. For "FF8800FF", shifting by 16 leaves FF88 and the cast
        // keeps 88 as green.
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>A colour from hex text; text that does not parse is logged and gives white.</summary>
    public static Color FromHex(string text)
    {
        if (TryParseHex(text, out var c)) return c;
        Log.Warning($"Colour \"{text}\" is not #RRGGBB or #RRGGBBAA; using white.");
        return White;
    }

    /// <summary>"#RRGGBBAA".</summary>
    public readonly string ToHex()
    {
        // The implicit conversion clamps and rounds: Gray prints as "#808080FF" and parses back as
        // 128/255, which is not equal to 0.5.
        Color32 c = this;
        return $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }

    /// <summary>
    /// Exact comparison with no tolerance; a colour holding NaN does not equal even itself.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
