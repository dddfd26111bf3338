namespace Duoform.Game.frontend;

/// <summary>The screen the main menu shows.</summary>
public enum MainUIState { MainMenu = 0, LevelSelect = 1, CharacterSelect = 2, Misc = 3 }
