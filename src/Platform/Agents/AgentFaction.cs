namespace Duoform.Platform.Agents;

/// <summary>Which side an agent is on. Enemies hunt the player; criminals and police hunt each other.</summary>
public enum AgentFaction
{
    civilian,
    criminal,
    police,
    enemy,
}
