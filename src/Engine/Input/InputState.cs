using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// The raw input of one frame, as the host (window, replay or test) writes it: held keys and
/// buttons, pointer, wheel, gamepad. <see cref="Input"/> derives presses and releases from
/// consecutive states.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = (int)Key.Grave + 1;
    public const int GamepadButtonCount = (int)GamepadButton.RightTrigger + 1;
    public const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;

    /// <summary>The window sizes the desktop host accepts (and a recording may ask for).</summary>
    public const int MinScreenWidth = 320, MinScreenHeight = 200, MaxScreenSize = 16384;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>
    /// Buttons that went down since the last frame, however briefly: a press and its release
    /// within one frame (a touchpad tap) leave only this. The frame reads such a button as held,
    /// and released the next.
    /// </summary>
    public readonly bool[] MousePressed = new bool[3];
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];
    public readonly float[] GamepadAxes = new float[GamepadAxisCount];

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition;
    /// <summary>Pointer movement this frame in pixels (also while the pointer is locked).</summary>
    public Vector2 MouseDelta;
    public float Wheel;
    public bool GamepadConnected;
    /// <summary>Window size in pixels.</summary>
    public int ScreenWidth = 1280, ScreenHeight = 720;

    public void CopyFrom(InputState other)
    {
        Array.Copy(other.Keys, Keys, KeyCount);
        Array.Copy(other.MouseButtons, MouseButtons, 3);
        Array.Copy(other.MousePressed, MousePressed, 3);
        Array.Copy(other.GamepadButtons, GamepadButtons, GamepadButtonCount);
        Array.Copy(other.GamepadAxes, GamepadAxes, GamepadAxisCount);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        Wheel = other.Wheel;
        GamepadConnected = other.GamepadConnected;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
    }

    /// <summary>Folds <see cref="MousePressed"/> into the held buttons (a press shorter than a frame is held for this one).</summary>
    public void ApplyPresses()
    {
        for (int i = 0; i < 3; i++)
        {
            MouseButtons[i] |= MousePressed[i];
            MousePressed[i] = false;
        }
    }

    /// <summary>Releases everything (keeps the screen size and pointer position).</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(MousePressed);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
    }
}
