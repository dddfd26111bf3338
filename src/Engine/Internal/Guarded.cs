using System.Runtime.CompilerServices;

namespace Duoform.Engine;

/// <summary>One callback run over a list by <see cref="Guarded.Run"/>. A struct, so the call is direct, not through a delegate.</summary>
internal interface IGuardedCall<in T>
{
    /// <summary>What is called, for the error line ("Update", "FrameStart").</summary>
    string What { get; }

    void Run(T item);
}

/// <summary>The frame's guard loop, for component callbacks and system hooks alike.</summary>
internal static class Guarded
{
    /// <summary>
    /// Calls <paramref name="call"/> on the first <paramref name="count"/> items, skipping holes. The
    /// try sits outside the inner loop, so a throwing callback costs one re-entry, not a guard per call;
    /// it is reported and the loop goes on with the next item.
    /// </summary>
    public static void Run<T, TCall>(T?[] items, int count, TCall call) where T : class where TCall : struct, IGuardedCall<T>
    {
        int i = 0;
        while (i < count)
        {
            try { RunFrom(items, count, ref i, call); }
            catch (Exception e)
            {
                Log.Report(items[i], call.What, e);
                i++;
            }
        }
    }

    // The inner loop has a method of its own: a loop counter the handler reads would live in memory,
    // loaded and stored around every call (that doubled the cost of a call); here it stays in a
    // register and only the place to resume from is stored.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunFrom<T, TCall>(T?[] items, int count, ref int resume, TCall call) where T : class where TCall : struct, IGuardedCall<T>
    {
        for (int k = resume; k < count; k++)
        {
            resume = k;
            var item = items[k];
            if (item is not null) call.Run(item);
        }
        resume = count;
    }
}
