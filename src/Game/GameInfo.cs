namespace Duoform.Game;

/// <summary>Marker of the game's assembly.</summary>
public static class GameInfo { }
