/*
 * Drives simulated keyboard and gamepad input through frames and compares the on-screen hint text
 * with the wording expected for the device used last. The constructor registers the scenes, so
 * that Play can store the level number, load gameplay and run 1.5 seconds before a hint is read.
 * PushStick then makes the pad the device in use. Input set through Input.Next takes effect as
 * frames run, so frames pass between a change and its check.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.player;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.ui;

/// <summary>The in-play controls line names what the player holds: the keys, or the pad's buttons once the pad is used, as bound now.</summary>
public sealed class ControlsHintTests : GameTest
{
    public ControlsHintTests() => GameScenes.Register();

    private static string Hint(string name) => GameObject.Find(name)!.GetComponent<Text>()!.Value;

    private static void Play()
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.5f);
    }

    /// <summary>
    /// Tilts the stick for one frame and centres it on the next, so the pad counts as used but the
    /// hero isn't left walking. The hint has to stay on the pad after the stick is back at zero.
    /// </summary>
    private static void PushStick()
    {
        Input.Next.GamepadConnected = true;
        Input.Next.GamepadAxes[(int)GamepadAxis.LeftX] = 0.8f;
        Frames(1);
        Input.Next.GamepadAxes[(int)GamepadAxis.LeftX] = 0f;
        Frames(1);
    }

    [Fact]
    public void TheHint_FollowsTheDeviceUsedLast_AtOnce()
    {
        Play();
        Assert.Equal("WASD move   Mouse look   Left click / Ctrl shoot   Space jump   F fly   T drive   Esc pause", Hint("Controls Hint"));

        PushStick();
        Assert.Equal("Left stick move   Right stick look   RT shoot   A jump   Y fly   Back drive   Start pause", Hint("Controls Hint"));

        PressOnce(Key.W);
        Assert.StartsWith("WASD move", Hint("Controls Hint"));
    }

    [Fact]
    public void APadUsedInTheMenu_IsNamedByTheHintsFromTheLevelsStart()
    {
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
        PressOnce(GamepadButton.DpadDown);
        Play();
        Assert.StartsWith("Left stick move", Hint("Controls Hint"));
    }

    [Theory]
    [InlineData(false, "J jump")]
    [InlineData(true, "X jump")]
    public void ABindingChangedInPlay_ShowsInTheHintAtOnce(bool pad, string expected)
    {
        Play();
        // The hint names one device at a time, so the pad row must touch the pad first; otherwise
        // the new pad binding would not appear in the text.
        if (pad) PushStick();
        var jump = ControlBindings.Find("Jump")!;
        if (pad) ControlBindings.BindPad(jump, GamepadButton.West);
        else ControlBindings.BindKey(jump, Key.J);
        Frames(1);
        Assert.Contains(expected, Hint("Controls Hint"));
    }

    [Fact]
    public void TheCarsHint_NamesThePadsButtonsToo()
    {
        Play();
        PushStick();
        TransformerManager.Instance.TransformPlayer();
        Frames(2);
        Assert.Equal("Left stick drive   A handbrake   Right stick look   RT gun   RB rockets   LB arc   Back on foot   Start pause", Hint("Vehicle Hint"));
    }
}
