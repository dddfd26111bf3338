/*
 * Turns the arguments into the process's exit code, printing parse messages first and ending early
 * for help, a refused command line or a missing display before GameHost.Run takes over.
 */
namespace Duoform.Desktop;

public static class Program
{
    /// <summary>How to run where no display is found (one line, printed as it stands).</summary>
    public const string NoDisplayHint =
        "Run it under a virtual display: xvfb-run -a ./play, or without a window: --headless.";

    public static int Main(string[] args)
    {
        StartupClock.MainEntered();
        var options = CommandLine.Parse(args, out var messages);
        foreach (var m in messages) Console.Error.WriteLine("duoform: " + m);
        // Tested before Refused, so help wins with exit code 0 when both are set.
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Refused) return 2;
        if (!options.Headless && !DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"duoform: {why} {NoDisplayHint}");
            return 2;
        }
        return GameHost.Run(options);
    }
}
