/*
 * Tests the engine's clock and what hangs on it: time scale, the capped frame time, fixed steps,
 * delayed calls by name and coroutines. Waiter writes a line to its log at each point of interest,
 * and the tests step the runtime by known amounts of time and compare that log. Time is advanced
 * only by these steps, so the expected counts can be worked out by hand.
 */
using System.Collections;

using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class Waiter : Component
{
    public readonly List<string> Log = new();
    public IEnumerator Scaled(float s) { yield return new WaitForSeconds(s); Log.Add("scaled"); }
    public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); Log.Add("real"); }
    public IEnumerator Outer() { Log.Add("outer-start"); yield return Inner(); Log.Add("outer-end"); }
    private IEnumerator Inner() { yield return null; Log.Add("inner"); yield return null; }
    /// <summary>
    /// Never ends by itself but hands back control after each tick, so the number of log lines is
    /// the number of times it was resumed, plus one for the start.
    /// </summary>
    public IEnumerator Forever() { while (true) { Log.Add("tick"); yield return null; } }
    public void Ping() => Log.Add("ping");
    public void Pong() => Log.Add("pong");
}

public sealed class TimeTests : EngineTest
{
    [Theory]
    [InlineData(1e-5f)]
    [InlineData(1e-6f)]
    public void TinyTimeScale_FreezesScaledWaits_ButRealWaitsFinish(float scale)
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Scaled(1f));
        w.StartCoroutine(w.Real(2f));
        Time.TimeScale = scale;
        double before = Time.ScaledTime;
        // The real wait of 2 s is over, while the scaled clock has moved only about 0.00002 s at a
        // scale of 1e-5, far from the 1 s the other wait needs.
        Runtime.StepSeconds(2.05f);
        Assert.Equal(new[] { "real" }, w.Log);
        Assert.True(Time.ScaledTime > before, "scaled time must still advance at a tiny scale");
        // Allows for the frame in which the stepping ends and for rounding: at 1e-5 the range is
        // 0.000018 to 0.0000231 s.
        Assert.InRange(Time.ScaledTime - before, 2.0 * scale * 0.9, 2.1 * scale * 1.1);
        Time.TimeScale = 1f;
        Runtime.StepSeconds(1.05f);
        Assert.Equal(new[] { "real", "scaled" }, w.Log);
    }

    [Fact]
    public void FrameDelta_IsCapped_AndFixedStepsFollowScaledTime()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        // The list is static, so whatever was recorded before the stall is cleared before
        // counting.
        Recorder.Calls.Clear();
        Runtime.Step(5f); // a stall: clamped to the cap
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
        Assert.Equal(5, Recorder.Calls.Count(c => c == "r.FixedUpdate")); // 0.1 s / 0.02 s
        Recorder.Calls.Clear();
        Time.TimeScale = 0.5f;
        Runtime.StepFrames(4, 0.02f); // 0.04 s scaled: 2 steps
        Assert.Equal(2, Recorder.Calls.Count(c => c == "r.FixedUpdate"));
        Assert.Equal(0.01f, Time.DeltaTime, 5);
        Assert.True(r.IsAlive);
    }

    [Fact]
    public void NegativeOrNaNTimeScale_IsRefused()
    {
        Time.TimeScale = 0.5f;
        Time.TimeScale = -1f;
        Time.TimeScale = float.NaN;
        // Neither refused value may change the scale or reset it to a default, so the 0.5 set
        // first remains.
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void Invoke_Once_Repeat_Cancel_AndZeroDelay()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        // A delay of zero does not run the method inside this call. It stays pending until the
        // next step, which is why IsInvoking is true in between.
        w.Invoke("Ping", 0f);
        Assert.True(w.IsInvoking("Ping"));
        Runtime.Step(0.01f);
        Assert.Equal(new[] { "ping" }, w.Log);
        Assert.False(w.IsInvoking("Ping"));

        w.Log.Clear();
        w.InvokeRepeating("Pong", 0.1f, 0.1f);
        Runtime.StepFrames(35, 0.01f); // 0.35 s: at 0.1, 0.2, 0.3
        Assert.Equal(3, w.Log.Count);
        w.CancelInvoke("Pong");
        Runtime.StepFrames(30, 0.01f);
        Assert.Equal(3, w.Log.Count);
        Assert.False(w.IsInvoking());
    }

    [Fact]
    public void Invoke_RunsWhileInactive_AndIsDroppedWithItsComponent()
    {
        var a = new GameObject("a").AddComponent<Waiter>();
        var b = new GameObject("b").AddComponent<Waiter>();
        a.Invoke("Ping", 0.05f);
        b.Invoke("Ping", 0.05f);
        // Both calls are due at 0.05 s, within the 0.1 s stepped below. Deactivating the object
        // leaves its call running, whereas destroying the component drops it.
        a.GameObject.SetActive(false);
        EngineObject.Destroy(b);
        Runtime.StepFrames(10, 0.01f);
        Assert.Equal(new[] { "ping" }, a.Log);
        Assert.Empty(b.Log);
    }

    [Fact]
    public void Invoke_UnknownMethod_LogsAnErrorAndSchedulesNothing()
    {
        var a = new GameObject("a").AddComponent<Waiter>();
        a.Invoke("NoSuchMethod", 0f);
        Assert.False(a.IsInvoking());
        Assert.Contains(Logs.Errors, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Routine_Nested_ResumesOuterAfterInner()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        // Starting a routine runs it at once up to its first yield, so "outer-start" is logged
        // before any frame passes.
        w.StartCoroutine(w.Outer());
        Assert.Equal(new[] { "outer-start" }, w.Log);
        // Inner yields twice, and only when it has finished does Outer go on; three frames are
        // enough for both.
        Frames(3);
        Assert.Equal(new[] { "outer-start", "inner", "outer-end" }, w.Log);
    }

    [Fact]
    public void Routine_EndsWhenObjectDeactivates_OrOnStop_NotWhenComponentIsDisabled()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        var co = w.StartCoroutine(w.Forever());
        Frames(2);
        w.Enabled = false;
        Frames(1);
        // One tick at the start, two from the first frames and one while the component was
        // disabled, which does not stop a routine.
        Assert.Equal(4, w.Log.Count);
        // Switching the object off ends the routine for good; switching it on again does not
        // resume it, so the count stays at 4.
        w.GameObject.SetActive(false);
        w.GameObject.SetActive(true);
        Frames(3);
        Assert.Equal(4, w.Log.Count);
        Assert.True(co.IsDone);

        var w2 = new GameObject("w2").AddComponent<Waiter>();
        var co2 = w2.StartCoroutine(w2.Forever());
        w2.StopCoroutine(co2);
        Frames(2);
        // The one entry was logged by StartCoroutine itself, before the routine was stopped.
        Assert.Single(w2.Log);
    }
}
