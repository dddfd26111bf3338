/*
 * Checks how the third-person hero behaves when driven as a player would drive it: walking,
 * jumping, sprinting, crouching, rolling, falling, taking damage and dying, on flat ground, ramps,
 * kerbs and edges. The usual path is to build the ground, create a hero, let it settle, hold or
 * tap inputs, step the runtime by frames or seconds, and then read the hero's state flags, stats
 * and body. Held keys stay down until a test releases them, and several tests count on that.
 * Limits are mostly ranges, because frames and physics steps run at different rates.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Characters;

namespace Duoform.Platform.Tests.Characters;

public sealed class ThirdPersonControllerTests : CharacterTest
{
    [Theory]
    [InlineData(0f, Key.W, 0f, 1f)]
    [InlineData(0f, Key.D, 1f, 0f)]
    [InlineData(90f, Key.W, 1f, 0f)]   // camera looking along +X: forward is +X
    [InlineData(90f, Key.A, 0f, 1f)]
    [InlineData(180f, Key.S, 0f, 1f)]
    public void Walk_MovesTheInputsWay_RelativeToTheCamera_AndTurnsToFaceIt(float cameraYaw, Key key, float x, float z)
    {
        Ground();
        // Directions on the keys are relative to the camera: with a yaw of 90, W leads to +X and A
        // to +Z.
        CameraLooking(cameraYaw);
        var hero = Hero();
        Settle();
        Assert.True(hero.isGrounded);
        var start = hero.Transform.Position;

        Hold(key);
        Seconds(1f);
        var moved = Flat(hero.Transform.Position - start);
        var expected = new Vector3(x, 0f, z);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.99f, $"moved {moved}");
        // The lower limit of 80 % of a second at run speed leaves only about 0.2 s for speeding
        // up; the upper one catches a hero faster than its run speed.
        Assert.InRange(moved.Length(), hero.runSpeed * 0.8f, hero.runSpeed * 1.01f); // quick to reach full speed
        Assert.True(Vector3.Dot(hero.Transform.Forward, expected) > 0.99f);
        Assert.InRange(hero.Transform.Position.Y, -0.02f, 0.05f);
        Assert.True(hero.isGrounded);

        Hold(key, false);
        Seconds(0.3f);
        var stopped = hero.Transform.Position;
        Seconds(0.5f);
        // The position is taken 0.3 s after the release, so a short braking distance is allowed
        // but any drift after it is not.
        Assert.True(Vector3.Distance(stopped, hero.Transform.Position) < 0.01f, "keeps sliding after letting go");
    }

    [Fact]
    public void Walk_OnThePadStick_IsAnalogue_AndSwitchesTheDevice()
    {
        Ground();
        CameraLooking(0f);
        var hero = Hero();
        Settle();
        Input.Next.GamepadConnected = true;
        // The stick is analogue: 0.4 must give a walk, no faster than the walk speed, where a held
        // key gives a run.
        Input.Next.GamepadAxes[(int)GamepadAxis.LeftY] = 0.4f; // a light push walks
        Seconds(1f);
        Assert.Equal(InputDevice.Joystick, hero.inputDevice);
        Assert.InRange(Flat(hero.Rigidbody.Velocity).Length(), hero.walkSpeed * 0.7f, hero.walkSpeed);

        Input.Next.GamepadAxes[(int)GamepadAxis.LeftY] = 0f;
        Hold(Key.W);
        // The key wins back the device in one frame although the pad is still connected, since its
        // stick is now centred.
        Frames(1);
        Assert.Equal(InputDevice.MouseKeyboard, hero.inputDevice);
    }

    [Fact]
    public void Jump_RisesToItsHeight_LandsAgain_AndCostsStamina()
    {
        Ground();
        var hero = Hero();
        Settle();
        float stamina = hero.currentStamina;
        Tap(Key.Space);
        Assert.True(hero.isJumping);
        Assert.False(hero.isGrounded);
        Assert.Equal(stamina - hero.jumpStamina, hero.currentStamina, 3);

        float peak = 0f;
        int frames = 0;
        // The counter rises only while the jump lasts, so after a landing it holds the frames
        // flown. The cap of 180 keeps a jump that never ends from hanging the test, and the flag
        // check below then fails.
        while (hero.isJumping && frames++ < 180)
        {
            Frames(1);
            peak = MathF.Max(peak, hero.Transform.Position.Y);
        }
        // The peak is sampled once per frame and physics runs in steps, so it may miss the nominal
        // height a little either way.
        Assert.InRange(peak, hero.jumpHeight * 0.85f, hero.jumpHeight * 1.1f);
        Assert.False(hero.isJumping);
        Assert.True(hero.isGrounded);
        Assert.InRange(frames, 30, 90);
        Settle();
        Assert.InRange(hero.Transform.Position.Y, -0.02f, 0.05f);
    }

    [Fact]
    public void Jump_InTheAir_OrWithoutStamina_DoesNothing()
    {
        Ground();
        var hero = Hero();
        Settle();
        Tap(Key.Space);
        Frames(10);
        float vy = hero.Rigidbody.Velocity.Y;
        Tap(Key.Space);
        // A second jump would show as a higher upward speed; without one, gravity can only have
        // lowered it since the first reading.
        Assert.True(hero.Rigidbody.Velocity.Y <= vy, "jumped again in the air");
        // Leaves time to land, so that the next refusal can only come from the missing stamina.
        Seconds(1.5f);

        hero.currentStamina = hero.jumpStamina - 1f;
        // With recovery off, stamina can't creep up over the jump's cost before the key is tapped.
        hero.staminaRecovery = 0f;
        Tap(Key.Space);
        Assert.False(hero.isJumping);
        Assert.True(hero.isGrounded);
    }

    [Fact]
    public void Sprint_SpendsStamina_RaisesOutOfStaminaOncePerDrop_ThenRecoversAfterTheDelay()
    {
        Ground();
        CameraLooking(0f);
        var hero = Hero();
        // 30 stamina at 30 a second makes exactly one second of sprint, which the timings below
        // are built on.
        hero.maxStamina = hero.currentStamina = 30f;
        hero.sprintStamina = 30f;
        hero.staminaRecovery = 20f;
        hero.staminaRecoveryWait = 1f;
        int ends = 0;
        hero.OnStaminaEnd.AddListener(() => ends++);
        Settle();

        Hold(Key.W);
        Hold(Key.LeftShift);
        Seconds(0.5f);
        Assert.True(hero.isSprinting);
        // Half a second costs 15 of the 30; the 2 on either side allow for frame rounding.
        Assert.InRange(hero.currentStamina, 13f, 17f);
        Assert.InRange(Flat(hero.Rigidbody.Velocity).Length(), hero.runSpeed + 0.5f, hero.sprintSpeed + 0.01f);

        int frames = 0;
        while (hero.isSprinting && frames++ < 60) Frames(1); // runs dry
        // The remaining 15 last another half second, about 30 frames at 60 a second.
        Assert.InRange(frames, 25, 35);
        Assert.Equal(0f, hero.currentStamina);
        Assert.Equal(1, ends);

        Seconds(0.8f); // still holding: no sprint, no second notice, no recovery inside the delay
        Assert.False(hero.isSprinting);
        Assert.Equal(0f, hero.currentStamina);
        Assert.Equal(1, ends);
        // With the key still down and no stamina left, the hero drops back to run speed instead of
        // stopping.
        Assert.InRange(Flat(hero.Rigidbody.Velocity).Length(), hero.runSpeed - 0.1f, hero.runSpeed + 0.01f);

        Hold(Key.LeftShift, false);
        Seconds(0.5f);
        // By now 1.3 s have passed since stamina hit zero. Less the 1 s wait, that is 0.3 s of
        // recovery at 20 a second, about 6.
        Assert.InRange(hero.currentStamina, 3f, 9f);
        Assert.Equal(1, ends);

        Hold(Key.LeftShift);
        // The 6 or so points recovered last roughly 0.2 s of sprint, and the rest of the second is
        // shorter than the recovery wait, so the value is still zero at the end.
        Seconds(1f); // a fresh press sprints again, down to zero a second time
        Assert.Equal(0f, hero.currentStamina);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void ReduceStamina_AtZero_RaisesNoSecondEventUntilStaminaRoseAgain()
    {
        var hero = Hero();
        int ends = 0;
        hero.OnStaminaEnd.AddListener(() => ends++);
        // Taking more than there is stops at zero and raises the event once. The calls after it,
        // with a normal, a NaN and a negative amount, must change neither the value nor the count.
        hero.ReduceStamina(hero.maxStamina + 50f);
        hero.ReduceStamina(10f);
        hero.ReduceStamina(float.NaN);
        hero.ReduceStamina(-5f);
        Assert.Equal(0f, hero.currentStamina);
        Assert.Equal(1, ends);
        hero.staminaRecoveryDelay = 0f;
        Frames(2);
        Assert.True(hero.currentStamina > 0f);
        // The event is armed again because stamina rose above zero in the two frames before.
        hero.ReduceStamina(hero.maxStamina);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void ApplyDamage_Message_LowersHealth_DeathComesOnce_AndReviveBringsItBack()
    {
        Ground();
        CameraLooking(0f);
        var hero = Hero();
        hero.maxHealth = hero.currentHealth = 50f;
        int deaths = 0;
        hero.OnDead.AddListener(() => deaths++);
        Settle();

        // Damage arrives by method name with a whole number, while health is a float, so the
        // message has to accept an int.
        hero.GameObject.SendMessage("ApplyDamage", 20);
        Assert.Equal(30f, hero.currentHealth);
        hero.GameObject.SendMessage("ApplyDamage", -10);
        // Zero and negative amounts are ignored, so damage can't be used to heal.
        hero.GameObject.SendMessage("ApplyDamage", 0);
        Assert.Equal(30f, hero.currentHealth);

        hero.GameObject.SendMessage("ApplyDamage", 45);
        // 45 against the 30 left stops at zero and does not go to -15.
        Assert.Equal(0f, hero.currentHealth);
        Assert.True(hero.isDead);
        Assert.True(hero.isGrounded);
        Assert.Equal(1, deaths);
        Assert.True(hero.Animator.GetBool("IsDead"));

        hero.GameObject.SendMessage("ApplyDamage", 10);
        var at = hero.Transform.Position;
        // W stays down from here to the end: it must do nothing while dead, and it drives the hero
        // again after the revival.
        Hold(Key.W);
        Tap(Key.Space);
        Seconds(1f);
        Assert.Equal(1, deaths);
        Assert.True(Vector3.Distance(at, hero.Transform.Position) < 0.02f, "moved while dead");

        hero.Revive();
        Assert.False(hero.isDead);
        Assert.Equal(50f, hero.currentHealth);
        Seconds(0.5f);
        // Half a second at run speed is ample for 1 m, even with the time needed to speed up.
        Assert.True(hero.Transform.Position.Z > at.Z + 1f);
    }

    [Fact]
    public void Health_SetToZeroDirectly_StillDiesOnce_AndRevivePlayerMessageRefills()
    {
        var hero = Hero();
        int deaths = 0;
        hero.OnDead.AddListener(() => deaths++);
        hero.currentHealth -= 150f; // a trigger that takes health without the message
        // No damage call is involved here, so the controller has to notice the empty health by
        // itself while frames run.
        Frames(3);
        Assert.True(hero.isDead);
        Assert.Equal(1, deaths);
        hero.GameObject.SendMessage("RevivePlayer");
        Assert.Equal(hero.maxHealth, hero.currentHealth);
        Assert.False(hero.isDead);
    }

    [Fact]
    public void Current_IsTheLiveController_AlsoWhileItsObjectIsInactive()
    {
        var hero = Hero();
        Assert.Same(hero, ThirdPersonController.Current);
        hero.GameObject.SetActive(false);
        // Switching the object off does not clear the current controller; only destroying it does,
        // as checked after the next frame.
        Assert.Same(hero, ThirdPersonController.Current);
        EngineObject.Destroy(hero.GameObject);
        Frames(1);
        Assert.Null(ThirdPersonController.Current);
    }

    [Fact]
    public void Standing_OnASlope_OrOverAnEdge_DoesNotSlide()
    {
        Box("Ramp", new Vector3(0f, 0f, 10f), new Vector3(6f, 0.5f, 10f), Rotations.Euler(-30f, 0f, 0f));
        Box("Ledge", new Vector3(0f, -0.5f, -10f), new Vector3(4f, 1f, 4f));
        var onSlope = Hero(new Vector3(0f, 1.5f, 10f));
        // The ledge ends at z = -8 with its top at y = 0, so the hero's centre stands 0.28 m
        // beyond the edge. No ground lies below, so slipping off would be a long fall.
        var onEdge = Hero(new Vector3(0f, 0.05f, -8f + 0.28f)); // the bottom of the capsule hangs mostly past the edge
        Seconds(1f);
        Assert.True(onSlope.isGrounded);
        Assert.True(onEdge.isGrounded);
        var a = onSlope.Transform.Position;
        var b = onEdge.Transform.Position;
        // The first second covers dropping onto the surface. Drift is measured over the three
        // seconds after it, so even a slow slide adds up.
        Seconds(3f);
        Assert.True(Vector3.Distance(a, onSlope.Transform.Position) < 0.03f, $"slid {a} -> {onSlope.Transform.Position}");
        Assert.True(Vector3.Distance(b, onEdge.Transform.Position) < 0.03f, $"slid {b} -> {onEdge.Transform.Position}");
    }

    [Fact]
    public void Walking_UpARamp_AndOntoALowStep_KeepsGoing()
    {
        Ground();
        CameraLooking(0f);
        // A 20° ramp up to a platform 1.4 m high, and a 0.25 m kerb on the right.
        Box("Ramp", new Vector3(0f, 0.7f, 6f), new Vector3(3f, 0.2f, 4.2f), Rotations.Euler(-20f, 0f, 0f));
        Box("Kerb", new Vector3(6f, 0.125f, 9f), new Vector3(3f, 0.25f, 10f));
        var hero = Hero(new Vector3(0f, 0f, 2f));
        var kerb = Hero(new Vector3(6f, 0f, 2f));
        Settle();
        Hold(Key.W);
        Seconds(1.5f);
        Assert.True(hero.Transform.Position.Y > 0.6f, $"ramp: {hero.Transform.Position}");
        // The kerb's front is at z = 4 and its top at y = 0.25, so z above 5 with y above 0.2
        // means the hero climbed it and walked on.
        Assert.True(kerb.Transform.Position.Y > 0.2f && kerb.Transform.Position.Z > 5f, $"kerb: {kerb.Transform.Position}");
        Assert.True(kerb.isGrounded);
    }

    [Fact]
    public void Crouch_LowersTheCapsule_AndStandsUpOnlyWithHeadRoom()
    {
        Ground();
        var hero = Hero();
        Settle();
        float standing = hero.CapsuleCollider.Height;
        Tap(Key.C);
        Frames(1);
        Assert.True(hero.isCrouching);
        Assert.True(hero.CapsuleCollider.Height < standing);
        // A capsule centre at half its height puts the bottom at y = 0, so shrinking has to move
        // the centre down along with the height.
        Assert.Equal(hero.CapsuleCollider.Height * 0.5f, hero.CapsuleCollider.Center.Y, 3); // the feet stay put

        // The underside is at 1.3 m: it clears the crouched capsule but leaves too little room to
        // stand up.
        var roof = Box("Roof", new Vector3(0f, 1.4f, 0f), new Vector3(3f, 0.2f, 3f));
        Tap(Key.C);
        Frames(1);
        Assert.True(hero.isCrouching);
        EngineObject.Destroy(roof);
        // One frame lets the destroyed roof disappear before the next tap asks for head room.
        Frames(1);
        Tap(Key.C);
        Frames(1);
        Assert.False(hero.isCrouching);
        Assert.Equal(standing, hero.CapsuleCollider.Height);
    }

    [Fact]
    public void Roll_DashesAlongTheInput_ForItsDuration()
    {
        Ground();
        CameraLooking(0f);
        var hero = Hero();
        Settle();
        Hold(Key.D);
        // The direction is held for a frame first, so the roll already has an input to follow.
        Frames(1);
        Tap(Key.Q);
        Assert.True(hero.isRolling);
        Seconds(hero.rollDuration * 0.5f);
        Assert.True(hero.Rigidbody.Velocity.X > hero.runSpeed);
        // One and a half durations have passed in total, so the roll must have ended by itself.
        Seconds(hero.rollDuration);
        Assert.False(hero.isRolling);
    }

    [Fact]
    public void FallingFromHigh_LandsHigh_AndHoldsStillForAMoment()
    {
        Ground();
        CameraLooking(0f);
        var hero = Hero(new Vector3(0f, 12f, 0f));
        bool sawLandHigh = false;
        // The flag is only up for a moment, so it is looked for after each frame, for up to three
        // seconds, instead of after one fixed wait.
        for (int i = 0; i < 180 && !sawLandHigh; i++)
        {
            Frames(1);
            sawLandHigh = hero.landHigh;
        }
        Assert.True(sawLandHigh);
        Hold(Key.W);
        var at = hero.Transform.Position;
        Seconds(hero.landHighDuration * 0.8f);
        // W is held during the hold, yet 80 % of it passes almost without movement. The same held
        // key then carries the hero off once the hold is over.
        Assert.True(Flat(hero.Transform.Position - at).Length() < 0.1f);
        Seconds(1f);
        Assert.False(hero.landHigh);
        Assert.True(hero.Transform.Position.Z > at.Z + 1f);
    }

    [Fact]
    public void TouchStick_MovesTheCharacter_AndMarksTheMobileDevice()
    {
        Ground();
        CameraLooking(0f);
        var hero = Hero();
        var stickGo = new GameObject("stick");
        stickGo.Transform.Position = new Vector3(200f, 570f, 0f);
        stickGo.AddComponent<VirtualJoystick>().joystickName = "Movement";
        Settle();
        Input.Next.MousePosition = new Vector2(200f, 570f);
        Input.Next.MouseButtons[0] = true;
        // The press lands on the stick's centre and gets its own frame, so the later move counts
        // as a drag from there.
        Frames(1);
        Input.Next.MousePosition = new Vector2(280f, 570f); // full right
        Input.Next.MouseDelta = new Vector2(80f, 0f);
        Seconds(1f);
        Assert.Equal(InputDevice.Mobile, hero.inputDevice);
        Assert.True(hero.Transform.Position.X > 3f);
    }

    [Theory]
    [InlineData(0.25f, true)]   // a kerb: stepped down without leaving the ground
    [InlineData(1.5f, false)]   // a ledge: a real fall
    public void WalkingDown_ARampOrOffAStep_StaysOnTheGround_ButALedgeIsAFall(float drop, bool staysGrounded)
    {
        // Its centre is half its thickness below the wanted height, so the top lies exactly the
        // drop below the upper ground's top at y = 0.
        Box("Low Ground", new Vector3(0f, -0.5f - drop, 15f), new Vector3(10f, 1f, 30f));
        Box("Upper Ground", new Vector3(0f, -0.5f, -5f), new Vector3(10f, 1f, 10f)); // edge at z = 0
        // Beside them a 15° ramp down along +Z, from y 0.35 at z = -8 to y -1.5 at z = -1.
        Box("Ramp", new Vector3(-8f, -0.55f, -5f), new Vector3(3f, 0.2f, 8f), Rotations.Euler(15f, 0f, 0f));
        CameraLooking(0f);
        var walker = Hero(new Vector3(0f, 0f, -3f));
        var downhill = Hero(new Vector3(-8f, 0.5f, -8f));
        Settle();
        Hold(Key.W);
        int airborne = 0, downhillAirborne = 0;
        for (int i = 0; i < 90; i++)
        {
            Frames(1);
            if (!walker.isGrounded) airborne++;
            // Frames beyond z = -2 are left out because the ramp ends near z = -1.1 and nothing
            // lies under its end.
            if (!downhill.isGrounded && downhill.Transform.Position.Z < -2f) downhillAirborne++;
        }
        Assert.Equal(0, downhillAirborne);
        // Makes sure the walker really passed the edge at z = 0; otherwise an airborne count of
        // zero would prove nothing.
        Assert.True(walker.Transform.Position.Z > 2f);
        if (staysGrounded) Assert.Equal(0, airborne);
        else Assert.InRange(airborne, 5, 60);
    }

    [Fact]
    public void Model_IsDrawnBetweenPhysicsSteps_SoEveryFrameMovesItEvenly()
    {
        Ground();
        CameraLooking(0f);
        var hero = Hero();
        var model = new GameObject("Model", hero.Transform).Transform;
        // The controller moves this child separately from the body, so the test compares the two.
        hero.visualRoot = model;
        Settle();
        Hold(Key.W);
        Seconds(1f); // full speed
        var last = model.Position.Z;
        float min = float.MaxValue, max = 0f;
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            float step = model.Position.Z - last;
            last = model.Position.Z;
            min = MathF.Min(min, step);
            max = MathF.Max(max, step);
        }
        // At a run speed of 5 m/s a 60th of a second is about 0.083 m, giving a range of 0.067 to
        // 0.1 m. A model stuck to the body would have frames of 0 m and fail the lower limit.
        float expected = hero.runSpeed * Frame;
        // The body itself moves 0 or 0.1 m per frame at 50 steps a second; the model glides.
        Assert.InRange(min, expected * 0.8f, expected * 1.2f);
        Assert.InRange(max, expected * 0.8f, expected * 1.2f);
        // The model may trail the body by up to one physics step, 0.1 m at 5 m/s, but must not run
        // ahead of it.
        Assert.InRange(hero.Transform.Position.Z - model.Position.Z, 0f, hero.runSpeed * Time.FixedDeltaTime + 0.01f);
    }
}
