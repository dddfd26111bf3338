using Duoform.Engine;

namespace Duoform.Game.player;

/// <summary>
/// The named buttons of the two forms' extra controls, each fed by keys, the pad, the mouse and the
/// on-screen button of the same name: the transformation, and the four directions of the vehicle's
/// action stick.
/// </summary>
public static class VehicleInputs
{
    public const string Transform = "Transform";
    /// <summary>Action stick up: the turret gun.</summary>
    public const string Gun = "Gun";
    /// <summary>Action stick right: rockets.</summary>
    public const string Rockets = "Rockets";
    /// <summary>Action stick left: the arc.</summary>
    public const string Arc = "Arc";
    /// <summary>Action stick down: boost.</summary>
    public const string Boost = "Boost";

    /// <summary>Maps the buttons (once per scene build; the engine's reset forgets them).</summary>
    public static void Map()
    {
        Input.MapButton(Transform, new[] { Key.T }, new[] { GamepadButton.Back });
        Input.MapButton(Gun, new[] { Key.LeftControl, Key.RightControl }, new[] { GamepadButton.RightTrigger }, new[] { MouseButton.Left });
        Input.MapButton(Rockets, new[] { Key.E }, new[] { GamepadButton.RightBumper }, new[] { MouseButton.Right });
        Input.MapButton(Arc, new[] { Key.Q }, new[] { GamepadButton.LeftBumper }, new[] { MouseButton.Middle });
        Input.MapButton(Boost, new[] { Key.LeftShift }, new[] { GamepadButton.LeftStick });
    }
}
