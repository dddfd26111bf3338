using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.ui;

/// <summary>
/// The front end's level progression: the highest unlocked level (stored under "HighestLevel",
/// at most 10 through this manager) and the level the player chose last (memory only).
/// </summary>
public class ZebGlobalGameManager : PersistantSingleton<ZebGlobalGameManager>
{
    /// <summary>Most levels this manager unlocks.</summary>
    public const int MaxLevel = 10;

    /// <summary>The level number the player chose last; not stored.</summary>
    public int currentLevel = 1;

    /// <summary>The stored highest level, or 1 when none was stored.</summary>
    public virtual int getHighestUnlockedLevel() =>
        Settings.HasKey(StoredKeys.HighestLevel) ? StoredKeys.GetHighestLevel() : 1;

    /// <summary>Stores the level after <paramref name="levelSet"/> as the highest, even when that lowers it.</summary>
    public virtual void forceSetHighestLevel(int levelSet) =>
        StoredKeys.SetHighestLevel(Math.Clamp(levelSet + 1, 0, MaxLevel));

    /// <summary>Raises the stored highest level to the one after <see cref="currentLevel"/>; never lowers it.</summary>
    public virtual void setLevelCompleted()
    {
        int v = Math.Clamp(currentLevel + 1, 0, MaxLevel);
        if (!Settings.HasKey(StoredKeys.HighestLevel) || StoredKeys.GetHighestLevel() < v) StoredKeys.SetHighestLevel(v);
    }
}
