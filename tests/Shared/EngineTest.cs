using Duoform.Engine;

namespace Duoform.Tests;

/// <summary>
/// Base of every headless test: a fresh engine, an empty build list, an in-memory settings store,
/// no console noise and a capture of the log. Linked into each test project.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly LogCapture Logs;

    protected EngineTest()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        SceneManager.ClearBuildList();
        Settings.OpenInMemory();
        Logs = Log.Capture();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Runtime.Reset();
        SceneManager.ClearBuildList();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n, float dt = Frame) => Runtime.StepFrames(n, dt);

    protected static void Seconds(float s, float dt = Frame) => Runtime.StepSeconds(s, dt);
}
