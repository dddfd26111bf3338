using System.Numerics;

namespace Duoform.Platform.Agents;

/// <summary>
/// On an agent's object: chooses where the agent strolls to when it has nothing else to do (a
/// passer-by's sidewalk), in place of a point round its home. False leaves the choice to the agent.
/// </summary>
public interface IWanderPlanner
{
    bool NextStroll(NpcAgent agent, out Vector3 point);
}
