using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Copies the window's keyboard, mouse and first gamepad into the engine's <see cref="Input.Next"/>
/// before each frame, and applies the game's cursor wishes (hidden, locked) to the window.
/// A press shorter than a frame still counts for one frame: keys through raylib's press queue,
/// mouse buttons through <see cref="MouseTaps"/>.
/// </summary>
internal sealed class InputBridge
{
    private static readonly (Key Key, R.KeyboardKey Rl)[] KeyMap = BuildKeyMap();
    private bool _cursorLocked, _cursorHidden;
    // Keys pressed since the last frame, from raylib's press queue: a tap that went down and up
    // between two frames leaves no trace in the held state, but it is in the queue.
    private readonly bool[] _tapped = new bool[512];
    private readonly List<int> _tappedKeys = new();
    private int _tappedButtons;

    /// <summary>Reads raylib's queue of key presses (once per frame, before <see cref="Poll"/> and the host keys).</summary>
    public void CollectPresses()
    {
        foreach (var k in _tappedKeys) _tapped[k] = false;
        _tappedKeys.Clear();
        _tappedButtons = MouseTaps.Take();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (k < 0 || k >= _tapped.Length || _tapped[k]) continue;
            _tapped[k] = true;
            _tappedKeys.Add(k);
        }
    }

    /// <summary>Whether the key went down since the last frame, however briefly.</summary>
    public bool Pressed(R.KeyboardKey key) => (int)key >= 0 && (int)key < _tapped.Length && _tapped[(int)key];
    // Capturing or freeing the pointer warps it; the next frames' delta is that jump, not the player's hand.
    private int _skipDeltaFrames;

    private static (Key, R.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, R.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, R.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, R.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, R.KeyboardKey.F1 + i));
        list.AddRange(new (Key, R.KeyboardKey)[]
        {
            (Key.Space, R.KeyboardKey.Space), (Key.Enter, R.KeyboardKey.Enter), (Key.Escape, R.KeyboardKey.Escape),
            (Key.Tab, R.KeyboardKey.Tab), (Key.Backspace, R.KeyboardKey.Backspace), (Key.Delete, R.KeyboardKey.Delete),
            (Key.Insert, R.KeyboardKey.Insert), (Key.Home, R.KeyboardKey.Home), (Key.End, R.KeyboardKey.End),
            (Key.PageUp, R.KeyboardKey.PageUp), (Key.PageDown, R.KeyboardKey.PageDown),
            (Key.LeftShift, R.KeyboardKey.LeftShift), (Key.RightShift, R.KeyboardKey.RightShift),
            (Key.LeftControl, R.KeyboardKey.LeftControl), (Key.RightControl, R.KeyboardKey.RightControl),
            (Key.LeftAlt, R.KeyboardKey.LeftAlt), (Key.RightAlt, R.KeyboardKey.RightAlt),
            (Key.Up, R.KeyboardKey.Up), (Key.Down, R.KeyboardKey.Down), (Key.Left, R.KeyboardKey.Left), (Key.Right, R.KeyboardKey.Right),
            (Key.Minus, R.KeyboardKey.Minus), (Key.Equals, R.KeyboardKey.Equal), (Key.Comma, R.KeyboardKey.Comma),
            (Key.Period, R.KeyboardKey.Period), (Key.Slash, R.KeyboardKey.Slash), (Key.Semicolon, R.KeyboardKey.Semicolon),
            (Key.Apostrophe, R.KeyboardKey.Apostrophe), (Key.LeftBracket, R.KeyboardKey.LeftBracket),
            (Key.RightBracket, R.KeyboardKey.RightBracket), (Key.Backslash, R.KeyboardKey.Backslash), (Key.Grave, R.KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    private static readonly (GamepadButton Button, R.GamepadButton Rl)[] PadMap =
    {
        (GamepadButton.South, R.GamepadButton.RightFaceDown), (GamepadButton.East, R.GamepadButton.RightFaceRight),
        (GamepadButton.West, R.GamepadButton.RightFaceLeft), (GamepadButton.North, R.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, R.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, R.GamepadButton.RightTrigger1),
        (GamepadButton.Back, R.GamepadButton.MiddleLeft), (GamepadButton.Start, R.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, R.GamepadButton.LeftThumb), (GamepadButton.RightStick, R.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, R.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, R.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, R.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, R.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftTrigger, R.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, R.GamepadButton.RightTrigger2),
    };

    /// <summary>Fills <see cref="Input.Next"/> from the window.</summary>
    public void Poll()
    {
        var s = Input.Next;
        // Within what the window accepts (a minimised window reads 0), so a recording of it replays.
        s.ScreenWidth = Math.Clamp(GetScreenWidth(), InputState.MinScreenWidth, InputState.MaxScreenSize);
        s.ScreenHeight = Math.Clamp(GetScreenHeight(), InputState.MinScreenHeight, InputState.MaxScreenSize);
        if (!IsWindowFocused())
        {
            // Keys released while another window had focus would otherwise stay held.
            s.Clear();
            return;
        }
        foreach (var (key, rl) in KeyMap) s.Keys[(int)key] = IsKeyDown(rl) || Pressed(rl);

        for (int b = 0; b < 3; b++)
        {
            var rb = (R.MouseButton)b;
            s.MouseButtons[b] = IsMouseButtonDown(rb);
            // A click that began and ended within one frame: the engine reads it held for this frame, released the next.
            s.MousePressed[b] = IsMouseButtonPressed(rb) || (_tappedButtons & (1 << b)) != 0;
        }
        s.MousePosition = GetMousePosition();
        s.MouseDelta = GetMouseDelta();
        if (_skipDeltaFrames > 0) { _skipDeltaFrames--; s.MouseDelta = System.Numerics.Vector2.Zero; }
        s.Wheel = GetMouseWheelMove();

        s.GamepadConnected = IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            foreach (var (b, rl) in PadMap) s.GamepadButtons[(int)b] = IsGamepadButtonDown(0, rl);
            s.GamepadAxes[(int)GamepadAxis.LeftX] = GetGamepadAxisMovement(0, R.GamepadAxis.LeftX);
            s.GamepadAxes[(int)GamepadAxis.LeftY] = -GetGamepadAxisMovement(0, R.GamepadAxis.LeftY);
            s.GamepadAxes[(int)GamepadAxis.RightX] = GetGamepadAxisMovement(0, R.GamepadAxis.RightX);
            s.GamepadAxes[(int)GamepadAxis.RightY] = -GetGamepadAxisMovement(0, R.GamepadAxis.RightY);
            s.GamepadAxes[(int)GamepadAxis.LeftTrigger] = Trigger(GetGamepadAxisMovement(0, R.GamepadAxis.LeftTrigger));
            s.GamepadAxes[(int)GamepadAxis.RightTrigger] = Trigger(GetGamepadAxisMovement(0, R.GamepadAxis.RightTrigger));
        }
        else
        {
            Array.Clear(s.GamepadButtons);
            Array.Clear(s.GamepadAxes);
        }
    }

    // Triggers read −1 released to 1 pressed; an untouched trigger reads exactly 0, which is not half pressed.
    private static float Trigger(float v) => v == 0f ? 0f : Math.Clamp((v + 1f) * 0.5f, 0f, 1f);

    /// <summary>Applies <see cref="Input.CursorLocked"/> and <see cref="Input.CursorVisible"/> to the window.</summary>
    public void ApplyCursor()
    {
        bool lockIt = Input.CursorLocked;
        if (lockIt != _cursorLocked)
        {
            if (lockIt) DisableCursor(); else EnableCursor();
            _cursorLocked = lockIt;
            _skipDeltaFrames = 2;
            _cursorHidden = lockIt;
        }
        bool hide = !lockIt && !Input.CursorVisible;
        if (!lockIt && hide != _cursorHidden)
        {
            if (hide) HideCursor(); else ShowCursor();
            _cursorHidden = hide;
        }
    }
}
