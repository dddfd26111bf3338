using Duoform.Engine;
using Duoform.Tests;

namespace Duoform.Desktop.Tests;

/// <summary>
/// The 3D view's render scale: whether it is fixed (command line, stored setting, a change while
/// running) or automatic, and how the automatic scale follows the frame time.
/// </summary>
public sealed class RenderScaleTests : EngineTest
{
    // ----- fixed or automatic -----

    [Theory]
    // flag, stored at start (NaN: none), stored later (NaN: unchanged), expected at start, expected later (NaN: automatic)
    [InlineData(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN)]
    [InlineData(float.NaN, 0f, float.NaN, float.NaN, float.NaN)]
    [InlineData(float.NaN, 0.8f, float.NaN, 0.8f, 0.8f)]
    [InlineData(0.5f, 0.8f, float.NaN, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.8f, 0f, 0.5f, float.NaN)]
    [InlineData(float.NaN, float.NaN, 1f, float.NaN, 1f)]
    [InlineData(float.NaN, 0.7f, 0f, 0.7f, float.NaN)]
    public void Choice_FlagThenStoredThenAutomatic_AndAStoredChangeWinsAtOnce(float flag, float stored, float later, float atStart, float afterChange)
    {
        if (!float.IsNaN(stored)) Settings.SetFloat(RenderScaleSettings.Key, stored);
        var choice = new RenderScaleChoice(float.IsNaN(flag) ? null : flag);

        Assert.Equal(Nullable(atStart), choice.Refresh());
        Assert.Equal(Nullable(atStart), choice.Refresh());
        if (!float.IsNaN(later)) Settings.SetFloat(RenderScaleSettings.Key, later);
        Assert.Equal(Nullable(afterChange), choice.Refresh());
        Assert.DoesNotContain(Logs.Lines, l => l.Contains(RenderScaleSettings.Key));
    }

    [Fact]
    public void Choice_IntegerZeroOrOne_ReadsAsThatScale()
    {
        Settings.SetInt(RenderScaleSettings.Key, 1);
        var choice = new RenderScaleChoice(null);
        Assert.Equal(1f, choice.Refresh());
        Settings.SetInt(RenderScaleSettings.Key, 0);
        Assert.Null(choice.Refresh());
    }

    [Fact]
    public void Choice_UnreadableStoredValue_IsLoggedOnceKeepsTheScaleAndStaysStored()
    {
        Settings.SetFloat(RenderScaleSettings.Key, 0.9f);
        var choice = new RenderScaleChoice(null);
        Assert.Equal(0.9f, choice.Refresh());

        Settings.SetFloat(RenderScaleSettings.Key, 3f);
        Assert.Equal(0.9f, choice.Refresh());
        Assert.Equal(0.9f, choice.Refresh());
        Settings.SetString(RenderScaleSettings.Key, "fast");
        Assert.Equal(0.9f, choice.Refresh());
        Assert.Equal(0.9f, choice.Refresh());

        Assert.Equal(1, Logs.Count("Stored RenderScale 3 is neither 0 (automatic) nor a scale from 0.25 to 1; the 3D view stays at 0.9."));
        Assert.Equal(1, Logs.Count("Stored RenderScale (not a number)"));
        Assert.Equal("fast", Settings.GetString(RenderScaleSettings.Key));
        RenderScaleSettings.Store(null);
        Assert.Null(choice.Refresh());
    }

    [Fact]
    public void Choice_UnreadableAtStart_GoesAutomatic()
    {
        Settings.SetFloat(RenderScaleSettings.Key, 0.1f);
        Assert.Null(new RenderScaleChoice(null).Refresh());
        Assert.Equal(1, Logs.Count("the 3D view stays automatic."));
    }

    private static float? Nullable(float f) => float.IsNaN(f) ? null : f;

    // ----- the automatic scale -----

    /// <summary>Feeds the scale the frame times of a renderer whose frame costs <paramref name="ms"/> at a scale.</summary>
    private static (List<float> Scales, List<int> ChangedAt) Run(Func<float, float> ms, int frames)
    {
        var a = new AdaptiveScale();
        var scales = new List<float>();
        var changedAt = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            if (a.Feed(ms(a.Scale))) changedAt.Add(i);
            scales.Add(a.Scale);
        }
        return (scales, changedAt);
    }

    [Theory]
    // fixed ms, fill ms at scale 1 (going with the pixels), the scale it settles at
    [InlineData(4f, 6f, 1f)]      // plenty to spare at every scale: all the way up
    [InlineData(20f, 10f, 0.6f)]  // over budget at every scale: down to the floor, no lower
    [InlineData(6f, 20f, 0.7f)]   // 0.75 takes 17.3 ms, 0.7 takes 15.8 ms: too little spare to climb back
    public void Automatic_SettlesWhereTheFramesFitTheBudget(float fixedMs, float fillMs, float settled)
    {
        var (scales, _) = Run(s => fixedMs + fillMs * s * s, 60 * 60);
        Assert.All(scales, s => Assert.InRange(s, AdaptiveScale.Floor, AdaptiveScale.Ceiling));
        Assert.Equal(settled, scales[^1], 3);
    }

    [Fact]
    public void Automatic_OnACliff_TriesTheStepUpLessAndLessOften()
    {
        // Plenty to spare at 0.7, far over budget a step above: each try is taken back at once.
        var (scales, changedAt) = Run(s => s <= 0.701f ? 10f : 20f, 60 * 60 * 5);
        Assert.All(scales, s => Assert.InRange(s, 0.7f, 0.75f));
        int firstMinute = changedAt.Count(i => i < 3600), lastMinute = changedAt.Count(i => i >= 4 * 3600);
        Assert.InRange(firstMinute, 2, 14);
        Assert.InRange(lastMinute, 0, 4);
        Assert.True(scales.Count(s => s > 0.701f) < scales.Count * 3 / 100, "it spent 3% of the frames or more over budget");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void Automatic_IgnoresFrameTimesThatAreNoTimes(float bad)
    {
        var a = new AdaptiveScale();
        for (int i = 0; i < 10 * AdaptiveScale.Window; i++) a.Feed(bad);
        Assert.Equal(AdaptiveScale.Start, a.Scale);
    }
}
