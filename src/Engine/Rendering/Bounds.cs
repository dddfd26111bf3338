/*
 * Axis-aligned box maths for containment, overlap, growth and matrix transforms. Only the centre
 * and full size are stored; corners are worked out from them on each read, and growth turns the
 * new corners back into centre and size. A default value is a zero-size box at the origin, so
 * growing it keeps the origin inside.
 */
using System.Numerics;

namespace Duoform.Engine;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Size * 0.5f;
    public readonly Vector3 Max => Center + Size * 0.5f;

    /// <summary>
    /// Does not sort its arguments: if min exceeds max on an axis, that size is negative and
    /// Contains rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        // Boxes overlap only when their ranges meet on all three axes; touching faces count.
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Grows the box to hold <paramref name="p"/>.</summary>
    public void Encapsulate(Vector3 p)
    {
        // Both corners must be read before Center changes, because Min and Max are derived from
        // it.
        var min = Vector3.Min(Min, p); var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f; Size = max - min;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>The axis-aligned box around this box transformed by <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        // Translation affects only the centre. Extents (1, 2, 3) under a quarter turn about Z give
        // a half size of (2, 1, 3).
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Sum of the absolute matrix columns times the extents gives the new half size.
        var half = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, half * 2f);
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Size == o.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
