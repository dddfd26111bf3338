namespace Duoform.Desktop.Tests;

/// <summary>Which lighting-shader variant a surface is drawn with: it may leave out only what cannot show on it.</summary>
public sealed class LitVariantTests
{
    private const float ShadowEnd = 35f, FogStart = 70f;

    [Theory]
    // near, far, unlit, frame shadows -> shadows, fogged
    [InlineData(0f, 20f, false, 1, 1, false)]     // all within the shadows, nearer than the fog
    [InlineData(30f, 80f, false, 2, 2, true)]     // reaching into both
    [InlineData(-5f, 300f, false, 1, 1, true)]    // around the camera (the ground)
    [InlineData(34.9f, 60f, false, 1, 1, false)]  // its near edge just inside the shadows' reach
    [InlineData(35f, 60f, false, 1, 0, false)]    // the shadows have faded out where it starts
    [InlineData(10f, 70f, false, 1, 1, false)]    // ends where the fog starts
    [InlineData(0f, 20f, false, 0, 0, false)]     // shadows off this frame
    [InlineData(0f, 300f, true, 2, 0, false)]     // unlit: neither
    public void For_LeavesOutShadowsAndFogOnlyWhereTheyCannotShow(float near, float far, bool unlit, int frameShadows, int shadows, bool fogged)
    {
        var v = LitVariant.For(skinned: false, unlit, textured: false, frameShadows, near, far, ShadowEnd, FogStart);

        Assert.Equal((shadows, fogged), (v.Shadows, v.Fogged));
    }

    /// <summary>What is made ahead of play must be every variant a surface can ask for, each once.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void All_HoldsEveryVariantForCanGive_EachOnce(int frameShadows)
    {
        var all = LitVariant.All(frameShadows);
        var given = new HashSet<LitVariant>();
        foreach (bool skinned in new[] { false, true })
            foreach (bool unlit in new[] { false, true })
                foreach (bool textured in new[] { false, true })
                    foreach (var (near, far) in new[] { (0f, 20f), (0f, 300f), (40f, 60f), (40f, 300f) })
                        given.Add(LitVariant.For(skinned, unlit, textured, frameShadows, near, far, ShadowEnd, FogStart));

        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Equal(given.OrderBy(v => v.ToString()), all.OrderBy(v => v.ToString()));
    }

    [Fact]
    public void Defines_FixEveryChoiceTheShaderOtherwiseTakesFromItsUniforms()
    {
        var d = new LitVariant(Skinned: true, Unlit: false, Textured: true, Shadows: 2, Fogged: false).Defines;

        foreach (var line in new[] { "#define VARIANT", "#define SKINNED true", "#define UNLIT false", "#define TEXTURED true", "#define SHADOWS 2", "#define FOGGED false" })
            Assert.Contains(line + "\n", d);
        Assert.Contains("#define SHADOWS 0\n", new LitVariant(false, Unlit: true, false, Shadows: 2, Fogged: true).Defines);
    }
}
