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
            try
            {
                for (; i < count; i++)
                {
                    var item = items[i];
                    if (item is not null) call.Run(item);
                }
            }
            catch (Exception e)
            {
                Log.Report(items[i], call.What, e);
                i++;
            }
        }
    }
}
