using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// What the game reads of the player's input. The host writes <see cref="Next"/> before each frame;
/// the frame's first step takes it as the current state. Tests script input the same way.
/// Named axes: "Horizontal", "Vertical" (WASD, arrows, left stick), "Mouse X", "Mouse Y"
/// (pointer delta plus right stick). Named buttons map one name to keys and pad buttons.
/// </summary>
public static class Input
{
    private static InputState _current = new(), _previous = new();
    private static readonly Dictionary<string, (Key[] Keys, GamepadButton[] Pad, MouseButton[] Mouse)> Buttons = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, bool> VirtualHeld = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, bool> VirtualPrev = new(StringComparer.Ordinal);
    private static Key[] _right = null!, _left = null!, _up = null!, _down = null!; // set by RegisterDefaultButtons

    /// <summary>The state the host fills for the coming frame.</summary>
    public static InputState Next { get; private set; } = new();

    /// <summary>The state of the current frame (read-only for the game).</summary>
    public static InputState Current => _current;

    /// <summary>Mouse pixels per unit of the "Mouse X/Y" axes.</summary>
    public static float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>Pointer hidden (the host applies it).</summary>
    public static bool CursorVisible { get; set; } = true;

    /// <summary>Pointer confined to the window and hidden (the host applies it).</summary>
    public static bool CursorLocked { get; set; }

    /// <summary>Mouse presses count as a touch (for touch controls on the desktop).</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>A UI widget took the pointer this frame (set by the UI model).</summary>
    public static bool PointerOverUI { get; set; }

    static Input() => RegisterDefaultButtons();

    internal static void BeginFrame()
    {
        (_previous, _current) = (_current, _previous);
        _current.CopyFrom(Next);
        _current.ApplyPresses();
        Array.Clear(Next.MousePressed);
        Next.MouseDelta = Vector2.Zero;
        Next.Wheel = 0f;
        foreach (var k in VirtualHeld.Keys) VirtualPrev[k] = VirtualHeld[k];
    }

    public static void Reset()
    {
        _current = new InputState();
        _previous = new InputState();
        Next = new InputState();
        CursorVisible = true;
        CursorLocked = false;
        PointerOverUI = false;
        VirtualHeld.Clear();
        VirtualPrev.Clear();
        Buttons.Clear();
        RegisterDefaultButtons();
    }

    // ----- keys -----
    public static bool GetKey(Key k) => _current.Keys[(int)k];
    public static bool GetKeyDown(Key k) => _current.Keys[(int)k] && !_previous.Keys[(int)k];
    public static bool GetKeyUp(Key k) => !_current.Keys[(int)k] && _previous.Keys[(int)k];

    /// <summary>The back key (Escape on the desktop) was pressed.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < InputState.KeyCount; i++) if (_current.Keys[i] && !_previous.Keys[i]) return true;
            for (int i = 0; i < 3; i++) if (_current.MouseButtons[i] && !_previous.MouseButtons[i]) return true;
            return false;
        }
    }

    // ----- mouse -----
    public static Vector2 MousePosition => _current.MousePosition;
    public static Vector2 MouseDelta => _current.MouseDelta;
    public static float MouseWheel => _current.Wheel;
    public static bool GetMouseButton(MouseButton b) => _current.MouseButtons[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];
    public static int ScreenWidth => _current.ScreenWidth;
    public static int ScreenHeight => _current.ScreenHeight;

    // ----- gamepad -----
    public static bool GamepadConnected => _current.GamepadConnected;
    public static float GetGamepadAxis(GamepadAxis a) => _current.GamepadAxes[(int)a];
    public static bool GetGamepadButton(GamepadButton b) => _current.GamepadButtons[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => _current.GamepadButtons[(int)b] && !_previous.GamepadButtons[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => !_current.GamepadButtons[(int)b] && _previous.GamepadButtons[(int)b];

    /// <summary>Stick values below this magnitude read as 0.</summary>
    public static float StickDeadZone { get; set; } = 0.15f;

    private static float Stick(GamepadAxis a)
    {
        float v = _current.GamepadAxes[(int)a];
        return MathF.Abs(v) < StickDeadZone ? 0f : v;
    }

    // ----- named axes -----

    /// <summary>A named axis: "Horizontal", "Vertical" (−1..1), "Mouse X", "Mouse Y" (pointer plus right stick).</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Mathf.Clamp(KeyAxis(_right, _left) + Stick(GamepadAxis.LeftX), -1f, 1f),
        "Vertical" => Mathf.Clamp(KeyAxis(_up, _down) + Stick(GamepadAxis.LeftY), -1f, 1f),
        "Mouse X" => _current.MouseDelta.X * MouseAxisScale + Stick(GamepadAxis.RightX) * 2.5f,
        "Mouse Y" => -_current.MouseDelta.Y * MouseAxisScale + Stick(GamepadAxis.RightY) * 2.5f,
        _ => 0f,
    };

    private static float KeyAxis(Key[] positive, Key[] negative) => (AnyHeld(positive) ? 1f : 0f) - (AnyHeld(negative) ? 1f : 0f);

    private static bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys) if (_current.Keys[(int)k]) return true;
        return false;
    }

    /// <summary>
    /// The keys of the movement axes ("Horizontal": <paramref name="right"/> +1, <paramref name="left"/> −1;
    /// "Vertical": <paramref name="up"/> +1, <paramref name="down"/> −1), replacing the earlier ones. The left stick always counts.
    /// </summary>
    public static void MapMoveKeys(Key[] right, Key[] left, Key[] up, Key[] down)
    {
        _right = right;
        _left = left;
        _up = up;
        _down = down;
    }

    // ----- named buttons -----

    /// <summary>Maps a button name to keys, pad buttons and mouse buttons (replacing an earlier mapping).</summary>
    public static void MapButton(string name, Key[] keys, GamepadButton[]? pad = null, MouseButton[]? mouse = null) =>
        Buttons[name] = (keys, pad ?? Array.Empty<GamepadButton>(), mouse ?? Array.Empty<MouseButton>());

    /// <summary>Presses or releases a named button from code (touch buttons, scripted play).</summary>
    public static void SetVirtualButton(string name, bool held) => VirtualHeld[name] = held;

    public static bool GetButton(string name) => ButtonHeld(name, _current);
    public static bool GetButtonDown(string name) => ButtonHeld(name, _current) && !ButtonHeldPrev(name);
    public static bool GetButtonUp(string name) => !ButtonHeld(name, _current) && ButtonHeldPrev(name);

    private static bool ButtonHeld(string name, InputState s)
    {
        if (VirtualHeld.TryGetValue(name, out bool v) && v) return true;
        if (!Buttons.TryGetValue(name, out var map)) return false;
        foreach (var k in map.Keys) if (s.Keys[(int)k]) return true;
        foreach (var b in map.Pad) if (s.GamepadButtons[(int)b]) return true;
        foreach (var m in map.Mouse) if (s.MouseButtons[(int)m]) return true;
        return false;
    }

    private static bool ButtonHeldPrev(string name)
    {
        if (VirtualPrev.TryGetValue(name, out bool v) && v) return true;
        if (!Buttons.TryGetValue(name, out var map)) return false;
        foreach (var k in map.Keys) if (_previous.Keys[(int)k]) return true;
        foreach (var b in map.Pad) if (_previous.GamepadButtons[(int)b]) return true;
        foreach (var m in map.Mouse) if (_previous.MouseButtons[(int)m]) return true;
        return false;
    }

    private static void RegisterDefaultButtons()
    {
        MapMoveKeys(new[] { Key.D, Key.Right }, new[] { Key.A, Key.Left }, new[] { Key.W, Key.Up }, new[] { Key.S, Key.Down });
        MapButton("Jump", new[] { Key.Space }, new[] { GamepadButton.South });
        MapButton("Fire1", new[] { Key.LeftControl }, new[] { GamepadButton.RightTrigger });
        MapButton("Sprint", new[] { Key.LeftShift }, new[] { GamepadButton.LeftStick });
        MapButton("Crouch", new[] { Key.C }, new[] { GamepadButton.East });
        MapButton("Roll", new[] { Key.Q }, new[] { GamepadButton.West });
        MapButton("Submit", new[] { Key.Enter }, new[] { GamepadButton.South });
        MapButton("Cancel", new[] { Key.Escape }, new[] { GamepadButton.Start });
        // Flight inputs: the same name for key, pad button and touch button.
        MapButton("F", new[] { Key.F }, new[] { GamepadButton.North });
        MapButton("U", new[] { Key.U, Key.E }, new[] { GamepadButton.RightBumper });
        MapButton("B", new[] { Key.B }, new[] { GamepadButton.LeftBumper });
        MapButton("K", new[] { Key.K }, new[] { GamepadButton.LeftTrigger });
    }

    // ----- touches (the mouse emulates one) -----

    public static int TouchCount => SimulateTouchWithMouse && (_current.MouseButtons[0] || _previous.MouseButtons[0]) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        var phase = GetMouseButtonDown(MouseButton.Left) ? TouchPhase.Began
            : GetMouseButtonUp(MouseButton.Left) ? TouchPhase.Ended
            : _current.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, _current.MousePosition, _current.MouseDelta, phase);
    }
}
