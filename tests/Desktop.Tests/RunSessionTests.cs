/*
 * Drives a RunSession inside the test process and makes its host loop throw partway, to show that
 * the recording and the snapshot are still written. GameHost.Drive turns the exception into a
 * logged error and exit code 1.
 */
using System.Text.Json;
using Duoform.Engine;
using Duoform.Tests;

namespace Duoform.Desktop.Tests;

/// <summary>The run around the frame loop, in this process: what it leaves behind however the loop ends.</summary>
public sealed class RunSessionTests : EngineTest
{
    private readonly HostProcess _home = new();

    public override void Dispose()
    {
        base.Dispose();
        _home.Dispose();
    }

    [Fact]
    public void HostFailingMidRun_StillWritesTheRecordingAndTheSnapshot()
    {
        string rec = _home.PathIn("out/run.replay"), snapshot = _home.PathIn("out/end.json");
        var options = new Options { Headless = true, Seed = 4, SettingsPath = _home.PathIn("s.json"), Record = rec, Snapshot = snapshot };

        // Plays the part of a host: BeforeStep supplies the delta for Runtime.Step, and AfterStep
        // closes the frame. All 20 frames complete before the throw, so both files must count
        // exactly 20.
        int code = GameHost.Drive(new RunSession(options), session =>
        {
            for (int i = 0; i < 20; i++)
            {
                Runtime.Step(session.BeforeStep(GameHost.HeadlessDelta));
                session.AfterStep();
            }
            throw new InvalidOperationException("the host broke");
        });

        Assert.Equal(1, code);
        Assert.Contains(Logs.Errors, e => e.Contains("The game host threw InvalidOperationException", StringComparison.Ordinal));
        Assert.Equal(20, File.ReadAllLines(rec).Count(l => l.StartsWith("f ", StringComparison.Ordinal)));
        using var snap = JsonDocument.Parse(File.ReadAllText(snapshot));
        Assert.Equal(20, snap.RootElement.GetProperty("time").GetProperty("frame").GetInt32());
    }
}
