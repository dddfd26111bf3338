using Duoform.Engine;

namespace Duoform.Game.player;

/// <summary>
/// The named buttons of the hero's attacks on foot, each fed by a key, a mouse button and a pad
/// button (and an on-screen button of the same name). The sonar is held on "K", the flight's boost,
/// which on foot has nothing else to do.
/// </summary>
public static class HeroInputs
{
    /// <summary>A short blast of energy from the fists.</summary>
    public const string WeakAttack = "WeakAttack";
    /// <summary>A stream of fire while held.</summary>
    public const string StrongAttack = "StrongAttack";

    /// <summary>Maps the buttons with the player's bindings (once per scene build; the engine's reset forgets them).</summary>
    public static void Map() => ControlBindings.Apply();
}
