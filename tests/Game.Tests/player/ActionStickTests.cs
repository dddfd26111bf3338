/*
 * Drives the on-screen stick and fire button with simulated pointer input and checks what the
 * weapons, the input state and the log do in answer. The constructor builds one stick with a
 * rocket launcher, an arc gun and a vehicle gun wired to its handler, and the stick tests share
 * that rig. Hold pushes the stick and steps frames, since the handler's effect is read after
 * frames have run, and State reads the three weapons together. The button tests build their own
 * objects and look at the named virtual button through Input.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform;
using Duoform.Platform.Weapons;

namespace Duoform.Game.Tests.player;

/// <summary>The vehicle's action stick: each direction, its release, and the log line when it starts.</summary>
public sealed class ActionStickTests : GameTest
{
    private readonly VirtualJoystick _stick;
    private readonly RocketWeapon _rockets;
    private readonly ArcLightningWeapon _arc;
    private readonly PlayerCarHealth _gun;
    private static readonly Vector2 Centre = new(1000, 500);

    public ActionStickTests()
    {
        var go = new GameObject("Action Stick");
        go.Transform.Position = new Vector3(Centre, 0f);
        _stick = go.AddComponent<VirtualJoystick>();
        _stick.joystickName = "Action";
        _stick.radius = 80f;
        var pod = new GameObject("Rocket Pod");
        var launcher = pod.AddComponent<WeaponLauncher>();
        _rockets = pod.AddComponent<RocketWeapon>();
        _rockets.fireRate = 2f;
        launcher.weapons.Add(_rockets);
        _arc = new GameObject("Arc Gun").AddComponent<ArcLightningWeapon>();
        _gun = new GameObject("Bat").AddComponent<PlayerCarHealth>();
        var handler = go.AddComponent<JoyStickInputsOnMovement>();
        (handler.joystick, handler.rocketFire, handler.arc, handler.simpleFire) = (_stick, launcher, _arc, _gun);
        // The handler's references are all assigned before this first frame, so its first step
        // already finds the stick and the weapons.
        Frames(1);
    }

    private void Hold(float x, float y, int frames = 1)
    {
        // The y is negated because pointer positions grow downward, while the tests treat positive
        // y as up: Hold(0, 1) presses at (1000, 420). The factor 80 equals the stick's radius, so
        // a vector of length 1 is a full push.
        _stick.OnPointerDown(Centre + new Vector2(x, -y) * 80f);
        Frames(frames);
    }

    /// <summary>
    /// Rockets are judged by a rise in the shot count since rocketsBefore, because a launch leaves
    /// no held flag to read. The arc and the gun each have a flag that stays set while they fire.
    /// </summary>
    private (bool Rocket, bool Arc, bool Gun) State(int rocketsBefore) => (_rockets.ShotsFired > rocketsBefore, _arc.fire, _gun.shooting);

    [Theory]
    [InlineData(1f, 0f, true, false, false, "Fire Rocket")]
    [InlineData(-1f, 0f, false, true, false, "Fire Arc")]
    [InlineData(0f, -1f, false, false, false, "Boost")]
    [InlineData(0f, 1f, false, false, true, null)]
    [InlineData(0.3f, 0.3f, false, false, false, null)]
    public void Direction_FiresItsWeapon_AndWritesItsLineOnceWhileHeld(float x, float y, bool rocket, bool arc, bool gun, string? line)
    {
        // Thirty frames in one push give a line written per frame the chance to show up as a count
        // above 1.
        Hold(x, y, frames: 30);
        Assert.Equal((rocket, arc, gun), State(0));
        foreach (var l in new[] { "Fire Rocket", "Fire Arc", "Boost" }) Assert.Equal(l == line ? 1 : 0, Logs.Count(l));
        if (rocket) Assert.InRange(_rockets.ShotsFired, 1, 2); // the pod's own rate paces the shots

        // Let go: the arc and the gun stop; pushed again, the line is written again.
        _stick.OnPointerUp();
        Frames(1);
        Assert.False(_arc.fire);
        Assert.False(_gun.shooting);
        Hold(x, y, frames: 2);
        if (line is not null) Assert.Equal(2, Logs.Count(line));
    }

    [Fact]
    public void FromUpToUpAndRight_TheGunKeepsFiringAndRocketsFireToo_BackToTheCentreTheGunStops()
    {
        Hold(0f, 1f);
        Assert.True(_gun.shooting);
        // The count is taken after the push straight up, so only shots from the diagonal push can
        // raise it.
        int before = _rockets.ShotsFired;
        // This vector is about 0.999 long, just inside the stick's radius, and has enough of both
        // axes to work the gun and the rockets together.
        Hold(0.75f, 0.66f, frames: 5);
        Assert.True(_gun.shooting);
        Assert.True(_rockets.ShotsFired > before);
        Hold(0f, 0f);
        Assert.False(_gun.shooting);
        Assert.False(_arc.fire);
    }

    [Fact]
    public void StickHiddenMidPush_LetsGoOfTheArcAndTheGun()
    {
        Hold(-1f, 0f);
        Assert.True(_arc.fire);
        _stick.GameObject.SetActive(false);
        // No frame is stepped between hiding the stick and this check, so the release has to
        // happen during the deactivation itself.
        Assert.False(_arc.fire);
        _stick.GameObject.SetActive(true);
        Hold(0f, 1f);
        _stick.GameObject.SetActive(false);
        Assert.False(_gun.shooting);
    }

    [Fact]
    public void CustomButtonHandler_PressesTheNamedVirtualButton_ForAtLeastAFrame_AndAMissingNameIsOneLogLine()
    {
        var go = new GameObject("Fire Button");
        go.AddComponent<VirtualButton>().buttonName = "Gun";
        var handler = go.AddComponent<CustomButtonHandler>();
        handler.btnName = "Gun";
        Frames(1);
        handler.setButtonDown();
        // Down and up arrive before any frame runs. The press must still be visible after the next
        // frame and gone two frames later, or a quick tap would be lost to code that polls the
        // button.
        handler.setButtonUp();
        Frames(1);
        Assert.True(Input.GetButton("Gun"));
        Frames(2);
        Assert.False(Input.GetButton("Gun"));

        var lost = go.AddComponent<CustomButtonHandler>();
        lost.btnName = "Nowhere";
        lost.setButtonDown();
        lost.setButtonUp();
        lost.setButtonDown();
        // Three calls with the unknown name may leave one entry between them, so the warning is
        // not repeated for each press.
        Assert.Single(Logs.Entries, e => e.Message.Contains("no virtual button named \"Nowhere\""));
        Assert.Empty(Logs.Errors);

        go.AddComponent<UICompatibility>().SetCompatibility(true);
        Assert.True(TouchControls.UICompatibility);
    }

    // Switching form while the fire button is held hides it: the button lets go of itself, and the
    // release that follows is no missing button.
    [Fact]
    public void CustomButtonHandler_ButtonHiddenWhileHeld_IsReleasedWithoutAWarning()
    {
        var go = new GameObject("Fire Button");
        go.AddComponent<VirtualButton>().buttonName = "Gun";
        var handler = go.AddComponent<CustomButtonHandler>();
        handler.btnName = "Gun";
        var press = go.AddComponent<PressEvents>();
        // The handlers are bound by method name, so both must remain methods that can be found
        // under these names.
        press.OnDown.Bind(handler, nameof(CustomButtonHandler.setButtonDown));
        press.OnUp.Bind(handler, nameof(CustomButtonHandler.setButtonUp));
        Frames(1);
        press.OnPointerDown(new PointerEventData { Button = MouseButton.Left });
        Frames(1);
        Assert.True(Input.GetButton("Gun"));

        go.SetActive(false);
        Frames(1);

        Assert.False(Input.GetButton("Gun"));
        // A single entry above or below Info level fails the test, and the joined log lines then
        // appear as the failure message.
        Assert.True(!Logs.Entries.Any(e => e.Level != LogLevel.Info), string.Join("; ", Logs.Lines));
    }
}
