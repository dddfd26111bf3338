/*
 * Checks the state graphs that animate figures, one driven by the character controller's
 * parameters and one by the agents', which use other names but share the state names. Tests put a
 * graph on a fresh animator, set parameters from a short text, advance the animator by hand in
 * 60ths of a second, and compare the state reached. Parameters and animator time carry over
 * between the calls within a test, so the order of the steps matters.
 */
using Duoform.Engine;
using Duoform.Platform.Figures;

namespace Duoform.Platform.Tests.Figures;

/// <summary>The figure controllers move between states on the parameters the character controller (true) and the agents (false) set.</summary>
public sealed class FigureAnimationTests : PlatformTest
{
    private static Animator Animator(AnimatorController controller)
    {
        Animator a = null!;
        Runtime.Batch(() => a = new GameObject("Person").AddComponent<Animator>());
        a.Controller = controller;
        return a;
    }

    /// <summary>The state playing, or being faded to, after <paramref name="seconds"/>.</summary>
    private static string StateAfter(Animator a, float seconds)
    {
        // Moves the animator on for real, so calls in one test add up. Time goes in whole 60ths:
        // 0.05 s is about three updates.
        for (float t = 0f; t < seconds; t += 1f / 60f) a.Update(1f / 60f);
        // During a fade the target state counts, so a short wait is enough to see where a
        // parameter leads, before the blend is done.
        return a.IsInTransition ? a.GetNextStateInfo().Name : a.GetCurrentStateInfo().Name;
    }

    // Parameters as "name=value" (a bare name sets a trigger); the state they lead to from Idle.
    [Theory]
    [InlineData(true, "InputMagnitude=0.3", FigureAnimation.Walk)]
    [InlineData(true, "InputMagnitude=1", FigureAnimation.Run)]
    [InlineData(true, "InputMagnitude=1.5 IsSprinting=1", FigureAnimation.Sprint)]
    [InlineData(true, "IsAiming=1", FigureAnimation.Aim)]
    [InlineData(true, "Shoot", FigureAnimation.Shoot)]
    [InlineData(true, "TakeDamage", FigureAnimation.Hit)]
    [InlineData(true, "Jump IsGrounded=0 VerticalVelocity=4", FigureAnimation.Jump)]
    [InlineData(true, "IsGrounded=0 VerticalVelocity=-5", FigureAnimation.Fall)]
    [InlineData(true, "LandHigh", FigureAnimation.Land)]
    [InlineData(true, "IsDead=1 InputMagnitude=1", FigureAnimation.Death)]
    [InlineData(true, "IsFlying=1 IsGrounded=0 InputMagnitude=1", FigureAnimation.Fly)]
    [InlineData(false, "Speed=1", FigureAnimation.Walk)]
    [InlineData(false, "Speed=3.2", FigureAnimation.Run)]
    [InlineData(false, "Speed=7", FigureAnimation.Sprint)]
    [InlineData(false, "Aiming=1", FigureAnimation.Aim)]
    [InlineData(false, "Attack", FigureAnimation.Shoot)]
    [InlineData(false, "Hit", FigureAnimation.Hit)]
    [InlineData(false, "Dead=1 Die", FigureAnimation.Death)]
    public void Controller_ParametersLeadFromIdle(bool character, string parameters, string state)
    {
        var a = Animator(character ? FigureAnimation.ForCharacter() : FigureAnimation.ForAgent());
        Set(a, parameters);
        // Idle is where a fresh graph starts, and 0.1 s is short enough to catch one-shot states
        // before they hand on.
        Assert.Equal(state, StateAfter(a, 0.1f));
    }

    [Fact]
    public void Character_JumpFallsAndLands_ThenRunsOn()
    {
        var a = Animator(FigureAnimation.ForCharacter());
        Set(a, "InputMagnitude=1 Jump IsGrounded=0 VerticalVelocity=4");
        Assert.Equal(FigureAnimation.Jump, StateAfter(a, 0.2f));
        // Only the vertical speed changes here; still off the ground and now moving down, the
        // figure goes from the jump to the fall.
        Set(a, "VerticalVelocity=-6");
        Assert.Equal(FigureAnimation.Fall, StateAfter(a, 0.6f));
        Set(a, "IsGrounded=1 VerticalVelocity=0");
        Assert.Equal(FigureAnimation.Land, StateAfter(a, 0.1f));
        // The input set at the start was never cleared, so the landing leads into Run and not
        // Idle.
        Assert.Equal(FigureAnimation.Run, StateAfter(a, 0.6f));
    }

    [Theory]
    [InlineData(true, FigureAnimation.Land)]
    [InlineData(false, FigureAnimation.Fall)]
    public void Flight_EndsInALanding_OrAFall(bool onTheGround, string state)
    {
        var a = Animator(FigureAnimation.ForCharacter());
        Set(a, "IsFlying=1 IsGrounded=0");
        Assert.Equal(FigureAnimation.Fly, StateAfter(a, 0.5f));
        Set(a, "IsFlying=0 IsGrounded=" + (onTheGround ? "1" : "0"));
        // Checked after only 0.05 s, so that it is the first state after flight that is seen and
        // not one that follows it.
        Assert.Equal(state, StateAfter(a, 0.05f));
    }

    [Fact]
    public void Agent_SpeedOnTheEdgeOfARun_DoesNotFlicker()
    {
        var a = Animator(FigureAnimation.ForAgent());
        Set(a, "Speed=3");
        Assert.Equal(FigureAnimation.Run, StateAfter(a, 0.5f));
        // 2.4 keeps whichever state is playing: Run when coming down from 3, Walk when coming up
        // from 2. The speed for leaving Run is therefore lower than the one for entering it.
        Set(a, "Speed=2.4");
        Assert.Equal(FigureAnimation.Run, StateAfter(a, 0.5f));
        Set(a, "Speed=2");
        Assert.Equal(FigureAnimation.Walk, StateAfter(a, 0.5f));
        Set(a, "Speed=2.4");
        Assert.Equal(FigureAnimation.Walk, StateAfter(a, 0.5f));
    }

    [Theory]
    [InlineData(true, "IsDead")]
    [InlineData(false, "Dead")]
    public void Death_Holds_UntilRevived(bool character, string dead)
    {
        var a = Animator(character ? FigureAnimation.ForCharacter() : FigureAnimation.ForAgent());
        Set(a, dead + "=1");
        Assert.Equal(FigureAnimation.Death, StateAfter(a, 3f));
        // After three seconds the clip stands exactly at its end, so it holds the last pose and
        // does not loop.
        Assert.Equal(1f, a.GetCurrentStateInfo().NormalizedTime);
        var triggers = character ? new[] { "TakeDamage", "Shoot" } : new[] { "Hit", "Attack" };
        // Hits and shots must not pull a dead figure out of its pose.
        foreach (var t in triggers) a.SetTrigger(t);
        Assert.Equal(FigureAnimation.Death, StateAfter(a, 0.5f));
        // (The pose consumes what no state took.)
        foreach (var t in triggers) a.ResetTrigger(t);
        // The unused triggers were reset first; still pending, they could take the revived figure
        // on to a hit or a shot instead of leaving it in Idle.
        Set(a, dead + "=0");
        Assert.Equal(FigureAnimation.Idle, StateAfter(a, 0.5f));
    }

    [Fact]
    public void OneShots_HandBackToLocomotion_WhenTheyEnd()
    {
        var a = Animator(FigureAnimation.ForCharacter());
        Set(a, "TakeDamage");
        Assert.Equal(FigureAnimation.Hit, StateAfter(a, 0.1f));
        // Set while the hit plays, and still followed when it ends: the way out depends on the
        // parameters at that time, not at the start.
        Set(a, "InputMagnitude=0.3");
        Assert.Equal(FigureAnimation.Walk, StateAfter(a, 0.7f));
        Set(a, "InputMagnitude=0 IsAiming=1 Shoot");
        // Only lets time pass; the first shot runs out so that the second one starts from aiming.
        StateAfter(a, 0.5f);
        Set(a, "Shoot");
        Assert.Equal(FigureAnimation.Shoot, StateAfter(a, 0.05f));
        // Aiming is still on, so the shot goes back to Aim and not to Idle.
        Assert.Equal(FigureAnimation.Aim, StateAfter(a, 0.4f));
    }

    private static void Set(Animator a, string parameters)
    {
        // Entries are applied from left to right: "Jump IsGrounded=0 VerticalVelocity=4" sets a
        // trigger, then a bool, then a float.
        foreach (var p in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = p.Split('=');
            if (kv.Length == 1) { a.SetTrigger(p); continue; }
            // Parsed with the invariant culture, so "0.3" means the same on a machine that writes
            // decimals with a comma.
            float v = float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
            // The type is told from the name alone: "Is" at the start, or one of the two names
            // listed, makes a bool, and everything else with a value becomes a float. A new bool
            // parameter named otherwise has to be added here.
            if (kv[0].StartsWith("Is", StringComparison.Ordinal) || kv[0] is "Aiming" or "Dead") a.SetBool(kv[0], v != 0f);
            else a.SetFloat(kv[0], v);
        }
    }
}
