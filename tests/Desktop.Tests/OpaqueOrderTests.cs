namespace Duoform.Desktop.Tests;

/// <summary>The order opaque surfaces are drawn in: the ground after what stands on it, near to far, and each lighting program kept bound while that costs little depth order.</summary>
public sealed class OpaqueOrderTests
{
    private static readonly Dictionary<char, LitVariant> Variants = new()
    {
        ['a'] = new(false, false, false, 1, false),
        ['b'] = new(false, false, false, 0, true),
        ['c'] = new(true, false, false, 1, false),
    };

    /// <summary>Draws written "a0 b5 A8": the variant's letter (capital: the ground, drawn in order 1) and the depth.</summary>
    private static List<OpaqueDraw> Parse(string draws) => draws.Split(' ').Select(d => new OpaqueDraw
    {
        Renderer = null!,
        Order = char.IsUpper(d[0]) ? 1 : 0,
        Variant = Variants[char.ToLowerInvariant(d[0])],
        Dist = float.Parse(d[1..], System.Globalization.CultureInfo.InvariantCulture),
    }).ToList();

    private static string Write(List<OpaqueDraw> draws) => string.Join(' ', draws.Select(d =>
    {
        char c = Variants.First(kv => kv.Value == d.Variant).Key;
        return $"{(d.Order > 0 ? char.ToUpperInvariant(c) : c)}{d.Dist.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }));

    [Theory]
    // No slack: strictly near to far.
    [InlineData(0f, 0f, "b5 a40 a0 b30 a8", "a0 b5 a8 b30 a40")]
    // 10 m: the next a (8) is near enough the nearest draw left (b at 5) to stay with a.
    [InlineData(10f, 0f, "b5 a40 a0 b30 a8", "a0 a8 b5 b30 a40")]
    // The slack grows with depth: a quarter of 31 m more keeps a going to 36, not to 52.
    [InlineData(0f, 0.25f, "a30 b31 a36 b40 a52", "a30 a36 b31 b40 a52")]
    // Unbounded: one bind per variant, variants in the order of their nearest draw.
    [InlineData(1e9f, 0f, "c3 b60 a2 c50 b1 a90", "b1 b60 a2 a90 c3 c50")]
    // The ground, however near, after everything else, ordered the same way among itself.
    [InlineData(10f, 0f, "A0 b50 B1 a3 A8 b7", "a3 b7 b50 A0 A8 B1")]
    public void Sort_NearToFar_KeepingAVariantWithinTheSlack_GroundLast(float slackMetres, float slackRatio, string given, string expected)
    {
        var draws = Parse(given);

        new OpaqueOrder { SlackMetres = slackMetres, SlackRatio = slackRatio }.Sort(draws);

        Assert.Equal(expected, Write(draws));
    }

    [Fact]
    public void Sort_ReusedFrameAfterFrame_StartsEachFrameAfresh()
    {
        var order = new OpaqueOrder { SlackMetres = 1e9f, SlackRatio = 0f };
        order.Sort(Parse("c1 a2 b3 a50"));
        var next = Parse("b80 a5 b70");

        order.Sort(next);

        Assert.Equal("a5 b70 b80", Write(next));
    }
}
