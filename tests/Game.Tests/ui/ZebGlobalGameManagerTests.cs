/*
 * Checks how the level manager reads and writes the highest unlocked level in Settings, from an
 * empty store and from stored values.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.ui;

namespace Duoform.Game.Tests.ui;

public sealed class ZebGlobalGameManagerTests : GameTest
{
    private static ZebGlobalGameManager Manager => ZebGlobalGameManager.Instance;

    [Fact]
    public void FreshInstall_HighestIs1_AndNothingIsWritten()
    {
        Assert.Equal(1, Manager.getHighestUnlockedLevel());
        Assert.False(Settings.HasKey(StoredKeys.HighestLevel));
        Assert.Equal(1, Manager.currentLevel);
    }

    [Theory]
    [InlineData(2, null, 3)]
    [InlineData(10, null, 10)]
    [InlineData(-5, null, 0)]
    [InlineData(2, 8, 3)]
    public void ForceSet_StoresTheNextLevelClampedTo0Through10_EvenWhenLower(int set, int? stored, int expected)
    {
        if (stored is { } s) StoredKeys.SetHighestLevel(s);
        // Stores set + 1, held within 0 to 10: 2 gives 3, 10 gives 11 and then 10, -5 gives -4 and
        // then 0. A stored 8 is overwritten by 3.
        Manager.forceSetHighestLevel(set);
        Assert.Equal(expected, Settings.GetInt(StoredKeys.HighestLevel));
        Assert.Equal(expected, Manager.getHighestUnlockedLevel());
    }

    [Theory]
    [InlineData(4, 7, 7)]
    [InlineData(4, 3, 5)]
    [InlineData(4, null, 5)]
    [InlineData(12, null, 10)]
    public void LevelCompleted_OnlyRaisesTheStoredLevel(int current, int? stored, int expected)
    {
        if (stored is { } s) StoredKeys.SetHighestLevel(s);
        Manager.currentLevel = current;
        // Keeps the larger of the stored level and current + 1: level 4 leaves 7 alone but lifts 3
        // to 5. Level 12 gives 13, cut to 10.
        Manager.setLevelCompleted();
        Assert.Equal(expected, Settings.GetInt(StoredKeys.HighestLevel));
    }
}
