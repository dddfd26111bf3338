namespace Duoform.Game.level;

/// <summary>Why a level was lost.</summary>
public enum LevelFailReason
{
    timeUp = 0,
    healthDown = 1,
}
