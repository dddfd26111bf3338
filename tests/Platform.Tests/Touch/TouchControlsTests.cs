/*
 * Plays simulated mouse, keyboard and gamepad input to on-screen sticks and buttons and checks
 * what they report. Tests write the coming frame's state into Input.Next and step the runtime, so
 * a value set there shows in the controls only after Frames or Pointer has run. Pointer holds the
 * mouse at a point for one frame: a first call presses, a second drags, and one with down false
 * lets go. Results are read from the control itself, from TouchControls for the view drag, and
 * from Input by button name.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Tests.Touch;

public sealed class TouchControlsTests : PlatformTest
{
    private static readonly Vector2 StickCentre = new(200, 570); // screen pixels, origin top-left

    /// <summary>
    /// The 80 pixel radius is the unit for the stick tests: a drag of 40 pixels reads 0.5. The
    /// component's fields are set after AddComponent, so a test must step a frame before relying on
    /// what the stick reports.
    /// </summary>
    private static VirtualJoystick MakeStick(string name = "Movement", bool feed = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(StickCentre, 0);
        var handle = new GameObject("knob", go.Transform).Transform;
        var stick = go.AddComponent<VirtualJoystick>();
        stick.joystickName = name;
        stick.radius = 80f;
        stick.handle = handle;
        stick.feedFromMovementAxes = feed;
        return stick;
    }

    /// <summary>Holds the mouse (which stands in for a touch) at a screen point for one frame.</summary>
    private static void Pointer(Vector2 window, bool down = true)
    {
        // The delta has to be taken before the position is overwritten, otherwise it would be zero
        // on each call. Going from (900, 200) to (930, 190) gives (30, -10).
        Input.Next.MouseDelta = window - Input.Next.MousePosition;
        Input.Next.MousePosition = window;
        Input.Next.MouseButtons[0] = down;
        Runtime.Step(Frame);
    }

    /// <summary>
    /// Offsets are divided by the 80 pixel radius and the result is held to length 1. 200 / 80 =
    /// 2.5 becomes 1, and -40 / 80 stays -0.5. The diagonal (60, -60) is about 84.9 long, past the
    /// radius, so it keeps its direction at unit length, 0.7071 on each axis. 4 / 80 = 0.05 reads
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, 1f, 0f)]
    [InlineData(-40f, 0f, -0.5f, 0f)]
    [InlineData(0f, -80f, 0f, 1f)] // up the screen
    [InlineData(0f, 300f, 0f, -1f)]
    [InlineData(60f, -60f, 0.70710677f, 0.70710677f)]
    [InlineData(4f, 0f, 0f, 0f)] // inside the dead zone
    public void Joystick_Dragged_ReadsClampedAxes_AndMovesItsKnob(float dx, float dy, float x, float y)
    {
        var stick = MakeStick();
        Frames(1);
        // The press has to land on the stick before the drag, because a stick is taken by where
        // the press begins.
        Pointer(StickCentre);
        Pointer(StickCentre + new Vector2(dx, dy));
        Assert.True(stick.IsDragged);
        Assert.Equal(x, stick.Horizontal, 4);
        Assert.Equal(y, stick.Vertical, 4);
        var knob = stick.handle!.Position;
        Assert.Equal(StickCentre.X + x * 80f, knob.X, 2);
        // Screen Y grows downwards while Vertical is positive upwards, hence the minus. A drag of
        // -80 reads 1 and puts the knob at 570 - 80 = 490. The knob follows the clamped value, so
        // it stays within the radius even when the pointer goes further.
        Assert.Equal(StickCentre.Y - y * 80f, knob.Y, 2);

        Pointer(StickCentre + new Vector2(dx, dy), down: false);
        Assert.False(stick.IsDragged);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Joystick_PressFarFromIt_IsNotTaken_AndDragsTheViewInstead()
    {
        var stick = MakeStick();
        Frames(1);
        // This press is about 790 pixels from the stick's centre, far outside its 80 pixel radius,
        // so it is left for the view.
        Pointer(new Vector2(900, 200));
        Pointer(new Vector2(930, 190));
        Assert.False(stick.IsDragged);
        Assert.Equal(0f, stick.Horizontal);
        // The pointer moved by (30, -10) in screen pixels; LookDelta turns Y over so that up is
        // positive.
        Assert.Equal(new Vector2(30, 10), TouchControls.LookDelta);
        // Holding the pointer still must give zero: LookDelta is the movement of one frame and
        // does not add up over the drag.
        Pointer(new Vector2(930, 190));
        Assert.Equal(Vector2.Zero, TouchControls.LookDelta);
    }

    /// <summary>
    /// The press is 700 pixels from the stick, so only the widget under the pointer can keep it
    /// from dragging the view. With UICompatibility on, the widget no longer blocks it and the 10
    /// pixel move comes through.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void PressOverUIWidget_DragsTheView_OnlyWithUICompatibility(bool compatibility, bool expectLook)
    {
        MakeStick();
        TouchControls.UICompatibility = compatibility;
        Input.PointerOverUI = true;
        Pointer(new Vector2(900, 500));
        Pointer(new Vector2(910, 500));
        Assert.Equal(expectLook ? 10f : 0f, TouchControls.LookDelta.X);
    }

    [Fact]
    public void MovementStick_ReadsKeyboardAndPad_WhileNotDragged_AndTheDragWins()
    {
        var stick = MakeStick(feed: true);
        Input.Next.Keys[(int)Key.D] = true;
        Frames(1);
        Assert.Equal(1f, stick.Horizontal);
        // Input.Next keeps its values from frame to frame, so the key must be let go by hand or
        // Horizontal would still read 1 below.
        Input.Next.Keys[(int)Key.D] = false;
        Input.Next.GamepadAxes[(int)GamepadAxis.LeftY] = -0.6f;
        Frames(1);
        Assert.Equal(-0.6f, stick.Vertical, 4);
        Assert.Equal(0f, stick.Horizontal);

        // LeftY is still at -0.6 here. Vertical reading 0 therefore shows that a drag replaces the
        // axes and is not added to them.
        Pointer(StickCentre);
        Pointer(StickCentre + new Vector2(-80, 0));
        Assert.Equal(-1f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    // Keys, mouse buttons and pad buttons push an on-screen stick through named buttons while it is not dragged.
    [Theory]
    [InlineData("key", 0f, 1f)]
    [InlineData("mouse", 1f, 0f)]
    [InlineData("pad", -1f, 0f)]
    [InlineData("both", 0.70710677f, 0.70710677f)]
    public void ActionStick_FedByNamedButtons_ReadsTheirDirections_WhileNotDragged(string device, float x, float y)
    {
        // Each direction gets a different device, so a case that fails points at one kind of
        // input. The down direction names a button that was never mapped, which has to count as
        // not pressed.
        Input.MapButton("Up", new[] { Key.I });
        Input.MapButton("Right", Array.Empty<Key>(), mouse: new[] { MouseButton.Right });
        Input.MapButton("Left", Array.Empty<Key>(), new[] { GamepadButton.LeftBumper });
        var stick = MakeStick("Action");
        (stick.upButton, stick.rightButton, stick.leftButton, stick.downButton) = ("Up", "Right", "Left", "Unmapped");
        Input.Next.Keys[(int)Key.I] = device is "key" or "both";
        // Index 1 is the right mouse button mapped above. In the "both" case up and right together
        // give (1, 1), which is brought back to unit length, 0.7071 on each axis.
        Input.Next.MouseButtons[1] = device is "mouse" or "both";
        Input.Next.GamepadButtons[(int)GamepadButton.LeftBumper] = device == "pad";
        Frames(1);
        Assert.Equal(x, stick.Horizontal, 4);
        Assert.Equal(y, stick.Vertical, 4);

        Array.Clear(Input.Next.Keys);
        Array.Clear(Input.Next.MouseButtons);
        Array.Clear(Input.Next.GamepadButtons);
        Frames(1);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void LockedPointer_DrivesNoControl()
    {
        var stick = MakeStick();
        Input.CursorLocked = true;
        Pointer(StickCentre);
        Pointer(StickCentre + new Vector2(80, 0));
        Assert.False(stick.IsDragged);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Joystick_DisabledWhileDragged_LetsGoAndReadsZero()
    {
        var stick = MakeStick();
        Pointer(StickCentre);
        Pointer(StickCentre + new Vector2(80, 0));
        // No frame is stepped after this, so the stick must let go, read zero and leave the name
        // lookup during the SetActive call itself.
        stick.GameObject.SetActive(false);
        Assert.False(stick.IsDragged);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Null(TouchControls.GetJoystick("Movement"));
    }

    /// <summary>
    /// The object is named with "Button" added while buttonName is the bare name, so lookups by
    /// name go through buttonName. A test that presses with the pointer must pass a hitRadius; the
    /// others activate the button from code.
    /// </summary>
    private static VirtualButton MakeButton(string name, float hitRadius = 0f)
    {
        var go = new GameObject(name + "Button");
        go.Transform.Position = new Vector3(1100, 600, 0);
        var b = go.AddComponent<VirtualButton>();
        b.buttonName = name;
        b.hitRadius = hitRadius;
        return b;
    }

    [Fact]
    public void VirtualButton_ReleasedByScheduledOnUp_ReadsUpOnAFollowingFrame()
    {
        var jump = MakeButton("Jump");
        Frames(1);
        // Activation is set at once, but IsPressed, IsDown and the engine's button only follow
        // with the next frame.
        TouchControls.GetButton("Jump")!.SetActivated();
        Assert.True(jump.IsActivated);
        Frames(1);
        Assert.True(jump.IsPressed);
        Assert.True(jump.IsDown);
        Assert.True(Input.GetButton("Jump"));

        // The method is called by its name in a string, so renaming onUp would break this without
        // a compile error.
        jump.Invoke("onUp", 0f);
        Frames(1); // the release runs in this frame's timed calls, after the frame's state was taken
        Assert.False(jump.IsActivated);
        Assert.True(jump.IsPressed);
        Frames(1);
        Assert.False(jump.IsPressed);
        Assert.True(jump.IsUp);
        Assert.False(Input.GetButton("Jump"));
        // IsUp lasts for a single frame, so one more step must clear it.
        Frames(1);
        Assert.False(jump.IsUp);
    }

    /// <summary>Counts the frames in which the engine reports a press of the named button.</summary>
    private sealed class PressCounter : Component
    {
        public string Button = "Jump";
        public int Downs;
        protected override void Update() { if (Input.GetButtonDown(Button)) Downs++; }
    }

    [Fact]
    public void VirtualButton_TapWithinOneFrame_IsSeenAsOnePress()
    {
        var jump = MakeButton("Jump");
        var counter = new GameObject("counter").AddComponent<PressCounter>();
        Frames(1);
        // Press and release both come before any frame is stepped. Sampling only the held state
        // would miss the tap; the button has to remember it and report one press, then let go.
        jump.SetActivated();
        jump.onUp();
        Frames(3);
        Assert.Equal(1, counter.Downs);
        Assert.False(Input.GetButton("Jump"));
    }

    [Fact]
    public void VirtualButton_WithHitCircle_IsHeldByThePointer_AndReleasedWhenHidden()
    {
        var fly = MakeButton("F", hitRadius: 50f);
        Frames(1);
        // The point is (20, -10) from the button, about 22 pixels, inside the 50 pixel circle.
        Pointer(new Vector2(1120, 590));
        Assert.True(fly.IsPressed);
        Assert.True(Input.GetButton("F"));
        Pointer(new Vector2(1120, 590));
        Assert.True(Input.GetButton("F"));

        // The pointer is still down on the button, so the release can only come from hiding it.
        fly.GameObject.SetActive(false);
        Frames(1);
        Assert.False(Input.GetButton("F"));
        Assert.False(fly.IsActivated);
    }

    [Fact]
    public void BuiltControls_OnACanvasScaledWithTheWindow_ScaleTheirReachWithIt()
    {
        Input.Next.ScreenWidth = 2560;
        Input.Next.ScreenHeight = 1440; // twice the reference size: canvas scale 2
        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var stick = VirtualJoystick.Create(canvasGo.Transform, "Movement", new Vector2(0f, 1f), new Vector2(200f, -200f));
        var fly = VirtualButton.Create(canvasGo.Transform, "F", "Fly", new Vector2(1f, 1f), new Vector2(-150f, -150f));
        Frames(2);
        var centre = new Vector2(stick.Transform.Position.X, stick.Transform.Position.Y);
        Assert.Equal(new Vector2(400f, 1040f), centre); // (200, 720 - 200) canvas units at scale 2

        Pointer(centre);
        // 120 screen pixels at scale 2 are 60 canvas units, and 60 / 80 = 0.75. A reach that
        // ignored the scale would clamp this to 1.
        Pointer(centre + new Vector2(120f, 0f)); // 60 canvas units of the 80-unit radius
        Assert.Equal(0.75f, stick.Horizontal, 3);
        Pointer(centre, down: false);

        var button = new Vector2(fly.Transform.Position.X, fly.Transform.Position.Y);
        // The 45 unit radius reaches 90 pixels at scale 2: 80 is inside and the 100 tried below is
        // outside. The pointer is let go in between so that the second try is a new press.
        Pointer(button + new Vector2(80f, 0f)); // inside 45 units × 2
        Assert.True(Input.GetButton("F"));
        Pointer(button, down: false);
        Pointer(button + new Vector2(100f, 0f));
        Assert.False(Input.GetButton("F"));
    }
}
