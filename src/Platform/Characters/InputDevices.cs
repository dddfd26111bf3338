using Duoform.Engine;

namespace Duoform.Platform.Characters;

/// <summary>
/// The device the player used last, followed across every scene of the run, so prompts can name
/// its buttons: the pad once one of its buttons is pressed or a stick pushed, the keyboard and
/// mouse once a key, a mouse button, the wheel or a real move of the pointer is.
/// </summary>
public sealed class InputDevices : IFrameSystem
{
    /// <summary>The run's tracker; ask for it before the player starts, so it sees the first press.</summary>
    public static InputDevices Instance => Runtime.GetOrAddSystem<InputDevices>();

    /// <summary>The device used last (keyboard and mouse until another is used).</summary>
    public static InputDevice Last => Instance.Device;

    public InputDevice Device { get; private set; } = InputDevice.MouseKeyboard;

    public void FrameStart()
    {
        // No check that a pad is connected: a button that reads held says so (and a script's pad is never plugged in).
        if (PadTouched()) Device = InputDevice.Joystick;
        else if (Input.AnyKeyDown || Input.MouseDelta.LengthSquared() > 4f || Input.MouseWheel != 0f) Device = InputDevice.MouseKeyboard;
    }

    /// <summary>Whether a pad button is held or a stick or trigger pushed this frame.</summary>
    internal static bool PadTouched()
    {
        for (int i = 0; i < InputState.GamepadButtonCount; i++)
            if (Input.GetGamepadButton((GamepadButton)i)) return true;
        for (int i = 0; i < InputState.GamepadAxisCount; i++)
            if (MathF.Abs(Input.GetGamepadAxis((GamepadAxis)i)) > 0.3f) return true;
        return false;
    }
}
