using Duoform.Engine;

namespace Duoform.Platform.Agents;

/// <summary>
/// The active objects tagged "Player", gathered at most once a frame for every agent that looks:
/// whichever form of the player is active is the one found.
/// </summary>
internal static class PlayerTargets
{
    public const string Tag = "Player";

    public static List<Transform> Current => AgentSystem.Instance.Players;
}
