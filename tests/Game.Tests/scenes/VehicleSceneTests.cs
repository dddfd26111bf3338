/*
 * Plays the gameplay scene through keys, mouse, pad and on-screen buttons, and checks the player's
 * two forms through TransformerManager. In that manager "car" is the character on foot and "bat"
 * is the vehicle, for the objects and for PlayerState alike. A test starts with PlayLevel, usually
 * presses T to enter the vehicle, then writes input and steps frames before it asserts. Results
 * are read from the weapon, health and camera components and from whether named HUD objects are
 * active.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Platform.Characters;
using Duoform.Platform.Vehicles;

namespace Duoform.Game.Tests.scenes;

/// <summary>The vehicle form in the real gameplay scene, played through the player's controls.</summary>
public sealed class VehicleSceneTests : GameTest
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so the scenes are registered
    /// before any PlayLevel call.
    /// </summary>
    public VehicleSceneTests() => GameScenes.Register();

    /// <summary>
    /// The level number goes into the settings before the load, since the scene loaded is the same
    /// for any level. The 1.2 seconds let the scene start up before a test touches it.
    /// </summary>
    private static void PlayLevel(int level)
    {
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
    }

    /// <summary>
    /// True only for an object that is found and active along with its parents. False covers a
    /// hidden object and an absent name alike.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void TKey_SwitchesToTheCarAndBack_WithTheTagTheCameraAndTheHudFollowingTheActiveForm()
    {
        PlayLevel(1);
        var forms = TransformerManager.Instance;
        var hero = forms.car!;
        var follow = Camera.Main!.GetComponent<ThirdPersonCamera>()!;
        Assert.False(forms.bat!.ActiveSelf);
        // Facing the street (a lamp stands across it) rather than the park's fountain.
        hero.GetComponent<Rigidbody>()!.Rotation = Rotations.Euler(0f, 180f, 0f);

        PressOnce(Key.T);
        Assert.Equal(PlayerState.bat, forms.currentState);
        Assert.Same(forms.bat, GameObject.FindWithTag("Player"));
        Assert.False(hero.ActiveSelf);
        Assert.Same(forms.bat.Transform, follow.target);
        // The two forms are told apart by the camera's distance: beyond 7 m for the vehicle here,
        // under 6 m for the character after the switch back.
        Assert.True(follow.distance > 7f, $"the car is framed at {follow.distance} m");
        foreach (var name in new[] { "Vehicle Health Bar", "Action Stick", "Fire Button", "Walk Button", "Minimap" }) Assert.True(Shown(name), name);
        Assert.Same(forms.bat.Transform, GameObject.Find("Minimap Player Marker")!.Transform.Parent);
        foreach (var name in new[] { "Health Bar", "Stamina Bar", "Drive Button" }) Assert.False(Shown(name), name);

        // Driving: the car pulls away along its heading.
        Seconds(1.5f);
        // Position and heading are taken before the throttle, and the dot product later counts
        // only travel along that heading. A car that moved 4 m ahead and 2 m sideways scores 4 and
        // passes the 3 m limit, while one that reversed scores below zero.
        var parked = forms.bat.Transform.Position;
        var heading = forms.bat.Transform.Forward;
        Input.Next.Keys[(int)Key.W] = true;
        Seconds(1f);
        var drive = forms.bat.GetComponent<VehicleController>()!;
        Assert.True(drive.ForwardSpeed > 5f, $"at {drive.ForwardSpeed} m/s");
        Input.Next.Keys[(int)Key.W] = false;
        Assert.True(Vector3.Dot(forms.bat.Transform.Position - parked, heading) > 3f, $"drove from {parked} to {forms.bat.Transform.Position}");

        PressOnce(Key.T);
        Assert.Equal(PlayerState.car, forms.currentState);
        Assert.Same(hero, GameObject.FindWithTag("Player"));
        Assert.Same(hero.Transform, follow.target);
        Assert.True(follow.distance < 6f);
        Assert.True(Shown("Health Bar"));
        Assert.True(Shown("Minimap"));
        Assert.False(Shown("Vehicle Health Bar"));
        // Heights are zeroed on both sides, so only the ground distance counts: the character must
        // step out where the car was left.
        Assert.True(Vector3.Distance(hero.Transform.Position with { Y = 0f }, forms.bat.Transform.Position with { Y = 0f }) < 1f, $"hero at {hero.Transform.Position}, car at {forms.bat.Transform.Position}");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TransformButton_OnScreen_SwitchesForms_ButNotBehindThePausePanel()
    {
        PlayLevel(1);
        var forms = TransformerManager.Instance;
        Assert.True(UIEvents.Click("Drive Button"));
        Frames(2);
        Assert.Equal(PlayerState.bat, forms.currentState);
        Assert.True(UIEvents.Click("Walk Button"));
        Frames(2);
        Assert.Equal(PlayerState.car, forms.currentState);

        // With the pause panel up, T must leave the form as it was, which is the character on foot
        // after the two clicks above.
        Assert.True(UIEvents.Click("Pause Button"));
        Frames(1);
        PressOnce(Key.T);
        Assert.Equal(PlayerState.car, forms.currentState);
    }

    [Fact]
    public void CarParkedInTheOpen_IsShotDownByTheGang_AndTheLevelFailsOnceByHealth()
    {
        PlayLevel(1);
        PressOnce(Key.T);
        // The car is left standing with no input, so its health can fall only through what the
        // level does to it.
        var health = TransformerManager.Instance.bat!.GetComponent<PlayerCarHealth>()!;
        Assert.True(StepUntil(() => health.currentHealth < health.totalHealth, 60f, 1f / 30f), "no enemy ever hit the car");
        // The bar is awaited separately, with two more seconds to fall over one point below full,
        // because it need not move in the same frame as the health.
        Assert.True(StepUntil(() => UIEvents.Find<Slider>("Vehicle Health Bar")!.Value < health.totalHealth - 1f, 2f), "the bar never moved");

        Assert.True(StepUntil(() => Shown("Fail Panel"), 240f, 1f / 30f), $"the car was never taken down ({health.currentHealth} left)");
        Assert.True(health.currentHealth <= 0f);
        Assert.Equal(Duoform.Game.level.LevelFailReason.healthDown, Duoform.Game.level.LocalGameManager.Instance.levelFail);
        // Exactly one logged "Fail" shows that hits on a car already down do not fail the level
        // again.
        Assert.Equal(1, Logs.Count("Fail"));
        Assert.False(TransformerManager.Instance.car!.ActiveSelf);
    }

    [Fact]
    public void Pointer_IsCapturedByTheCharacterOnFoot_AndByTheCarsControlsInTheCar_FreeOnPanels_AndEscapeTwiceCapturesItAgain()
    {
        PlayLevel(1);
        Assert.True(Input.CursorLocked);
        // In the vehicle the pointer is held by the HideMouse component on the car, so its toggle
        // is checked together with the cursor state: on means locked and hidden, off means free
        // and visible.
        PressOnce(Key.T);
        var hide = TransformerManager.Instance.bat!.GetComponent<HideMouse>()!;
        Assert.True(hide.MouseToggle);
        Assert.True(Input.CursorLocked);
        Assert.False(Input.CursorVisible);

        PressOnce(Key.Escape);
        Assert.True(Shown("Pause Panel"));
        Assert.False(hide.MouseToggle);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        PressOnce(Key.Escape);
        Assert.False(Shown("Pause Panel"));
        Assert.True(hide.MouseToggle);
        Assert.True(Input.CursorLocked);
        Assert.False(Input.CursorVisible);

        // Paused and resumed by clicks, the pointer is captured again too.
        Assert.True(UIEvents.Click("Pause Button"));
        Frames(1);
        Assert.False(Input.CursorLocked);
        Assert.True(UIEvents.Click("Resume Button"));
        Frames(2);
        Assert.True(Input.CursorLocked);

        // Back on foot the pointer is locked but left visible, unlike in the car, where it is
        // hidden as well.
        PressOnce(Key.T);
        Frames(1);
        Assert.True(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        // The fail state is raised directly on the UI manager, so the test need not lose the level
        // to see the pointer freed.
        Duoform.Game.level.UIManager.instance!.UIHandler(Duoform.Game.level.UIState.levelFail);
        Frames(1);
        Assert.False(Input.CursorLocked);
    }

    /// <summary>
    /// Turns a device label from the theory data into its input slot, pressing with true and
    /// releasing with false. The labels must match the InlineData strings exactly, as an unknown
    /// one falls through the switch and writes nothing.
    /// </summary>
    private static void Device(string device, bool held)
    {
        switch (device)
        {
            case "left mouse": Input.Next.MouseButtons[0] = held; break;
            case "right mouse": Input.Next.MouseButtons[1] = held; break;
            case "Q": Input.Next.Keys[(int)Key.Q] = held; break;
            case "E": Input.Next.Keys[(int)Key.E] = held; break;
            case "Ctrl": Input.Next.Keys[(int)Key.LeftControl] = held; break;
            case "pad RT": Input.Next.GamepadButtons[(int)GamepadButton.RightTrigger] = held; break;
            case "pad RB": Input.Next.GamepadButtons[(int)GamepadButton.RightBumper] = held; break;
            case "pad LB": Input.Next.GamepadButtons[(int)GamepadButton.LeftBumper] = held; break;
        }
    }

    // Every control of the action stick is reachable from the keyboard and mouse and from the pad.
    [Theory]
    [InlineData("left mouse", "gun")]
    [InlineData("Ctrl", "gun")]
    [InlineData("pad RT", "gun")]
    [InlineData("right mouse", "rockets")]
    [InlineData("E", "rockets")]
    [InlineData("pad RB", "rockets")]
    [InlineData("Q", "arc")]
    [InlineData("pad LB", "arc")]
    public void CarWeapons_FireFromEachDevice_ThroughTheActionStick_AndStopOnRelease(string device, string weapon)
    {
        PlayLevel(1);
        PressOnce(Key.T);
        var weapons = VehicleWeaponController.Instance!;
        // The gun is the controller's own current weapon, while the rockets hang on a second
        // controller and the arc is a separate object with a firing flag instead of a shot count.
        var gun = weapons.CurrentWeapon!;
        var rockets = weapons.rockets!.CurrentWeapon!;
        var stick = Platform.TouchControls.GetJoystick("Action")!;
        Device(device, true);
        Frames(30);
        // Each equality checks both ways. For "arc" the gun and the rockets must have no shots at
        // all and only the arc may be firing, so a control wired to two weapons fails.
        Assert.Equal(weapon == "gun", gun.ShotsFired > 0);
        Assert.Equal(weapon == "rockets", rockets.ShotsFired > 0);
        Assert.Equal(weapon == "arc", weapons.arc!.IsFiring);
        // Only the gun pushes the stick fully up; rockets and the arc must leave its vertical axis
        // at zero.
        Assert.Equal(weapon == "gun" ? 1f : 0f, stick.Vertical);

        Device(device, false);
        Frames(2);
        // Counted two frames after the release, so a shot fired on the way out is not mistaken for
        // continued fire. The sum must then hold for 30 frames.
        int shots = gun.ShotsFired + rockets.ShotsFired;
        Frames(30);
        Assert.Equal(shots, gun.ShotsFired + rockets.ShotsFired);
        Assert.False(weapons.arc.IsFiring);
    }

    [Fact]
    public void FireButton_OnScreen_FiresTheGun()
    {
        PlayLevel(1);
        PressOnce(Key.T);
        var gun = VehicleWeaponController.Instance!.CurrentWeapon!;
        var press = GameObject.Find("Fire Button")!.GetComponent<Platform.PressEvents>()!;
        // The press is sent straight to the button's handlers, with the same event for down and
        // up, so no pointer position is involved.
        var e = new PointerEventData { Button = MouseButton.Left };
        press.OnPointerDown(e);
        Frames(20);
        press.OnPointerUp(e);
        Frames(3);
        int shots = gun.ShotsFired;
        // The range bounds the rate of fire over the hold: fewer than two shots would not be
        // automatic fire, and more than five would be too fast.
        Assert.InRange(shots, 2, 5);
        Frames(20);
        Assert.Equal(shots, gun.ShotsFired);
    }

    // The turret follows the view and takes the gang member standing near its line; rockets and the arc finish it.
    [Theory]
    [InlineData("E", 22f)]
    [InlineData("Q", 9f)]
    public void EnemyAheadOfTheCar_IsTakenByTheTurret_AndFinishedByRocketsOrTheArc(string key, float distance)
    {
        PlayLevel(1);
        PressOnce(Key.T);
        Seconds(1.5f);
        var car = TransformerManager.Instance.bat!;
        var enemy = Duoform.Platform.Agents.NpcAgent.All.First(a => a.faction == Duoform.Platform.Agents.AgentFaction.enemy);
        // The rest of the gang is held still behind the car, out of the turret's way.
        int k = 0;
        // Damage is zeroed before the skip, so the chosen enemy is disarmed too. The counter
        // advances only for the others, which land 40, 43, 46 m and so on behind the car and do
        // not stack up.
        foreach (var a in Duoform.Platform.Agents.NpcAgent.All)
        {
            a.attackDamage = 0;
            if (a == enemy) continue;
            a.GetComponent<NavMeshAgent>()!.Warp(car.Transform.Position - car.Transform.Forward * (40f + 3f * k++));
            a.GetComponent<NavMeshAgent>()!.Speed = 0f;
        }
        // The 1.5 m to the right puts the enemy off the car's axis, by about 4 degrees at 22 m and
        // 9 degrees at 9 m, so the turret has to pick it and not merely point straight ahead.
        var spot = car.Transform.Position + car.Transform.Forward * distance + car.Transform.Right * 1.5f;
        enemy.GetComponent<NavMeshAgent>()!.Warp(spot with { Y = 0.15f });
        enemy.GetComponent<NavMeshAgent>()!.Speed = 0f;
        var aim = car.GetComponent<TurretAim>()!;
        Frames(10);
        Assert.Same(enemy, aim.Target);

        // The key is held until the enemy dies or four seconds pass. A label other than "E" counts
        // as Q.
        Input.Next.Keys[(int)(key == "E" ? Key.E : Key.Q)] = true;
        Assert.True(StepUntil(() => enemy.isDead, 4f), $"the enemy survived with {enemy.health}");
        Input.Next.Keys[(int)(key == "E" ? Key.E : Key.Q)] = false;
        Assert.Empty(Logs.Errors);
    }
}
