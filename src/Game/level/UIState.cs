namespace Duoform.Game.level;

/// <summary>The in-game panel to show.</summary>
public enum UIState
{
    pause = 0,
    gamePlay = 1,
    levelComplete = 2,
    levelFail = 3,
    rewardedVideo = 4,
    resume = 5,
    levelCompleteVideoPanel = 6,
    rateUS = 7,
}
