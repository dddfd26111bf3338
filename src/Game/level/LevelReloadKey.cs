using Duoform.Engine;

namespace Duoform.Game.level;

/// <summary>
/// F5 in play reads the level files again and restarts the level from what they say now, so a
/// designer sees an edit without restarting the game. A file that has gone bad leaves its level
/// out as at start; the stored level then plays the next one there is.
/// </summary>
public sealed class LevelReloadKey : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.F5)) return;
        LevelCatalog.Reload();
        Log.Info($"Level files read again from {LevelCatalog.Folder}: {LevelCatalog.Levels.Count} levels; restarting the level.");
        // The controller's restart also steps the stored level back after a win.
        LocalGameManager.Instance.Reset();
    }
}
