using Duoform.Engine;

namespace Duoform.Platform.Tests;

/// <summary>Gives every test a fresh engine with an in-memory settings store and a captured log.</summary>
public abstract class PlatformTest : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly LogCapture Logs;

    protected PlatformTest()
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
