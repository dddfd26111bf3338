using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.world;

/// <summary>
/// A gang member sent by the mission knows where the hero is when it appears and goes after it
/// across the block, instead of waiting at its spawn point to be found.
/// </summary>
public sealed class EnemyHunt : Component
{
    public NpcAgent? agent;

    protected override void OnEnable()
    {
        if (!Alive(agent) || agent!.isDead) return;
        var hero = GameObject.FindWithTag("Player");
        if (hero is null || agent.targets.Contains(hero.Transform)) return;
        agent.targets.Add(hero.Transform);
    }
}
