/*
 * Loads the real gameplay scene, finds the hero by its "Player" tag and drives it by writing raw
 * input into Input.Next, then stepping frames so that the game reacts. Hero must run first in a
 * test, because the weapon controller and the gear exist only once the scene is loaded. Gear is
 * looked up by object name, and the checks read active flags or world positions after the stepped
 * frames. An input slot stays as written until the test clears it, so a release is an explicit
 * write of false.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.player;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.scenes;

/// <summary>The hero's gear in the gameplay scene: the controls reach the attack objects the weapon controller holds.</summary>
public sealed class HeroGearTests : GameTest
{
    /// <summary>
    /// The level number is stored before the scene loads, and half a second runs so that the scene
    /// has settled before the tag lookup. The null-forgiving return means a missing hero shows up
    /// only where the caller first uses it.
    /// </summary>
    private static GameObject Hero()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(0.5f);
        return GameObject.FindWithTag("Player")!;
    }

    /// <summary>
    /// Searches the whole subtree, inactive objects included, because the attack and sonar objects
    /// are switched off at rest. The first match wins, and null comes back when no name fits.
    /// </summary>
    private static GameObject? Find(GameObject root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.GameObject.Name == name) return t.GameObject;
        return null;
    }

    [Fact]
    public void AttackControls_SwitchTheHerosAttackObjects_ThatTheWeaponControllerHolds()
    {
        var hero = Hero();
        var weapons = VehicleWeaponController.Instance!;
        var blast = Find(hero, "Weak Attack Blast")!;
        var flame = Find(hero, "Strong Attack Flame")!;
        var fire = Find(hero, "Fire")!;
        Assert.Contains(blast, weapons.weakAttack);
        Assert.Same(flame, weapons.strongAttack);
        Assert.False(blast.ActiveSelf || flame.ActiveSelf || fire.ActiveSelf);

        // One frame of the button is enough: the blast must be on after the release and go off by
        // itself within half a second.
        Input.Next.MouseButtons[(int)MouseButton.Right] = true;
        Frames(1);
        Input.Next.MouseButtons[(int)MouseButton.Right] = false;
        Assert.True(blast.ActiveSelf);
        Seconds(0.5f);
        Assert.False(blast.ActiveSelf);

        // Unlike the blast, the flame and the fire last as long as the key is held, so they are
        // checked while G is down and again one frame after it is let go.
        Input.Next.Keys[(int)Key.G] = true;
        Seconds(0.5f);
        Assert.True(flame.ActiveSelf && fire.ActiveSelf);
        Input.Next.Keys[(int)Key.G] = false;
        Frames(1);
        Assert.False(flame.ActiveSelf || fire.ActiveSelf);
    }

    [Fact]
    public void BoostControl_OnFoot_HoldsTheSonar_InTheAirOnlyBoosts()
    {
        var hero = Hero();
        var sonar = Find(hero, "Sonar")!;
        var cone = Find(hero, "Sonar Cone")!;
        var flier = hero.GetComponent<FlyingCharacterController>()!;
        Input.Next.Keys[(int)Key.K] = true;
        Frames(2);
        Assert.True(sonar.ActiveInHierarchy && cone.ActiveInHierarchy);
        Assert.False(flier.isBoosting && flier.isFlying);
        Input.Next.Keys[(int)Key.K] = false;
        Frames(1);
        Assert.False(sonar.ActiveSelf);

        // The pad's left trigger is the same control.
        Input.Next.GamepadConnected = true;
        Input.Next.GamepadButtons[(int)GamepadButton.LeftTrigger] = true;
        Frames(2);
        Assert.True(sonar.ActiveSelf);
        Input.Next.GamepadButtons[(int)GamepadButton.LeftTrigger] = false;
        Frames(1);
        Assert.False(sonar.ActiveSelf);

        // F is a single press: it is released before the wait, and the hero gets up to a second to
        // be flying. Only then is K held, so the boost is judged in the air.
        Input.Next.Keys[(int)Key.F] = true;
        Frames(1);
        Input.Next.Keys[(int)Key.F] = false;
        Assert.True(StepUntil(() => flier.isFlying, 1f));
        Input.Next.Keys[(int)Key.K] = true;
        Seconds(0.5f);
        Assert.True(flier.isBoosting);
        Assert.False(sonar.ActiveSelf, "in the air the control boosts");
    }

    [Fact]
    public void Hands_ArePinnedToTheBlastersGrips_StandingWalkingAndAiming()
    {
        var hero = Hero();
        var pose = hero.GetComponentInChildren<Duoform.Platform.Figures.FigurePose>()!;
        var leftHand = pose.Bone(Duoform.Platform.Figures.FigureBone.LeftHand)!;
        var rightHand = pose.Bone(Duoform.Platform.Figures.FigureBone.RightHand)!;
        var leftGrip = Find(hero, "Left Hand Grip")!.Transform;
        var rightGrip = Find(hero, "Right Hand Grip")!.Transform;
        // Shared with Measure, which only ever raises it. The walking check therefore still covers
        // the standing frames.
        float worst = 0f;
        // Steps one frame at a time and keeps the largest gap of either hand, so a single bad
        // frame fails the test. With gaps of 0.004 and 0.007 after a worst of 0.005, worst becomes
        // 0.007.
        void Measure(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Frames(1);
                worst = MathF.Max(worst, MathF.Max(System.Numerics.Vector3.Distance(leftHand.Position, leftGrip.Position),
                    System.Numerics.Vector3.Distance(rightHand.Position, rightGrip.Position)));
            }
        }
        Measure(30);
        Assert.True(worst < 0.01f, $"standing: a hand {worst:F3} m off its grip");
        Input.Next.Keys[(int)Key.W] = true;
        Measure(90);
        Input.Next.Keys[(int)Key.LeftControl] = true; // firing raises the body to aim
        Measure(60);
        // The pose runs the IK pass once the chest that carries the grips is posed: no frame behind.
        Assert.True(worst < 0.01f, $"walking and aiming: a hand {worst:F3} m off its grip");

        // In the air the flight pose leans the body and reaches the gun ahead; the hands stay on it.
        Input.Next.Keys[(int)Key.LeftControl] = false;
        Input.Next.Keys[(int)Key.W] = false;
        Input.Next.Keys[(int)Key.F] = true;
        Frames(1);
        Input.Next.Keys[(int)Key.F] = false;
        var flier = hero.GetComponent<FlyingCharacterController>()!;
        Assert.True(StepUntil(() => flier.isFlying, 1f));
        // Starts the measurement afresh, so the frames of the take-off, which were not sampled,
        // are followed by flight frames alone.
        worst = 0f;
        Measure(60);
        Input.Next.Keys[(int)Key.W] = true;
        Measure(90);
        Input.Next.Keys[(int)Key.W] = false;
        // Makes sure the 150 frames just measured ended in flight and not back on the ground.
        Assert.True(flier.isFlying);
        Assert.True(worst < 0.01f, $"hovering and flying ahead: a hand {worst:F3} m off its grip");
    }
}
