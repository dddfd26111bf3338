/*
 * Drives an Animator through simulated frames and checks what it reports back: parameter values,
 * the current state and its normalised time, cross fades, conditional transitions and the IK
 * callback. Tests get their animator from Hero, which builds one object with the same three states
 * and four parameters, then set inputs, advance time and read the result. HandPinner is the
 * component that receives the IK callback and writes goals back into the same animator. State
 * lengths fix the expected numbers, so changing one in Hero shifts the arithmetic in several
 * tests.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// Runs setup before the controller is assigned, so transitions added there are present from
    /// the start, and extra after it, when the object already has its animator. The first state
    /// added, Idle, is the one the animator starts in.
    /// </summary>
    private static Animator Hero(Action<AnimatorController>? setup = null, Action<GameObject>? extra = null)
    {
        Animator a = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Hero");
            a = go.AddComponent<Animator>();
            var ctl = new AnimatorController()
                .AddState("Idle", 2f)
                .AddState("Run", 1f)
                .AddState("Land", 0.5f, loop: false)
                .AddParameter("IsFlying", AnimatorControllerParameterType.Bool)
                .AddParameter("Speed", AnimatorControllerParameterType.Float)
                .AddParameter("Combo", AnimatorControllerParameterType.Int, 2f)
                .AddParameter("Jump", AnimatorControllerParameterType.Trigger);
            setup?.Invoke(ctl);
            a.Controller = ctl;
            extra?.Invoke(go);
        });
        return a;
    }

    [Fact]
    public void Parameters_HoldTheirValues_DefaultsFromTheController()
    {
        var a = Hero();
        Assert.False(a.GetBool("IsFlying"));
        Assert.Equal(2, a.GetInteger("Combo"));
        a.SetBool("IsFlying", true);
        a.SetFloat("Speed", 0.75f);
        a.SetInteger("Combo", 5);
        a.SetTrigger("Jump");
        Assert.True(a.GetBool("IsFlying"));
        Assert.Equal(0.75f, a.GetFloat("Speed"));
        Assert.Equal(5, a.GetInteger("Combo"));
        Assert.True(a.GetTrigger("Jump"));
        a.ResetTrigger("Jump");
        Assert.False(a.GetTrigger("Jump"));
    }

    [Fact]
    public void Parameters_WrongTypeWarnsOnceAndKeepsTheValue_UnknownNameIsCreated()
    {
        var a = Hero();
        a.SetBool("IsFlying", true);
        // A float written to a Bool parameter is dropped. It is done twice because the warning
        // must appear only once for that name.
        a.SetFloat("IsFlying", 3f);
        a.SetFloat("IsFlying", 4f);
        Assert.True(a.GetBool("IsFlying"));
        Assert.Single(Logs.Lines, l => l.Contains("\"IsFlying\""));
        // NaN is not stored: Speed was never set before, so it still reads its default of 0.
        a.SetFloat("Speed", float.NaN);
        Assert.Equal(0f, a.GetFloat("Speed"));
        a.SetBool("Unlisted", true);
        Assert.True(a.HasParameter("Unlisted"));
        Assert.True(a.GetBool("Unlisted"));
    }

    [Fact]
    public void State_DefaultIsTheFirst_NormalisedTimeAdvancesWithFramesAndSpeed()
    {
        var a = Hero();
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Seconds(1f);
        // Idle lasts 2 seconds, so 1 second is half of it.
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 2);
        a.Speed = 2f;
        Seconds(1f);
        // At double speed 1 second plays 2 seconds of Idle, one whole length, which adds 1 to the
        // earlier 0.5.
        Assert.Equal(1.5f, a.GetCurrentStateInfo().NormalizedTime, 2); // a looping state counts its loops
        a.Play("Land");
        // At speed 2 this plays 4 seconds of a 0.5 second state, far past its end, so a looping
        // state would read about 8 here.
        Seconds(2f);
        Assert.Equal(1f, a.GetCurrentStateInfo().NormalizedTime, 3); // a one-shot holds its end
    }

    [Fact]
    public void State_PausedGameHoldsNormalTime_UnscaledModeRunsOn()
    {
        var a = Hero();
        var menu = Hero();
        menu.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The scale is tiny rather than zero: 1 second becomes 0.00001 seconds of game time, which
        // rounds to 0 at three decimals. The menu animator ignores the scale and gets half way
        // through Idle.
        Time.TimeScale = 1e-5f;
        Seconds(1f);
        Assert.Equal(0f, a.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(0.5f, menu.GetCurrentStateInfo().NormalizedTime, 2);
    }

    [Fact]
    public void CrossFade_BlendsOverItsDuration_ThenTheNewStatePlays()
    {
        var a = Hero();
        Frames(1);
        a.CrossFade("Run", 0.5f);
        // Half of the 0.5 second fade. Until the fade ends the old state stays current and the
        // target is reported only as the next state.
        Seconds(0.25f);
        Assert.True(a.IsInTransition);
        Assert.Equal(0.5f, a.TransitionProgress, 1);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.True(a.GetNextStateInfo().IsName("Run"));
        // Brings the total to 0.55 seconds, just past the end of the fade. Run lasts 1 second, so
        // its normalised time is near 0.55; had it started when the fade ended it would be near
        // 0.05.
        Seconds(0.3f);
        Assert.False(a.IsInTransition);
        Assert.True(a.GetCurrentStateInfo().IsName("Run"));
        // The new state ran from the start of the fade.
        Assert.InRange(a.GetCurrentStateInfo().NormalizedTime, 0.5f, 0.6f);
    }

    [Fact]
    public void CrossFade_ToAnUnknownState_WarnsAndKeepsPlaying()
    {
        var a = Hero();
        a.CrossFade("Swim", 0.2f);
        Frames(2);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.Contains(Logs.Lines, l => l.Contains("\"Swim\""));
    }

    [Fact]
    public void Transitions_BoolAndTriggerConditions_TriggerIsConsumed()
    {
        // A null source lets the transition leave from any state, which is how Run reaches Land
        // below without a transition of its own. The last one has no condition and leaves by exit
        // time, at normalised time 1.
        var a = Hero(ctl => ctl
            .AddTransition("Idle", "Run", 0.1f, null, ("Speed", AnimatorConditionMode.Greater, 0.1f))
            .AddTransition(null, "Land", 0.1f, null, ("Jump", AnimatorConditionMode.If, 0f))
            .AddTransition("Land", "Idle", 0.1f, 1f));
        a.SetFloat("Speed", 0.5f);
        // Speed 0.5 passes the 0.1 threshold, and 0.3 seconds leaves room for the 0.1 second fade
        // to finish.
        Seconds(0.3f);
        Assert.True(a.GetCurrentStateInfo().IsName("Run"));
        a.SetTrigger("Jump");
        Seconds(0.2f);
        Assert.True(a.GetCurrentStateInfo().IsName("Land"));
        // Taking the transition clears the trigger. If it stayed set, the any-state transition
        // could fire again.
        Assert.False(a.GetTrigger("Jump"));
        // Land leaves for Idle at its end; Speed would take Idle to Run again.
        a.SetFloat("Speed", 0f);
        // Land has played about 0.2 of its 0.5 seconds, so it ends about 0.3 seconds into this
        // stretch and the 0.1 second fade to Idle completes well inside it.
        Seconds(0.8f);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        // A transition added while the animator runs is taken like the others.
        a.Controller!.AddTransition("Idle", "Land", 0.1f, null, ("Combo", AnimatorConditionMode.Greater, 2f));
        // Combo starts at 2 and the condition is strictly greater than 2, so the new transition
        // waits until this write.
        a.SetInteger("Combo", 3);
        Seconds(0.2f);
        Assert.True(a.GetCurrentStateInfo().IsName("Land"));
    }

    /// <summary>
    /// Pins the hands to two target transforms from inside the IK callback and counts the passes.
    /// Left and Right must be assigned before the first pass, as the callback reads them unchecked.
    /// </summary>
    private sealed class HandPinner : Component
    {
        public Transform Left = null!, Right = null!;
        public int Passes;
        public bool SawPass;

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            // Kept in a field because the flag is true only during the pass, and the tests assert
            // after it has ended.
            SawPass = a.IsInIKPass;
            Passes++;
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            a.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
            a.SetIKPosition(AvatarIKGoal.LeftHand, Left.Position);
            a.SetIKRotation(AvatarIKGoal.LeftHand, Left.Rotation);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 2f); // clamped to 1
            // No rotation weight is set for the right hand, so a test can check that it stays 0.
            a.SetIKPosition(AvatarIKGoal.RightHand, Right.Position);
        }
    }

    [Fact]
    public void IKPass_LeftToAPose_RunsOnlyWhenThePoseRunsIt()
    {
        HandPinner pin = null!;
        var a = Hero(extra: go =>
        {
            pin = go.AddComponent<HandPinner>();
            // The targets only have to exist here; this test counts passes and ignores where the
            // hands go.
            pin.Left = pin.Right = go.Transform;
        });
        Frames(2);
        Assert.Equal(2, pin.Passes);
        // From here frames no longer run the pass, so three more frames leave the count at 2 and
        // only the explicit RunIKPass call raises it to 3.
        a.IKPassRunByPose = true;
        Frames(3);
        Assert.Equal(2, pin.Passes);
        a.RunIKPass();
        Assert.Equal(3, pin.Passes);
        Assert.True(pin.SawPass);
    }

    [Fact]
    public void IKGoals_SetInThePass_AreReadBackAfterIt_EachFrame()
    {
        HandPinner pin = null!;
        var a = Hero(extra: go =>
        {
            pin = go.AddComponent<HandPinner>();
            pin.Left = new GameObject("Grip", go.Transform).Transform;
            pin.Left.LocalPosition = new Vector3(-0.3f, 1.2f, 0.4f);
            pin.Left.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            pin.Right = new GameObject("Handle", go.Transform).Transform;
            pin.Right.LocalPosition = new Vector3(0.3f, 1.1f, 0.5f);
        });
        // Grip and Handle are children of the hero, so they move with it. Goals are in world
        // space: the grip's local x of -0.3 becomes 9.7.
        a.Transform.Position = new Vector3(10f, 0f, 0f);
        Frames(3);
        Assert.Equal(3, pin.Passes);
        Assert.True(pin.SawPass);
        Assert.False(a.IsInIKPass);
        Assert.Equal(new Vector3(9.7f, 1.2f, 0.4f), a.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(pin.Left.Rotation, a.GetIKRotation(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, a.GetIKRotationWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, a.GetIKRotationWeight(AvatarIKGoal.RightHand));
        // A goal nobody sets keeps weight 0.
        Assert.Equal(0f, a.GetIKPositionWeight(AvatarIKGoal.LeftFoot));

        // The goals follow the targets frame by frame.
        a.Transform.Position = new Vector3(0f, 0f, 0f);
        Frames(1);
        // With the hero back at the origin, the grip's world position equals its local one. A goal
        // cached from earlier frames would still read 9.7.
        Assert.Equal(new Vector3(-0.3f, 1.2f, 0.4f), a.GetIKPosition(AvatarIKGoal.LeftHand));
    }

    [Fact]
    public void IKPass_OffOrAnimatorDisabled_NoCalls()
    {
        HandPinner pin = null!;
        var a = Hero(extra: go =>
        {
            pin = go.AddComponent<HandPinner>();
            pin.Left = pin.Right = go.Transform;
        });
        a.IKPass = false;
        Frames(2);
        // The pass is switched back on before disabling, so the second pair of frames tests the
        // disabled animator alone.
        a.IKPass = true;
        a.Enabled = false;
        Frames(2);
        Assert.Equal(0, pin.Passes);
        a.Enabled = true;
        Frames(1);
        Assert.Equal(1, pin.Passes);
    }

    [Fact]
    public void Animators_SameInputs_SameStatesFrameForFrame()
    {
        // Plays one scripted run from a fresh runtime and returns one line per frame. The reset
        // keeps objects and time of the first run out of the second.
        static List<string> Run()
        {
            Runtime.Reset();
            var a = Hero(ctl => ctl
                .AddTransition("Idle", "Run", 0.2f, null, ("Speed", AnimatorConditionMode.Greater, 0.5f))
                .AddTransition("Run", "Idle", 0.3f, null, ("Speed", AnimatorConditionMode.Less, 0.5f)));
            var trace = new List<string>();
            for (int i = 0; i < 300; i++)
            {
                // Speed flips every 37 frames: 0 for frames 0 to 36, 1 for 37 to 73, and so on, so
                // both transitions are taken repeatedly.
                a.SetFloat("Speed", (i / 37) % 2 == 0 ? 0f : 1f);
                Runtime.Step(Frame);
                var s = a.GetCurrentStateInfo();
                // The R format round-trips floats, so comparing the strings compares exact values,
                // with no tolerance.
                trace.Add($"{s.Name} {s.NormalizedTime:R} {a.TransitionProgress:R}");
            }
            return trace;
        }
        Assert.Equal(Run(), Run());
    }
}
