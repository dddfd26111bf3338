using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Duoform.Bench.Game;
using Duoform.Game.scenes;

namespace Duoform.Bench.Desktop;

/// <summary>
/// The window's frame rate, default settings, 1280x720, on a virtual display of the benchmark's
/// own (Xvfb, so software OpenGL where the machine has no other): each iteration is a fresh game
/// process (`--no-vsync --fixed-step --frames 400`, first-start settings) on the startup screen,
/// on the main menu and on the busiest level's opening, and the figures are the ones the game's
/// own closing line gives for its frames after the first 60. The table's Mean is the whole
/// process; the frame columns are the medians over the iterations, each printed beside its
/// iteration with the machine's load, since the machine may be shared.
/// </summary>
[Config(typeof(FrameColumns))]
public partial class WindowFrameBenchmarks
{
    private const int Frames = 400;

    [Params("startup", "menu", "busiest")]
    public string Scene { get; set; } = "menu";

    private static readonly ConcurrentDictionary<string, List<Figures>> Runs = new();
    private string _home = "";
    private string[] _args = [];
    private OwnDisplay? _display;
    private int _runs;

    private readonly record struct Figures(double Fps, double MedianMs, double P95Ms, string Scale, double Load);

    [GlobalSetup]
    public void Setup()
    {
        _home = Directory.CreateTempSubdirectory("duoform-window-").FullName;
        _args = Scene switch
        {
            "startup" => [],
            "menu" => ["--scene", GameScenes.MainMenu],
            _ => ["--scene", GameScenes.Gameplay, "--level", BusiestLevel().ToString(CultureInfo.InvariantCulture)],
        };
        Runs[Scene] = new List<Figures>();
        _display = new OwnDisplay();
    }

    /// <summary>The level the headless benchmark measures (the most agents a few seconds in), chosen the same way.</summary>
    private static int BusiestLevel()
    {
        if (BusiestLevelBenchmarks.Level == 0) new BusiestLevelBenchmarks().Setup();
        return BusiestLevelBenchmarks.Level;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _display?.Dispose();
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void FreshProcessFrames()
    {
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "duoform.dll") } };
        foreach (var a in new[] { "--no-vsync", "--fixed-step", "--frames", Frames.ToString(CultureInfo.InvariantCulture) }.Concat(_args)) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        // A fresh config folder each time: every run starts from the first-start settings.
        string run = Path.Combine(_home, "run-" + ++_runs);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(run, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(run, "data");
        psi.Environment["DISPLAY"] = _display!.Name;
        double load = LoadAverage();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited {p.ExitCode}: {output}{err.Result}");
        var m = EndLine().Match(output);
        if (!m.Success) throw new InvalidOperationException("the run logged no frame rate: " + output);
        double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var f = new Figures(D("fps"), D("median"), D("p95"), m.Groups["scale"].Value, load);
        Runs[Scene].Add(f);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// {Scene}: {f.Fps:F1} frames/s, median {f.MedianMs:F1} ms, 95% within {f.P95Ms:F1} ms, 3D at {f.Scale} (load {load:F1})"));
    }

    [GeneratedRegex(@"Window at \d+x\d+: (?<fps>[\d.]+) frames/s over \d+ frames after the first \d+ \(median (?<median>[\d.]+) ms, 95% within (?<p95>[\d.]+) ms\), 3D at (?<scale>.+?)\.\r?$", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex EndLine();

    private static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return double.NaN; }
    }

    /// <summary>
    /// Five runs a case, in this process (so the columns can read what the runs logged), and the
    /// frame figures of each case as columns of the table.
    /// </summary>
    private sealed class FrameColumns : ManualConfig
    {
        public FrameColumns()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(5)
                .WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new Column("Frames/s", f => f.Fps.ToString("F1", CultureInfo.InvariantCulture)));
            AddColumn(new Column("Frame median", f => f.MedianMs.ToString("F1", CultureInfo.InvariantCulture) + " ms"));
            AddColumn(new Column("Frame 95%", f => f.P95Ms.ToString("F1", CultureInfo.InvariantCulture) + " ms"));
            AddColumn(new Column("Load", f => f.Load.ToString("F1", CultureInfo.InvariantCulture)));
        }
    }

    private sealed class Column(string name, Func<Figures, string> show) : IColumn
    {
        public string Id => nameof(WindowFrameBenchmarks) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name} of the game's own closing line, the median over the iterations";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            string scene = (string)benchmarkCase.Parameters["Scene"];
            if (!Runs.TryGetValue(scene, out var runs) || runs.Count == 0) return "-";
            // The run with the median frame time stands for the case, so its figures agree with each other.
            var mid = runs.OrderBy(r => r.MedianMs).ElementAt(runs.Count / 2);
            return show(mid);
        }
    }
}
