using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Duoform.Bench.Desktop;

/// <summary>
/// A fresh game process from start to exit, on the gameplay scene, for one frame: the game as
/// <c>./play</c> runs it (published ready-to-run) and as a build runs it (<c>dotnet duoform.dll</c>,
/// everything through the JIT); headless, and in a window on a virtual display of the benchmark's
/// own. Each run's own figures (the scene's load, the first frame after the process started) are
/// printed beside the iterations, from the line the game logs after its first frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class StartupBenchmarks
{
    private const string Scene = "KeshAITestScene 1";

    [Params("published", "built")]
    public string Build { get; set; } = "published";

    [Params("headless", "window")]
    public string Mode { get; set; } = "headless";

    private string _published = "", _home = "";
    private OwnDisplay? _display;

    [GlobalSetup]
    public void Setup()
    {
        string repo = FindRepo();
        _home = Directory.CreateTempSubdirectory("duoform-startup-").FullName;
        _published = Path.Combine(_home, "published");
        if (Build == "published")
            Run("dotnet", repo, "publish", Path.Combine(repo, "src", "Desktop"), "-c", "Release", "-o", _published, "--nologo", "-v", "q");
        if (Mode == "window") _display = new OwnDisplay();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _display?.Dispose();
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void FreshProcessToFirstFrame()
    {
        var psi = Build == "published"
            ? new ProcessStartInfo(Path.Combine(_published, "duoform"))
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "duoform.dll") } };
        foreach (var a in new[] { "--frames", "1", "--scene", Scene }) psi.ArgumentList.Add(a);
        if (Mode == "headless") psi.ArgumentList.Add("--headless");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        if (_display is not null) psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited {p.ExitCode}: {output}{err.Result}");
        foreach (var line in output.Split('\n'))
            if (line.Contains("First frame done", StringComparison.Ordinal)) Console.WriteLine($"// {Build} {Mode}: {line.Trim()}");
    }

    private static void Run(string file, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {output}{err.Result}");
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Duoform.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the benchmark runs from inside the repository (Duoform.slnx not found above " + AppContext.BaseDirectory + ")");
    }
}
