using System.Diagnostics;

namespace Duoform.Desktop.Tests;

/// <summary>What one run of the real executable did.</summary>
public sealed record HostResult(int ExitCode, string Stdout, string Stderr)
{
    public IEnumerable<string> Lines => (Stdout + "\n" + Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public IEnumerable<string> ErrorLines => Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal));
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>How a window can be had here: a display, Xvfb, or neither (with the reason).</summary>
public static class WindowSupport
{
    public static bool HasDisplay => !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static string? Xdotool { get; } = FindOnPath("xdotool");

    /// <summary>Null when a window can be opened; else why not.</summary>
    public static string? WhyNot =>
        HasDisplay || XvfbRun is not null ? null
        : "no DISPLAY and no xvfb-run: install xvfb, xauth and libgl1-mesa-dri, or run the tests under xvfb-run -a";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A test that needs a window: reported skipped, with the reason, where none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSupport.WhyNot is { } why) Skip = why;
    }
}

/// <summary>A test that types into a window of its own: needs xvfb-run and xdotool, else reported skipped with the reason.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (WindowSupport.XvfbRun is null) Skip = "no xvfb-run: install xvfb and xauth";
        else if (WindowSupport.Xdotool is null) Skip = "no xdotool to type into the window: install xdotool";
    }
}

/// <summary>A test that needs an Xvfb of its own: reported skipped, with the reason, without xvfb-run.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowSupport.XvfbRun is null) Skip = "no xvfb-run: install xvfb and xauth";
    }
}

/// <summary>Runs the built game (duoform.dll beside the tests) in its own process with its own config and data folders.</summary>
public sealed class HostProcess : IDisposable
{
    public string Home { get; } = Directory.CreateTempSubdirectory("duoform-test-").FullName;

    public string PathIn(string name) => Path.Combine(Home, name);

    private int _xvfbRuns;

    /// <summary>
    /// Writes settings of a player who has had today's daily reward, so the menu opens with no
    /// reward card over it, and returns their path.
    /// </summary>
    public string RewardTakenSettings(string name = "s.json")
    {
        string path = PathIn(name);
        var stamp = System.Text.Json.JsonSerializer.Serialize(DateTime.Now.ToString(System.Globalization.CultureInfo.CurrentCulture));
        File.WriteAllText(path, $"{{\"LastDateTime\": {{\"string\": {stamp}}}}}");
        return path;
    }

    /// <summary>The play-file line with the same for a replay, which plays on its own clock.</summary>
    public static string RewardTakenLine =>
        $"set LastDateTime string \"{Duoform.Engine.Time.DefaultClockStart.ToString(System.Globalization.CultureInfo.CurrentCulture)}\"";

    /// <summary>Extra environment for the runs (PATH with stand-in programs, say).</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>Whether this process ignores SIGINT (bit 2 of SigIgn), as a job started in the background does.</summary>
    private static bool InterruptIgnored { get; } =
        File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) is { } line
        && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "duoform.dll");

    /// <summary>Runs with the given arguments. <paramref name="window"/>: open a display (under Xvfb when there is none); <paramref name="noDisplay"/>: hide every display.</summary>
    public HostResult Run(IEnumerable<string> args, bool window = false, bool noDisplay = false, int timeoutSeconds = 120, string? display = null, string? ownXvfb = null) =>
        Finish(Start(args, window, noDisplay, display, ownXvfb), args, timeoutSeconds);

    /// <summary>Starts a run and returns at once (for tests that signal it).</summary>
    /// <param name="ownXvfb">Server arguments for an Xvfb of the run's own, whatever display there is.</param>
    public Process Start(IEnumerable<string> args, bool window = false, bool noDisplay = false, string? display = null, string? ownXvfb = null)
    {
        string dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Tests run as a background job ignore Ctrl+C, and a child would inherit that: give the game a terminal's SIGINT.
        var command = InterruptIgnored ? new[] { "env", "--default-signal=INT", dotnet } : new[] { dotnet };
        if (ownXvfb is not null || (window && !WindowSupport.HasDisplay))
        {
            psi.FileName = WindowSupport.XvfbRun ?? throw new InvalidOperationException("no display");
            // An authority file of the run's own: else xvfb-run keeps it in a temporary folder whose
            // removal can fail while other runs start their Xvfb, and the run ends with exit 5.
            string auth = PathIn($"xauth-{Interlocked.Increment(ref _xvfbRuns)}");
            foreach (var a in new[] { "-a", "-f", auth, "-s", ownXvfb ?? "-screen 0 1280x720x24" }.Concat(command)) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = command[0];
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = PathIn("config");
        psi.Environment["XDG_DATA_HOME"] = PathIn("data");
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        if (noDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (display is not null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }

    /// <summary>Runs any command with the same config and data folders as the game's runs.</summary>
    public static HostResult RunCommand(string file, IEnumerable<string> args, HostProcess home, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = home.PathIn("config");
        psi.Environment["XDG_DATA_HOME"] = home.PathIn("data");
        return Finish(Process.Start(psi)!, args, timeoutSeconds);
    }

    /// <summary>Waits for a started run to end and collects what it printed.</summary>
    public static HostResult Finish(Process p, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        using var _ = p;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"duoform {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new HostResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }
}
