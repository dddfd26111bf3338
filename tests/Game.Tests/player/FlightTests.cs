/*
 * Flies the hero with simulated keys through stepped physics time and checks take-off, steering,
 * stamina drain and each way a flight ends. Hero builds a floor, a camera and a standing
 * character; Flier goes on from there to a settled hover, where most flight tests begin. Keys are
 * written into the next input state and take effect when Frames or Seconds steps the game, so a
 * test sets keys, steps, then reads. Expected speeds and stamina are worked out from the
 * controller's rates, with tolerances for the stepping.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;

namespace Duoform.Game.Tests.Player;

public sealed class FlightTests : GameTest
{
    /// <summary>
    /// Writes the key into the coming input state, where it stays down until another call clears
    /// it. Nothing reacts until a frame is stepped.
    /// </summary>
    private static void Hold(Key key, bool down = true) => Input.Next.Keys[(int)key] = down;

    /// <summary>
    /// The release is written but not stepped, so the game sees it in the next frame the caller
    /// runs. Two taps need a frame between them, or the key would simply appear to stay down.
    /// </summary>
    private static void Tap(Key key)
    {
        Hold(key);
        Frames(1);
        Hold(key, false);
    }

    /// <summary>A hero standing on a wide floor, the camera behind it looking along +Z.</summary>
    private static FlyingCharacterController Hero(float stamina = 200f)
    {
        var ground = new GameObject("Ground");
        // A box 1 m high centred at -0.5 puts the floor's surface at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 2f, -6f), Rotations.Euler(10f, 0f, 0f));
        cam.AddComponent<Camera>();
        var go = new GameObject("Hero") { Tag = "Player" };
        var hero = go.AddComponent<FlyingCharacterController>();
        hero.cameraTransform = cam.Transform;
        Seconds(0.5f);
        // Stamina is set after the settling time, so nothing that happens in that half second can
        // shift the amount a test asked for.
        hero.currentStamina = stamina;
        return hero;
    }

    /// <summary>A hero in the air, hovering 4 m up.</summary>
    private static FlyingCharacterController Flier()
    {
        var hero = Hero();
        Tap(Key.F);
        // The press jumps first and takes off 0.3 s later, so 0.4 s is enough to be flying.
        Seconds(0.4f);
        Assert.True(hero.isFlying);
        Hold(Key.U);
        Seconds(0.5f);
        Hold(Key.U, false);
        // After U is let go the climb speed eases out at 3 a second, so two seconds leave about
        // e^-6 of it, under 1 %, and the tests start from a practically still hover.
        Seconds(2f);
        return hero;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    [Theory]
    [InlineData(200f, true)]
    [InlineData(41f, true)]   // 11 left after the jump's 30: more than the 10 a second take-off needs
    [InlineData(40f, false)]  // exactly 10 left: not more than flyStaminaMove
    [InlineData(35f, false)]
    public void FlyPress_Jumps_ThenTakesOffInTheAir_OnlyWithMoreStaminaThanTheMoveDrain(float stamina, bool flies)
    {
        var hero = Hero(stamina);
        Tap(Key.F);
        Assert.True(hero.isJumping, "the press jumps first");
        Assert.False(hero.isFlying);
        // The two waits bracket the delay: at 0.25 s the hero must not fly yet, and at 0.35 s the
        // decision must have been made and logged.
        Seconds(0.25f);
        Assert.False(hero.isFlying, "take-off waits 0.3 s");
        Assert.False(Logs.Contains("fly conditions"));
        Seconds(0.1f);
        Assert.Equal(flies, hero.isFlying);
        // The logged text is the phrase with the result joined on without a space, for example
        // "fly conditionsTrue", and it must appear once per press.
        Assert.Equal(1, Logs.Count("fly conditions" + (flies ? "True" : "False")));
        Assert.Equal(flies, hero.Animator.GetBool("IsFlying"));
        Assert.Equal(!flies, hero.Rigidbody.UseGravity);
        if (flies) Assert.False(hero.isJumping);
    }

    [Fact]
    public void FlyPress_WhileFalling_TakesOff_AndAPressInFlightLands()
    {
        var hero = Hero();
        // Lifting the body to 12 m leaves time for the 0.3 s delay to run out before the hero
        // reaches the floor.
        hero.Rigidbody.Position = new Vector3(0f, 12f, 0f);
        Frames(2);
        Assert.False(hero.isGrounded);
        float stamina = hero.currentStamina;
        Tap(Key.F);
        Seconds(0.35f);
        Assert.True(hero.isFlying);
        Assert.Equal(stamina, hero.currentStamina, 2); // no jump in the air, and hovering is free
        Tap(Key.F);
        Assert.False(hero.isFlying);
        Assert.True(hero.Rigidbody.UseGravity);
        Assert.False(hero.Animator.GetBool("IsFlying"));
        Assert.True(StepUntil(() => hero.isGrounded, 4f), "falls back to the ground");
    }

    [Fact]
    public void FlightEffects_ShowExactlyWhileFlying_AndTheGroundOnesExactlyWhileNot()
    {
        var weapons = new GameObject("Vehicle Weapons").AddComponent<VehicleWeaponController>();
        var jets = new[] { new GameObject("Jet A"), new GameObject("Jet B") };
        var pilot = new GameObject("Pilot");
        weapons.particleEffect = jets;
        weapons.TurnOff = new[] { pilot };
        var hero = Hero();
        var seen = new List<string>();
        // Compares the effects with the flying state at this instant and adds the state to the
        // list only when it differs from the last entry. The list therefore holds the transitions,
        // and a flicker for one frame would show as extra entries.
        void Check()
        {
            Assert.All(jets, j => Assert.Equal(hero.isFlying, j.ActiveSelf));
            Assert.Equal(!hero.isFlying, pilot.ActiveSelf);
            if (seen.Count == 0 || seen[^1] != hero.isFlying.ToString()) seen.Add(hero.isFlying.ToString());
        }
        Check();
        Hold(Key.F);
        // The key is cleared after the first frame and its check, so the press lasts one frame;
        // later rounds just clear it again.
        for (int i = 0; i < 60; i++) { Frames(1); Check(); Hold(Key.F, false); }
        Tap(Key.F);
        Check();
        Frames(1);
        Check();
        // Refilled so that the second take-off cannot fail for lack of stamina: even if a jump
        // took 30, 70 would remain against the 10 needed.
        hero.currentStamina = 100f;
        Tap(Key.F);
        for (int i = 0; i < 30; i++) { Frames(1); Check(); }
        hero.ApplyDamage(1000);
        for (int i = 0; i < 5; i++) { Frames(1); Check(); }
        Assert.Equal(new[] { "False", "True", "False", "True", "False" }, seen);
    }

    [Fact]
    public void FlightEffects_NoneToShow_TheHeroFliesAnyway_SaidOnce()
    {
        new GameObject("Vehicle Weapons").AddComponent<VehicleWeaponController>();
        var hero = Flier();
        // Flier has already taken off once. This press ends that flight and the next one starts
        // another, so the missing effects are met twice while the message may be logged once.
        Tap(Key.F);
        Frames(2);
        Tap(Key.F); // again while falling
        Seconds(0.4f);
        Assert.True(hero.isFlying);
        Assert.Equal(1, Logs.Count("has no flight effects"));
    }

    [Theory]
    [InlineData("fly press")]
    [InlineData("stamina out")]
    [InlineData("death")]
    [InlineData("switched off")]
    public void FlightEnd_EachWay_RestoresTheStandingCapsuleAndGravity_AndPutsTheJetsOut(string how)
    {
        var weapons = new GameObject("Vehicle Weapons").AddComponent<VehicleWeaponController>();
        var jet = new GameObject("Jet");
        weapons.particleEffect = new[] { jet };
        var hero = Flier();
        var capsule = hero.CapsuleCollider;
        // The flying capsule is pinned down first, so the standing values compared at the end have
        // to come from a restore during the landing.
        Assert.Equal(0.5f, capsule.Radius, 3);
        Assert.Equal(0.5f, capsule.Height, 3);
        Assert.True(jet.ActiveSelf);
        switch (how)
        {
            case "fly press": Tap(Key.F); break;
            case "stamina out":
                // At a drain of 10 a second, 1 unit lasts 0.1 s, well within the 0.2 s that W is
                // held.
                hero.currentStamina = 1f;
                Hold(Key.W);
                Seconds(0.2f);
                Hold(Key.W, false);
                break;
            case "death": hero.ApplyDamage(1000); Frames(1); break;
            default:
                // The "switched off" case: the object misses a frame while inactive, and the
                // checks below run after it has come back and stepped once.
                hero.GameObject.SetActive(false);
                Frames(1);
                hero.GameObject.SetActive(true);
                Frames(1);
                break;
        }
        Assert.False(hero.isFlying);
        Assert.False(hero.Animator.GetBool("IsFlying"));
        Assert.True(hero.Rigidbody.UseGravity);
        Assert.False(jet.ActiveSelf);
        Assert.Equal(hero.StandingRadius, capsule.Radius, 3);
        Assert.Equal(hero.StandingHeight, capsule.Height, 3);
        Assert.Equal(hero.StandingCenter, capsule.Center);
        Assert.True(StepUntil(() => hero.isGrounded, 5f), "comes down");
        // A fall from the hover is a high landing, which crouches for its time and then stands up.
        Assert.True(StepUntil(() => !hero.landHigh && !hero.isCrouching, 3f));
        // The capsule is measured again after the landing crouch, which may resize it a second
        // time after the flight has restored it.
        Frames(1);
        Assert.Equal(hero.StandingHeight, capsule.Height, 3);
    }

    [Theory]
    [InlineData("hover", 0f)]
    [InlineData("forward", 10f)]
    [InlineData("climb", 10f)]
    [InlineData("descend", 10f)]
    public void Flight_DrainsTheMoveRate_WhenMovingOrClimbing_AndNothingWhileHovering(string action, float perSecond)
    {
        var hero = Flier();
        hero.Rigidbody.Position = hero.Transform.Position + new Vector3(0f, 20f, 0f); // room to descend
        Frames(1);
        var key = action switch { "forward" => Key.W, "climb" => Key.U, "descend" => Key.B, _ => Key.None };
        if (key != Key.None) Hold(key);
        // This frame puts the key into effect before the stamina is read, so the two measured
        // seconds hold nothing but the steady rate: 2 x 10 = 20 for a moving hero, 0 for a hover.
        Frames(1);
        float before = hero.currentStamina;
        Seconds(2f);
        Assert.Equal(before - 2f * perSecond, hero.currentStamina, 1);
        Assert.True(hero.isFlying);
        Assert.True(hero.staminaRecoveryDelay > 0f, "stamina does not recover in flight");
    }

    [Fact]
    public void Boost_TriplesTheHorizontalTarget_AndLeavesTheClimbAlone()
    {
        // Runs one complete flight in a fresh world and returns the horizontal speed, with the
        // climb speed through the out parameter. The reset keeps the first run's hero and floor
        // out of the second.
        float Steady(bool boost, out float climb)
        {
            Runtime.Reset();
            var hero = Flier();
            // With no drain, three seconds of movement cannot end the flight through lack of
            // stamina, whatever the boost.
            hero.flyStaminaMove = 0f;
            Hold(Key.W);
            Hold(Key.U);
            Hold(Key.K, boost);
            Seconds(3f);
            Assert.True(hero.isFlying);
            Assert.Equal(boost, hero.isBoosting);
            climb = hero.Rigidbody.Velocity.Y;
            var h = Flat(hero.Rigidbody.Velocity).Length();
            // The keys are cleared by hand so that the next run does not enter its take-off with
            // movement or boost held.
            Hold(Key.W, false);
            Hold(Key.U, false);
            Hold(Key.K, false);
            return h;
        }

        float plain = Steady(false, out float climbPlain);
        float boosted = Steady(true, out float climbBoosted);
        // The velocity settles where the pull toward the target and the forward push balance: target + flyForward / 4.
        Assert.Equal(12f + 3f, plain, 0);
        // The boost triples the target from 12 to 36 but not the forward push, which still adds 3;
        // if both were tripled the result would be 45. Zero decimals means the speeds are compared
        // as whole numbers.
        Assert.Equal(36f + 3f, boosted, 0);
        Assert.Equal(climbPlain, climbBoosted, 1);
        Assert.InRange(climbPlain, 9f, 10.5f); // 30 a second up against an easing of 3 a second settles near 10
    }

    [Fact]
    public void ReleasedClimb_EasesTheVerticalSpeedTowardZero_AtTheLerpRate()
    {
        var hero = Flier();
        Hold(Key.U);
        Seconds(1f);
        Hold(Key.U, false);
        Frames(1);
        // Read one frame after the release, when the easing is already at work, so the samples
        // below all belong to the same decay.
        float start = hero.Rigidbody.Velocity.Y;
        Assert.True(start > 5f, $"climbing at {start}");
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Seconds(0.25f);
            seen.Add(hero.Rigidbody.Velocity.Y);
        }
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] < seen[i - 1] && seen[i] > 0f, string.Join(", ", seen));
        // Lerp toward 0 at 3 a second: about e^-3 of the speed is left after a second.
        Assert.InRange(seen[3] / start, 0.03f, 0.09f);
        Assert.True(hero.isFlying);
    }

    [Fact]
    public void GroundContact_InFlight_DoesNotLand()
    {
        var hero = Flier();
        // Two seconds of descent bring the hover down to the floor, and the second after it shows
        // that resting there changes nothing.
        Hold(Key.B);
        Seconds(2f);
        Hold(Key.B, false);
        Seconds(1f);
        Assert.True(hero.Transform.Position.Y < 0.6f, $"down at {hero.Transform.Position.Y}");
        Assert.True(hero.isFlying);
        Assert.False(hero.isGrounded);
        Assert.False(hero.Rigidbody.UseGravity);
    }

    [Fact]
    public void StaminaRunningOut_LandsTheHero_RaisesTheNoticeOnce_AndRestoresTheCapsule()
    {
        var hero = Flier();
        var capsule = hero.CapsuleCollider;
        Assert.Equal(0.5f, capsule.Radius, 3);
        Assert.Equal(0.5f, capsule.Height, 3);
        int notices = 0;
        hero.OnStaminaEnd.AddListener(() => notices++);
        // Two units at 10 a second run out after about 0.2 s, so the flight ends inside the half
        // second and W is still held for the rest of it.
        hero.currentStamina = 2f;
        Hold(Key.W);
        Seconds(0.5f);
        Assert.False(hero.isFlying);
        Assert.Equal(0f, hero.currentStamina);
        Assert.True(hero.Rigidbody.UseGravity);
        Assert.Equal(hero.StandingRadius, capsule.Radius, 3);
        Assert.Equal(hero.StandingHeight, capsule.Height, 3);
        Assert.Equal(hero.StandingCenter, capsule.Center);
        Hold(Key.W, false);
        Assert.True(StepUntil(() => hero.isGrounded, 5f));
        // The extra second on the ground gives a repeated notice time to be counted.
        Seconds(1f);
        Assert.Equal(1, notices);
    }

    [Fact]
    public void StaminaAtZero_WhileHoveringForFree_KeepsFlying()
    {
        var hero = Flier();
        // Empty stamina alone does not end a flight. The hover passes a whole second at zero, and
        // the flight ends when movement asks for stamina.
        hero.currentStamina = 0f;
        Seconds(1f);
        Assert.True(hero.isFlying);
        Hold(Key.W);
        Frames(2);
        Assert.False(hero.isFlying, "moving costs stamina there is none of");
    }

    [Fact]
    public void Death_WhileFlying_EndsTheFlight_RestoresTheCapsule_AndAPendingTakeOffIsRefused()
    {
        var hero = Flier();
        hero.ApplyDamage(1000);
        Frames(1);
        Assert.True(hero.isDead);
        Assert.False(hero.isFlying);
        Assert.False(hero.Animator.GetBool("IsFlying"));
        Assert.True(hero.Rigidbody.UseGravity);
        Assert.Equal(hero.StandingHeight, hero.CapsuleCollider.Height, 3);

        // Dying in the 0.3 s between a press and its take-off.
        Runtime.Reset();
        hero = Hero();
        Tap(Key.F);
        // The hero dies 0.1 s after the press. The following half second runs past the moment of
        // take-off, so a pending one that ignored the death would show up as flying.
        Seconds(0.1f);
        hero.ApplyDamage(1000);
        Seconds(0.5f);
        Assert.False(hero.isFlying);
    }

    [Fact]
    public void SwitchedOff_InFlight_ComesBackOnFootWithGravity()
    {
        var hero = Flier();
        hero.GameObject.SetActive(false);
        Frames(1);
        // Reactivation must not resume the flight: the hero comes back with gravity on and the
        // standing capsule, although no landing was ever pressed.
        hero.GameObject.SetActive(true);
        Frames(1);
        Assert.False(hero.isFlying);
        Assert.True(hero.Rigidbody.UseGravity);
        Assert.Equal(hero.StandingHeight, hero.CapsuleCollider.Height, 3);
    }

    /// <summary>
    /// The camera looks along +Z, so D means +X, A means -X and S means back toward the camera.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    public void Flight_TurnsTheHeroTowardTheMovement_AndFliesThatWay(Key key, float x, float z)
    {
        var hero = Flier();
        var start = hero.Transform.Position;
        Hold(key);
        Seconds(1.5f);
        var want = new Vector3(x, 0f, z);
        // A dot product above 0.99 allows about 8 degrees of error in the facing. The path below
        // gets about 25 degrees, since it includes the time spent turning.
        Assert.True(Vector3.Dot(hero.Transform.Forward, want) > 0.99f, $"faces {hero.Transform.Forward}");
        var moved = Flat(hero.Transform.Position - start);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), want) > 0.9f && moved.Length() > 8f, $"moved {moved}");
    }

    [Fact]
    public void ChangeFlyDirection_KeepsTheCommandBookkeeping_OfTheHeldControls()
    {
        var hero = Flier();
        var seen = new List<(int, int, bool)>();
        // The step from 1 straight to -1 is the telling one: with no 0 between them it counts as
        // the same press, so the remembered command stays 0 instead of becoming 1.
        foreach (int d in new[] { 1, -1, 0, -1, 0 })
        {
            hero.ChangeFlyDirection(d);
            seen.Add((hero.flyUpDownChange, hero.lastFlyUpDownChange, hero.flyDirectionChanged));
        }
        // A new command remembers the one it replaced only when first pressed; 0 ends the press.
        Assert.Equal(new[] { (1, 0, true), (-1, 0, true), (0, 0, false), (-1, 0, true), (0, 0, false) }, seen);
        hero.ChangeFlyDirection(1);
        float vy = hero.Rigidbody.Velocity.Y;
        hero.lockMovement = true; // no input step to overwrite the button's command
        Seconds(0.5f);
        // With a climb of 30 a second eased at 3 a second, half a second gains close to 8, so 3 is
        // a loose lower bound that a hover cannot reach.
        Assert.True(hero.Rigidbody.Velocity.Y > vy + 3f);
    }
}
