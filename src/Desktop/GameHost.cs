using System.Diagnostics;
using System.Runtime.InteropServices;
using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Desktop;

/// <summary>
/// Runs the game: in a window (<see cref="Window"/>), or headless with the same frame loop and
/// scene code at a fixed 1/60 s delta. Always ends through <see cref="RunSession.End"/>, so the
/// settings are flushed and recordings and snapshots written however the run stops, the host
/// failing included.
/// </summary>
public static class GameHost
{
    public const float HeadlessDelta = 1f / 60f;

    public static int Run(Options options)
    {
        Log.OpenFile();
        // The synthesised sounds are made on other cores while the window opens and the scene builds.
        ClipSynth.Prepare();
        // So are the level files read (the catalogue waits for a read under way).
        if (options.LevelsFolder is null) ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = LevelCatalog.Levels, null);
        var session = new RunSession(options);
        // Ctrl+C and a polite kill end the run the normal way, so nothing asked for is lost.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        void Interrupt(PosixSignalContext c)
        {
            c.Cancel = true;
            session.Interrupt(c.Signal);
        }
        Window? window = null;
        Task<int?>? begun = null;
        try
        {
            if (options.Headless)
            {
                Input.Next.ScreenWidth = options.Width;
                Input.Next.ScreenHeight = options.Height;
                if (options.Screenshot is not null || options.ScreenshotDir is not null)
                    Log.Warning("Screenshots need a window; --headless takes none.");
            }
            else
            {
                // The start scene builds on a worker thread while the window opens: the window's
                // start is the display server's and the GPU driver's work, the scene's the engine's
                // alone, and the frame loop waits for both. It begins once the renderer has been
                // asked through its throwaway GL context: a build running beside that made the
                // window's own display connection fail in about one start in ten.
                window = Window.Open(options, () => begun = Task.Factory.StartNew(session.Begin, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
                StartupClock.WindowOpen();
                if (window is null)
                {
                    Settle(begun);
                    Runtime.Shutdown();
                    return 2;
                }
            }
            return Drive(session, window is not null ? window.Run : RunHeadless, begun);
        }
        catch (Exception e)
        {
            // Only opening the window gets here: Drive ends the session itself, whatever happens.
            Log.Report(null, "The game host", e);
            Settle(begun);
            try { Runtime.Shutdown(); } catch (IOException) { }
            return 1;
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>A start that goes no further waits for the scene being built beside it, so the engine is shut down after it.</summary>
    private static void Settle(Task<int?>? begun)
    {
        if (begun is null) return;
        try { begun.Wait(); }
        catch (AggregateException e) { Log.Report(null, "Starting the run", e.InnerException ?? e); }
    }

    /// <summary>
    /// Begins the session (or waits for <paramref name="begun"/>, a begin already under way), runs
    /// <paramref name="loop"/> and ends the session, whether the loop returns or throws.
    /// </summary>
    internal static int Drive(RunSession session, Action<RunSession> loop, Task<int?>? begun = null)
    {
        try
        {
            if ((begun is null ? session.Begin() : begun.GetAwaiter().GetResult()) is { } failed)
            {
                Runtime.Shutdown();
                return failed;
            }
            loop(session);
            return session.End();
        }
        catch (Exception e)
        {
            // The engine already catches what game code throws; this is the host itself failing.
            Log.Report(null, "The game host", e);
            try { return session.End(hostFailed: true); }
            catch (Exception again)
            {
                Log.Report(null, "Ending the run after that", again);
                return 1;
            }
        }
    }

    /// <summary>
    /// The frame loop without a window. A run with an end (--frames, a replay, the bot's level) goes
    /// as fast as it can; an open-ended one keeps to real time so it does not spin a core for nothing.
    /// </summary>
    internal static void RunHeadless(RunSession session)
    {
        bool paced = !session.FullSpeed;
        var clock = Stopwatch.StartNew();
        long tick = Stopwatch.Frequency / 60;
        long next = tick;
        while (!session.Done)
        {
            float dt = session.BeforeStep(HeadlessDelta);
            Runtime.Step(dt);
            session.AfterStep();
            StartupClock.FrameDone();
            if (!paced) continue;
            long wait = next - clock.ElapsedTicks;
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            next += tick;
        }
    }
}
