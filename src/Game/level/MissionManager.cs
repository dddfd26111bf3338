using Duoform.Engine;

namespace Duoform.Game.level;

/// <summary>
/// The kill-count mission: each reported elimination lowers the count, and a cleared wave brings
/// the next one or ends the mission. Reports that arrive while the mission is not running (after
/// its end, or while its object is being switched off with its enemies under it) are ignored.
/// </summary>
public sealed class MissionManager : MissionParent
{
    [NonSerialized] private bool _running;

    /// <summary>True from activation until the mission ends or its object is switched off.</summary>
    public bool IsRunning => _running;

    protected override void OnEnable()
    {
        _running = true;
        base.OnEnable();
    }

    protected override void OnDisable() => _running = false;

    public override void MissionStart()
    {
        base.MissionStart();
        EndIfWaveEmpty();
    }

    public override void MissionEnd()
    {
        if (spawnWaves && currentWaves < totalWaves)
        {
            base.MissionEnd();
            EndIfWaveEmpty();
            return;
        }
        _running = false;
        base.MissionEnd();
    }

    // A wave that spawned nothing gets no reports, so it would never be cleared. The next wave would
    // draw on the same broken templates and points, so the mission ends here rather than looping.
    private void EndIfWaveEmpty()
    {
        if (!_running || notSpawm || remaingEnemies > 0) return;
        Log.Error($"Mission '{Name}' spawned no enemies; it ends at once.");
        _running = false;
        FinishMission();
    }

    public override void EliminateEnemies()
    {
        if (!_running) return;
        if (remaingEnemies > 0) remaingEnemies--;
        ShowCount();
        Checking();
    }

    public override void Checking()
    {
        if (remaingEnemies <= 0) MissionEnd();
    }
}
