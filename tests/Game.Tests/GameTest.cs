namespace Duoform.Game.Tests;

/// <summary>Base of the game's headless tests.</summary>
public abstract class GameTest : Duoform.Tests.EngineTest { }
