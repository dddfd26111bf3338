using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.world;

/// <summary>
/// On an enemy: reports its removal to the kill mission that was running when it appeared. Any
/// switch-off counts — killed, removed by a zone, destroyed, its parent switched off — so every
/// removal reaches the mission exactly once per activation.
/// </summary>
public sealed class CallBackSciptOnDestroy : Component
{
    private MissionManager? missionManager;

    protected override void OnEnable() => missionManager = FindObjectOfType<MissionManager>();

    protected override void OnDisable()
    {
        var mission = missionManager;
        missionManager = null;
        if (Alive(mission)) mission!.EliminateEnemies();
    }
}
