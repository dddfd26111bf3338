using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>Steers the navigation agent on its object after <see cref="target"/>, every frame; without either it steers nothing.</summary>
public sealed class NavMeshFollow : Component
{
    public Transform? target;

    private NavMeshAgent? agnet;

    protected override void Start() => agnet = GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        if (agnet is null || !agnet.IsActiveAndEnabled || !Alive(target)) return;
        agnet.SetDestination(target!.Position);
    }
}
