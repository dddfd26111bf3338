namespace Duoform.Platform.Agents;

/// <summary>Who dealt damage to an agent: another agent, or anything else (the player, the world).</summary>
public enum AttackerKind
{
    Agent,
    NotAgent,
}
