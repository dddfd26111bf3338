namespace Duoform.Platform.Characters;

/// <summary>The kind of device the player used last; prompts and camera feel follow it.</summary>
public enum InputDevice
{
    MouseKeyboard,
    Joystick,
    Mobile,
}
