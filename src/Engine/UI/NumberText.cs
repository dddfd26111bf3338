using System.Globalization;

namespace Duoform.Engine;

/// <summary>Small whole numbers as text, made once each: a counter shown every second allocates nothing.</summary>
public static class NumberText
{
    private static readonly string?[] Cache = new string?[1000];

    public static string Of(int n) =>
        (uint)n < (uint)Cache.Length ? Cache[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>As <see cref="float.ToString()"/> would write it: cached when the value is a small whole number.</summary>
    public static string Of(float v) =>
        v >= 0f && v < Cache.Length && v == MathF.Floor(v) ? Of((int)v) : v.ToString(CultureInfo.InvariantCulture);
}
