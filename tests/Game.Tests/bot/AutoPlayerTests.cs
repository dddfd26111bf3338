using Duoform.Engine;
using Duoform.Game.bot;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Characters;
using Xunit.Abstractions;

namespace Duoform.Game.Tests.bot;

/// <summary>The bot, playing through the player's input, wins every level of the catalog and the win is stored.</summary>
public sealed class AutoPlayerTests : GameTest
{
    private readonly ITestOutputHelper _out;

    public AutoPlayerTests(ITestOutputHelper output)
    {
        _out = output;
        GameScenes.Register();
    }

    // Bounds in game time, about twice what the bot takes over a few seeds (the ride is as long as the pickup's lap).
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 90)]
    [InlineData(3, 90)]
    [InlineData(4, 240)]
    [InlineData(5, 120)]
    [InlineData(6, 60)]
    [InlineData(7, 150)]
    [InlineData(8, 120)]
    [InlineData(9, 200)]
    [InlineData(10, 180)]
    public void Level_PlayedByTheBot_IsWon_WithinItsTime_AndTheWinIsStored(int level, int seconds)
    {
        Rng.SetSeed(11);
        Settings.SetInt(StoredKeys.CurrentScene, level);
        Settings.SetInt(StoredKeys.HighestLevel, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        var bot = new AutoPlayer();
        for (int f = 0; f < seconds * 60 && bot.Result == AutoPlayer.Outcome.Playing; f++)
        {
            bot.Step(Frame);
            Frames(1);
        }
        var hero = ThirdPersonController.Current;
        string row = $"level {level}: {bot.Result} after {bot.PlayTime:F1} s of game time, health {hero?.currentHealth:F0}, {bot.FormSwitches} form switches";
        _out.WriteLine(row);

        Assert.True(bot.Result == AutoPlayer.Outcome.Won, row);
        Assert.True(GameObject.Find("Complete Panel") is { ActiveInHierarchy: true }, row);
        int after = Math.Min(level + 1, LevelCatalog.Count);
        Assert.Equal(after, StoredKeys.GetCurrentScene());
        Assert.Equal(after, StoredKeys.GetHighestLevel());
        Assert.Empty(Logs.Errors);
    }
}
