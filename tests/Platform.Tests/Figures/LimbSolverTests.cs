using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Figures;

namespace Duoform.Platform.Tests.Figures;

public sealed class LimbSolverTests : PlatformTest
{
    /// <summary>An arm of plain transforms hanging from a shoulder at the origin: 0.3 m upper arm, 0.25 m forearm bent a little forward.</summary>
    private static (Transform Upper, Transform Middle, Transform End) Arm()
    {
        var shoulder = new GameObject("Upper Arm").Transform;
        var elbow = new GameObject("Forearm", shoulder).Transform;
        elbow.LocalPosition = new Vector3(0f, -0.3f, 0f);
        var hand = new GameObject("Hand", elbow).Transform;
        hand.LocalPosition = new Vector3(0f, -0.25f, 0f);
        elbow.LocalRotation = Rotations.Euler(-10f, 0f, 0f);
        return (shoulder, elbow, hand);
    }

    [Theory]
    [InlineData(0.2f, -0.3f, 0.25f, 1f)]   // reachable: exactly there
    [InlineData(0f, 0.1f, 0.4f, 1f)]       // up and ahead
    [InlineData(-0.3f, -0.2f, 0.1f, 0.5f)] // half weight: half way from where the hand was
    public void Solve_PutsTheHandOnAReachableTarget_KeepingTheBonesLengths(float x, float y, float z, float weight)
    {
        var (upper, middle, end) = Arm();
        var start = end.Position;
        var target = new Vector3(x, y, z);
        LimbSolver.Solve(upper, middle, end, target, Vector3.UnitZ, weight);
        var want = Vector3.Lerp(start, target, weight);
        Assert.True(Vector3.Distance(end.Position, want) < 0.002f, $"hand at {end.Position}, wanted {want}");
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, middle.Position), 4);
        Assert.Equal(0.25f, Vector3.Distance(middle.Position, end.Position), 4);
    }

    [Fact]
    public void Solve_ReachesAsFarAsItCanTowardATargetOutOfReach_AndBendsTheWayItWasBent()
    {
        var (upper, middle, end) = Arm();
        var far = new Vector3(0f, 0f, 3f);
        LimbSolver.Solve(upper, middle, end, far, Vector3.UnitZ, 1f);
        Assert.True(Vector3.Distance(upper.Position, end.Position) > 0.548f);
        Assert.True(Vector3.Dot(Vector3.Normalize(end.Position), Vector3.UnitZ) > 0.999f);

        var (u2, m2, e2) = Arm();
        LimbSolver.Solve(u2, m2, e2, new Vector3(0f, -0.35f, 0.1f), -Vector3.UnitZ, 1f);
        // The forearm was bent forward, so the elbow sat behind the shoulder-to-hand line (−Z); it stays there.
        var line = Vector3.Normalize(e2.Position - u2.Position);
        var off = m2.Position - u2.Position;
        off -= line * Vector3.Dot(off, line);
        Assert.True(off.Z < -0.01f, $"elbow off the line by {off}");
    }

    [Fact]
    public void Solve_IgnoresATargetThatIsNoNumber()
    {
        var (upper, middle, end) = Arm();
        var before = end.Position;
        LimbSolver.Solve(upper, middle, end, new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, 1f);
        Assert.Equal(before, end.Position);
    }
}
