/*
 * Runs tweens and shakes frame by frame and checks their values, their end and their completion
 * actions. A tween is started from a transform, a canvas group or a getter and setter pair, set up
 * by chained calls, and then moved on by the runtime as frames are stepped. With 60 frames to the
 * second, many tests stop one frame short of the end, check that nothing has finished, and step
 * once more. Ends by completion, by Kill and by destroying the target are told apart by whether
 * the completion action ran.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Tests.Tweening;

public sealed class TweenTests : PlatformTest
{
    [Fact]
    public void TweenPosition_CompletionRunsOnceAtTheEnd_WithExactEndValue()
    {
        var t = new GameObject("panel").Transform;
        int done = 0;
        t.TweenPosition(new Vector3(10, 0, 0), 1f).OnComplete(() => done++);

        // One second is 60 frames, so this stops just before the end. OutQuad at 59/60 gives 10 ×
        // (1 - (1/60)²), about 9.997, which is close to the end value but not on it.
        Frames(59);
        Assert.Equal(0, done);
        Assert.InRange(t.Position.X, 9f, 9.999f); // OutQuad is nearly there before the end
        Frames(1);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        // A further second shows that the action does not run again and that the finished tween
        // has left the active list.
        Frames(60);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void TweenAlpha_FadesTheGroupFromItsValue_AndStopsWithTheGroup()
    {
        var group = new GameObject("panel").AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        int done = 0;
        group.TweenAlpha(0f, 0.5f).OnComplete(() => done++);
        Frames(15);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Frames(15);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, done);

        // The second fade is cut off after 5 of its 30 frames by destroying the group, so the
        // count must stay at the 1 from the first fade.
        group.TweenAlpha(1f, 0.5f).OnComplete(() => done++);
        Frames(5);
        EngineObject.Destroy(group.GameObject);
        Frames(60);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweenPosition_WithSnapping_PassesOnlyWholeUnits_AndRestsOnTheExactEnd()
    {
        var t = new GameObject("panel").Transform;
        // Both the start and the end are off whole units, so a position that passes the rounding
        // checks must have been snapped by the tween.
        t.Position = new Vector3(0.3f, 0, 0);
        t.TweenPosition(new Vector3(100.5f, -40.25f, 0), 1f, snapping: true);
        for (int i = 0; i < 59; i++)
        {
            Frames(1);
            Assert.Equal(MathF.Round(t.Position.X), t.Position.X);
            Assert.Equal(MathF.Round(t.Position.Y), t.Position.Y);
        }
        // The last frame writes the end value without rounding; a snapped end would leave 100.5 on
        // a whole number.
        Frames(1);
        Assert.Equal(new Vector3(100.5f, -40.25f, 0), t.Position);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Tween_UnderPauseTimeScale_FinishesOnlyOnRealTime(bool unscaled, bool expectDone)
    {
        var t = new GameObject("panel").Transform;
        // At this scale two real seconds are only 0.00002 seconds of game time, so the 0.5 second
        // tween hardly moves unless SetUpdate(true) puts it on real time.
        Time.TimeScale = 1e-5f;
        bool done = false;
        t.TweenScale(2f, 0.5f).SetUpdate(unscaled).OnComplete(() => done = true);
        Seconds(2f);
        Assert.Equal(expectDone, done);
        Assert.Equal(expectDone ? 2f : 1f, t.LocalScale.X, 3);
    }

    [Fact]
    public void Tween_StartsFromTheValueWhenItFirstRuns_AndWaitsOutItsDelay()
    {
        var t = new GameObject("panel").Transform;
        t.TweenLocalPosition(new Vector3(0, 10, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // The start value is read when the delay is over, not when the tween is created. Half of
        // the 0.5 second run from 4 to 10 is therefore 7; a start captured too early would give 5.
        t.LocalPosition = new Vector3(0, 4, 0); // moved before the tween began
        Seconds(0.5f);
        Assert.Equal(4f, t.LocalPosition.Y, 3);
        Seconds(0.25f);
        Assert.Equal(7f, t.LocalPosition.Y, 1);
        Seconds(0.25f);
        Assert.Equal(10f, t.LocalPosition.Y);
    }

    [Fact]
    public void Tween_OnDestroyedTarget_StopsSilently()
    {
        var go = new GameObject("panel");
        bool done = false;
        go.Transform.TweenScale(3f, 1f).OnComplete(() => done = true);
        Frames(10);
        EngineObject.Destroy(go);
        // Two seconds are well past the tween's length, so a completion that was merely late would
        // show up too.
        Frames(120);
        Assert.False(done);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Tween_RunsOnInactiveObject()
    {
        var go = new GameObject("panel");
        go.SetActive(false);
        bool done = false;
        go.Transform.TweenPosition(new Vector3(0, 5, 0), 0.2f).OnComplete(() => done = true);
        Seconds(0.3f);
        Assert.True(done);
        Assert.Equal(5f, go.Transform.Position.Y);
    }

    [Fact]
    public void CompletionAction_ThatThrows_IsLogged_AndOtherTweensGoOn()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        // This tween ends at 0.1 seconds, while the other still has 0.2 to go. The exception must
        // not stop the update that both share.
        a.TweenScale(2f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        bool bDone = false;
        b.TweenScale(2f, 0.3f).OnComplete(() => bDone = true);
        Seconds(0.5f);
        Assert.True(bDone);
        Assert.Contains(Logs.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void CompletionAction_StartingAShake_ChainsWithoutDisturbingThePass()
    {
        var t = new GameObject("panel").Transform;
        Tween? shake = null;
        // The shake is created inside a completion action, while the tweens are being updated, so
        // adding to the active tweens must be allowed at that moment.
        t.TweenPosition(new Vector3(5, 0, 0), 0.2f).OnComplete(() => shake = t.ShakeRotation(0.5f, new Vector3(0, 0, 20), 20, 20));
        Seconds(0.25f);
        Assert.NotNull(shake);
        Assert.True(shake!.IsActive);
        // The move ends at 0.2 seconds and the 0.5 second shake near 0.7; this step brings the
        // clock to 0.85.
        Seconds(0.6f);
        Assert.True(shake.IsComplete);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }

    [Fact]
    public void KillByTarget_StopsWithoutCompletion_CompleteJumpsToEndOnce()
    {
        var t = new GameObject("panel").Transform;
        int done = 0;
        t.TweenScale(2f, 1f).OnComplete(() => done++);
        t.TweenPosition(new Vector3(1, 1, 1), 1f).OnComplete(() => done++);
        Frames(5);
        Assert.True(Tween.IsTweening(t));
        // Kill returns how many tweens it stopped on the target, here the scale and the position
        // tween.
        Assert.Equal(2, Tween.Kill(t));
        Assert.False(Tween.IsTweening(t));
        Frames(120);
        Assert.Equal(0, done);

        var c = t.TweenScale(5f, 1f).OnComplete(() => done++);
        // The first Complete jumps to the end value and runs the action; the second must do
        // nothing. The two killed tweens never added to the count, so it ends at 1.
        c.Complete();
        c.Complete();
        Frames(5);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(5f), t.LocalScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Tween_WithoutAUsableDuration_FinishesOnTheFirstFrame(float duration)
    {
        float v = 0f;
        bool done = false;
        // A null target is accepted because the getter and setter carry the value. NaN needs care
        // in the tween, since each ordered comparison with it is false and a plain "duration <= 0"
        // test would let it through.
        Tween.To(null, () => v, x => v = x, 7f, duration).OnComplete(() => done = true);
        Frames(1);
        Assert.True(done);
        Assert.Equal(7f, v);
    }

    public enum ShakeCase { Rotation, Scale, Position }

    [Theory]
    [InlineData(ShakeCase.Rotation, 1f, 50, 20f, true)]
    [InlineData(ShakeCase.Scale, 0.1f, 5, 0f, false)]
    [InlineData(ShakeCase.Position, 10f, 5, 0f, false)]
    [InlineData(ShakeCase.Position, 3f, 10, 90f, true)]
    public void Shake_SwingsWithinItsStrength_AndReturnsToTheStartPose(ShakeCase kind, float strength, int vibrato, float randomness, bool fadeOut)
    {
        var t = new GameObject("panel").Transform;
        // The start pose differs from the defaults in all three parts, so a shake that returned to
        // zero, unit scale or identity would fail.
        t.Position = new Vector3(640, 360, 0);
        t.LocalScale = new Vector3(1.5f);
        t.LocalRotation = Rotations.Euler(0, 30, 0);
        var start = (t.Position, t.LocalScale, t.LocalRotation);
        Tween shake = kind switch
        {
            ShakeCase.Rotation => t.ShakeRotation(1f, new Vector3(0, 0, strength * 20f), vibrato, randomness, fadeOut),
            ShakeCase.Scale => t.ShakeScale(1f, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut),
            _ => t.ShakePosition(1f, strength, vibrato, randomness, false, fadeOut),
        };
        float maxDeviation = 0f;
        for (int i = 0; i < 59; i++)
        {
            Frames(1);
            float d = kind switch
            {
                ShakeCase.Rotation => Rotations.Angle(start.LocalRotation, t.LocalRotation),
                ShakeCase.Scale => (t.LocalScale - start.LocalScale).Length(),
                _ => (t.Position - start.Position).Length(),
            };
            maxDeviation = MathF.Max(maxDeviation, d);
        }
        // Rotation swings about one axis, so its limit is the angle itself, 20 degrees for
        // strength 1. The others may reach their strength on several axes at once, and √3 covers
        // the diagonal of three: 10 gives about 17.3. The lower limit of a fifth shows that it
        // really shook.
        float bound = kind == ShakeCase.Rotation ? strength * 20f : strength * MathF.Sqrt(3f);
        Assert.InRange(maxDeviation, bound * 0.2f, bound + 1e-3f);
        Frames(1);
        Assert.True(shake.IsComplete);
        Assert.Equal(start.Position, t.Position);
        Assert.Equal(start.LocalScale, t.LocalScale);
        Assert.Equal(start.LocalRotation, t.LocalRotation);
    }

    [Fact]
    public void Shake_WithFadeOut_EndsWithSmallerSwingsThanItStarts()
    {
        var points = ShakeTween.BuildPoints(5f, new Vector3(0, 0, 20), 50, 20f, fadeOut: true);
        // 5 seconds at a vibrato of 50 make 250 swings, and the starting point makes 251.
        Assert.Equal(251, points.Length);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(Vector3.Zero, points[^1]);
        float early = points.Skip(1).Take(20).Max(p => MathF.Abs(p.Z));
        // Compares points 1 to 20 with points 230 to 250. The zero at the very end cannot raise
        // the maximum.
        float late = points.Skip(230).Max(p => MathF.Abs(p.Z));
        Assert.True(late < early / 4f, $"late {late} early {early}");
        Assert.All(points, p => { Assert.Equal(0f, p.X); Assert.Equal(0f, p.Y); });
    }

    /// <summary>
    /// The midpoints follow from the curves at 0.5: OutQuad is 1 - 0.5² = 0.75, InQuad is 0.5² =
    /// 0.25 and OutCubic is 1 - 0.5³ = 0.875. The symmetric curves cross at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Easing_HasFixedEnds_AndItsMidpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void DefaultEase_IsOutQuad()
    {
        var t = new GameObject("x").Transform;
        Assert.Equal(Ease.OutQuad, t.TweenScale(2f, 1f).Ease);
    }
}
