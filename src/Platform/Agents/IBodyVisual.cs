namespace Duoform.Platform.Agents;

/// <summary>
/// A component that belongs to how an agent's body looks (a pose, a skin): it is kept on the
/// <see cref="FallingBody"/> left when the agent dies. Renderers and the animator are kept anyway;
/// every other component is left behind with the agent.
/// </summary>
public interface IBodyVisual
{
}
