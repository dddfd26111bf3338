/*
 * Checks how Runtime creates, orders, calls and drops frame systems, and how it reports
 * exceptions. The nested systems write their hook names into one static list, because Runtime
 * constructs them itself and a test cannot pass them a list of its own. Tests add systems, step
 * frames and compare that list, so the sequence of entries is the result. The constructor empties
 * it before each test.
 */
using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class FrameSystemTests : EngineTest
{
    private static readonly List<string> Calls = new();

    public sealed class Early : IFrameSystem
    {
        public bool MakeJoiner;
        public int Order => -5;
        public void FrameStart()
        {
            Calls.Add("Early");
            // Asks on each frame while the flag is set; after the first request the existing
            // Joiner is returned, so no second one appears.
            if (MakeJoiner) Runtime.GetOrAddSystem<Joiner>();
        }
        public void AfterLateUpdate() => Calls.Add("Early.AfterLateUpdate");
        public void Reset() => Calls.Add("Early.Reset");
    }

    public sealed class Late : IFrameSystem
    {
        public int Order => 5;
        public void FrameStart() => Calls.Add("Late");
        /// <summary>
        /// Throws on each frame without writing to Calls; the only evidence is the reported error.
        /// </summary>
        public void AfterUpdate() => throw new InvalidOperationException("late broke");
        public void Reset() => Calls.Add("Late.Reset");
    }

    // Sorts between the two, made by Early during a pass.
    public sealed class Joiner : IFrameSystem
    {
        public void FrameStart() => Calls.Add("Joiner");
    }

    public FrameSystemTests() => Calls.Clear();

    /// <summary>
    /// Narrows the list to this class's systems, so others registered in Runtime do not affect the
    /// comparison, and keeps Runtime's order.
    /// </summary>
    private static List<IFrameSystem> Ours() => Runtime.Systems.Where(s => s is Early or Late or Joiner).ToList();

    [Fact]
    public void Systems_JoinOnFirstUse_InOrder_OneEach_AndOneMadeDuringAPassJoinsFromTheNext()
    {
        Assert.Null(Runtime.GetSystem<Late>());
        // Late is added first on purpose: the expected order, Early then Late, must come from
        // Order (-5 before 5), not from insertion.
        var late = Runtime.GetOrAddSystem<Late>();
        var early = Runtime.GetOrAddSystem<Early>();
        Assert.Same(late, Runtime.GetOrAddSystem<Late>());
        Assert.Same(early, Runtime.GetSystem<Early>());
        Assert.Equal(new IFrameSystem[] { early, late }, Ours());

        early.MakeJoiner = true;
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        // The first frame gives three entries without Joiner, although Early created it before
        // Late ran. The second gives four, with Joiner in its sorted place.
        Assert.Equal(new[] { "Early", "Late", "Early.AfterLateUpdate", "Early", "Joiner", "Late", "Early.AfterLateUpdate" }, Calls);
        Assert.Equal(3, Ours().Count);
    }

    [Fact]
    public void ThrowingHook_IsReportedWithItsSystem_AndTheFrameGoesOn()
    {
        Runtime.GetOrAddSystem<Late>();
        Runtime.GetOrAddSystem<Early>();
        Runtime.Step(Frame);
        // This hook comes after the throwing AfterUpdate, so its entry proves the frame continued.
        Assert.Contains("Early.AfterLateUpdate", Calls);
        var error = Assert.Single(Logs.Errors);
        Assert.Equal("AfterUpdate of Late threw InvalidOperationException: late broke", error);
    }

    [Fact]
    public void Reset_ResetsEverySystem_AndDropsThemAll()
    {
        var early = Runtime.GetOrAddSystem<Early>();
        Runtime.GetOrAddSystem<Late>();
        Assert.Equal(new[] { "Early", "Late" }, Runtime.Systems.Select(s => s.GetType().Name).Where(n => n is "Early" or "Late"));
        Runtime.Reset();
        Assert.Equal(new[] { "Early.Reset", "Late.Reset" }, Calls);
        Assert.Empty(Runtime.Systems);
        Assert.Null(Runtime.GetSystem<Early>());
        Assert.NotSame(early, Runtime.GetOrAddSystem<Early>());
    }

    [Fact]
    public void Report_WritesOneLine_AndTheStackTraceToTheLogFile()
    {
        string path = Path.Combine(Path.GetTempPath(), $"duoform-report-{Guid.NewGuid():N}.log");
        Log.OpenFile(path);
        try
        {
            var bad = new GameObject("bad").AddComponent<Recorder>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            Runtime.Step(Frame);
            // Closed before reading, so that the whole report is in the file.
            Log.CloseFile();
            Assert.Equal("Update of 'bad' (Recorder) threw InvalidOperationException: boom", Assert.Single(Logs.Errors));
            var file = File.ReadAllText(path);
            Assert.Contains("[error] Update of 'bad' (Recorder) threw InvalidOperationException: boom\n", file);
            // The throwing lambda is declared in this method, so its stack frame carries the
            // method's name.
            Assert.Contains(nameof(Report_WritesOneLine_AndTheStackTraceToTheLogFile), file); // a frame of the stack
        }
        finally
        {
            // Repeated for the case where an assertion or the step fails before the first close;
            // the file must be closed before it is deleted.
            Log.CloseFile();
            File.Delete(path);
        }
    }
}
