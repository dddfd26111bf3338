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

    /// <summary>Maps the buttons with the player's bindings (once per scene build; the engine's reset forgets them).</summary>
    public static void Map() => ControlBindings.Apply();
}
