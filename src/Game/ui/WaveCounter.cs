using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.ui;

/// <summary>
/// For a level fought in waves: shows "WAVE n/N" under the enemy counter, and announces each
/// wave after the first on the banner, so a counter that drops back to 0 reads as the next crew
/// arriving rather than as lost kills.
/// </summary>
public sealed class WaveCounter : Component
{
    public LocalGameManager? manager;
    public Text? label;

    [NonSerialized] private MissionParent? _mission;
    [NonSerialized] private int _shownWave = -1;

    protected override void Update()
    {
        if (!Alive(label)) return;
        var mission = Running();
        int wave = mission is { spawnWaves: true, totalWaves: > 1 } ? Math.Clamp(mission.currentWaves, 1, mission.totalWaves) : 0;
        if (ReferenceEquals(mission, _mission) && wave == _shownWave) return;
        bool nextWave = ReferenceEquals(mission, _mission) && wave > _shownWave && _shownWave >= 1;
        _mission = mission;
        _shownWave = wave;
        label!.Value = wave > 0 ? $"WAVE {wave}/{mission!.totalWaves}" : "";
        // The banner is left alone while it still types something else (the level's start, or its end).
        if (nextWave && ObjectiveManager.Live is { } banner && !(Alive(banner.panel) && banner.panel!.ActiveSelf))
            banner.StartText(wave == mission!.totalWaves ? "The last of them. Hold on!" : "Here comes the next crew!", $"WAVE {wave} OF {mission.totalWaves}", false);
    }

    private MissionParent? Running()
    {
        if (!Alive(manager)) return null;
        var missions = manager!.customScenes;
        for (int i = 0; i < missions.Length; i++)
            if (Alive(missions[i]) && missions[i].GameObject.ActiveInHierarchy) return missions[i];
        return null;
    }
}
