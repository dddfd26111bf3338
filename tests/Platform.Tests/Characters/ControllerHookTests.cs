/*
 * Checks the points where a subclass can plug into the third-person controller: the order they run
 * in, which of them stop while the character can't act, and what changes when one is overridden.
 * The recording subclass logs a name as each hook is entered and, where it wraps existing
 * behaviour, goes on to the base method, so the hero still moves normally while it is watched.
 * Tests create heroes through the character test base, let them start or settle, then advance the
 * runtime by a chosen time and look at the log or the body.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Characters;

namespace Duoform.Platform.Tests.Characters;

/// <summary>A subclass that plugs into every extension point, as the game's flight does, and records the calls.</summary>
public sealed class RecordingController : ThirdPersonController
{
    /// <summary>
    /// Holds the names in call order and is emptied only by the tests, so clear it right before the
    /// step to be measured.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool AssistOff;
    public bool SkipAirControl;

    protected override void JumpInput() { Calls.Add("jump input"); base.JumpInput(); }
    protected override void ExtraInputStep() => Calls.Add("extra input");
    protected override void RollInput() { Calls.Add("roll input"); base.RollInput(); }
    protected override void CheckStamina() { Calls.Add("stamina"); base.CheckStamina(); }
    protected override void ControlCapsuleHeight() { Calls.Add("capsule"); base.ControlCapsuleHeight(); }
    protected override void ControlJumpBehaviour() { Calls.Add("jump behaviour"); base.ControlJumpBehaviour(); }
    protected override void ExtraMotorStep() => Calls.Add("extra motor");
    protected override void ControlLocomotion() { Calls.Add("locomotion"); base.ControlLocomotion(); }
    protected override void CheckGround() { Calls.Add("ground"); base.CheckGround(); }
    /// <summary>
    /// The call is logged before the flag is looked at, so skipping the base steering still leaves
    /// a trace in the list.
    /// </summary>
    protected override void JumpAirControl() { Calls.Add("air control"); if (!SkipAirControl) base.JumpAirControl(); }
    protected override void ExtraPhysicsStep() => Calls.Add("extra physics");
    protected override bool GroundAssistAllowed => !AssistOff;
}

public sealed class ControllerHookTests : CharacterTest
{
    [Fact]
    public void ExtensionPoints_RunInTheirFixedOrder_InputThenMotorEachFrame_PhysicsEachStep()
    {
        Ground();
        var hero = Hero<RecordingController>(Vector3.Zero);
        // A step of zero length gets the start-up calls out of the way without using up any
        // physics time, so the next 0.02 s holds one whole physics step.
        Runtime.Step(0f); // start, with no physics step
        hero.Calls.Clear();
        Runtime.Step(0.02f); // one frame holding exactly one physics step
        Assert.Equal(new[]
        {
            "ground", "air control", "extra physics",                      // the physics step runs first in the frame
            "jump input", "extra input", "roll input",                      // input
            "stamina", "capsule", "jump behaviour", "extra motor", "locomotion", // motor
        }, hero.Calls);

        hero.Calls.Clear();
        // Half a physics step: the step before used up its 0.02 s, so 0.01 s is too short for
        // another and only input and motor run.
        Runtime.Step(0.01f); // a frame without a physics step
        Assert.Equal(new[] { "jump input", "extra input", "roll input", "stamina", "capsule", "jump behaviour", "extra motor", "locomotion" }, hero.Calls);
    }

    [Theory]
    [InlineData("lock")]
    [InlineData("ragdoll")]
    [InlineData("dead")]
    public void InputStep_IsSkipped_WhileMovementIsLocked_Ragdolled_OrDead(string state)
    {
        Ground();
        var hero = Hero<RecordingController>(Vector3.Zero);
        Frames(1);
        switch (state)
        {
            case "lock": hero.lockMovement = true; break;
            case "ragdoll": hero.ragdolled = true; break;
            // 1000 is far more than the health a hero starts with, so this one hit kills.
            default: hero.ApplyDamage(1000); break;
        }
        hero.Calls.Clear();
        // Several frames are needed because a single one may hold no physics step, and the last
        // assertion expects at least one.
        Frames(3);
        Assert.DoesNotContain("extra input", hero.Calls);
        Assert.DoesNotContain("jump input", hero.Calls);
        Assert.Contains("extra motor", hero.Calls);
        Assert.Contains("extra physics", hero.Calls);
    }

    [Fact]
    public void GroundAssistOff_NeitherHoldsTheCharacterDownNorAddsExtraGravity()
    {
        Ground();
        var assisted = Hero<RecordingController>(new Vector3(-3f, 0f, 0f));
        var free = Hero<RecordingController>(new Vector3(3f, 0f, 0f));
        // Both heroes settle with the assist on, so they start the drop from the same grounded
        // state.
        Settle();
        free.AssistOff = true;
        // Both step off a 0.3 m drop's worth of ground: lift them and let go.
        foreach (var h in new[] { assisted, free })
        {
            h.Rigidbody.Position = h.Transform.Position + new Vector3(0f, 0.3f, 0f);
            h.Rigidbody.Velocity = Vector3.Zero;
        }
        Runtime.Step(0.02f);
        Assert.True(assisted.isGrounded);   // held down within reach of the ground
        Assert.False(free.isGrounded);

        assisted.AssistOff = false;
        // The second pair starts 20 m up so that a full second of falling fits in before the
        // ground could stop it.
        var a = Hero<RecordingController>(new Vector3(-6f, 20f, 0f));
        var b = Hero<RecordingController>(new Vector3(6f, 20f, 0f));
        b.AssistOff = true;
        Seconds(1f);
        // Falling speeds are negative, so the assisted hero must have the smaller value: -14
        // against -10 would pass, -12 against -10 would not.
        Assert.True(a.Rigidbody.Velocity.Y < b.Rigidbody.Velocity.Y - 3f, $"{a.Rigidbody.Velocity.Y} vs {b.Rigidbody.Velocity.Y}");
    }

    [Fact]
    public void JumpAirControl_Overridden_LeavesTheFlightToTheSubclass()
    {
        Ground();
        CameraLooking(0f);
        var steered = Hero<RecordingController>(new Vector3(-3f, 0f, 0f));
        var left = Hero<RecordingController>(new Vector3(3f, 0f, 0f));
        left.SkipAirControl = true;
        Settle();
        Hold(Key.Space);
        Frames(1);
        Hold(Key.Space, false);
        // D goes down only after the jump frame, so sideways speed can come from steering in the
        // air and not from a run-up.
        Hold(Key.D);
        Seconds(0.4f);
        Assert.True(steered.Rigidbody.Velocity.X > 2f);
        Assert.True(MathF.Abs(left.Rigidbody.Velocity.X) < 0.3f);
    }
}
