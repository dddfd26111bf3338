namespace Duoform.Game.player;

/// <summary>The hero's form: <see cref="car"/> is the character, <see cref="bat"/> the armed vehicle.</summary>
public enum PlayerState
{
    car = 0,
    bat = 1,
}
