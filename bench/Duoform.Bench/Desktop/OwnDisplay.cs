using System.Diagnostics;

namespace Duoform.Bench.Desktop;

/// <summary>An Xvfb of a benchmark's own (1280x720, 24-bit), on a free display it picks; stopped on dispose.</summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly Process _xvfb;

    /// <summary>The display's name, for DISPLAY (":N").</summary>
    public string Name { get; }

    public OwnDisplay()
    {
        // -displayfd picks a free display and names it on stdout once it is ready.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        string? number = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb named no display (is the xvfb package installed?)");
        }
        Name = ":" + number.Trim();
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(); }
        _xvfb.Dispose();
    }
}
