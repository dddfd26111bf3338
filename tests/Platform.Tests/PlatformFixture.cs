namespace Duoform.Platform.Tests;

/// <summary>Base of the platform's headless tests.</summary>
public abstract class PlatformTest : Duoform.Tests.EngineTest { }
