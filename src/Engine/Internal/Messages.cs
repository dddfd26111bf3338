namespace Duoform.Engine;

/// <summary>Named messages: a method of that name on every component of one object.</summary>
internal static class Messages
{
    [ThreadStatic] private static List<Component>? _scratch;

    /// <summary>Calls the method on each component of <paramref name="go"/>; returns whether any had it.</summary>
    public static bool Send<T>(GameObject go, string name, T arg, SendMessageOptions options, bool hasArg)
    {
        if (!EngineObject.Alive(go)) return false;
        var list = _scratch ??= new List<Component>(8);
        int start = list.Count; // messages may nest; each call uses its own tail of the list
        list.AddRange(go.ComponentsInternal);
        bool received = false;
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsAlive) continue;
                var methods = MethodCache.ForMessage(c.GetType(), name);
                MethodInvoker? chosen = null;
                for (int m = 0; m < methods.Length; m++)
                {
                    if (hasArg == methods[m].TakesArgument) { chosen = methods[m]; break; }
                    chosen ??= methods[m];
                }
                if (chosen is null) continue;
                received = true;
                try
                {
                    if (hasArg) chosen.Invoke(c, arg); else chosen.Invoke(c);
                }
                catch (Exception e) { Log.Report(c, $"Message \"{name}\"", e); }
            }
        }
        finally { list.RemoveRange(start, list.Count - start); }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage \"{name}\" to '{go.Name}' has no receiver.");
        return received;
    }
}
