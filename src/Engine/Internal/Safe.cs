namespace Duoform.Engine;

/// <summary>Runs callbacks so that a throwing one is logged with its object and component and nothing else stops.</summary>
internal static class Safe
{
    public static void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { Report(c, what, e); }
    }

    public static void Report(Component? c, string what, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        string where = c is null ? "engine" : $"'{SafeName(c)}' ({c.GetType().Name})";
        Log.Error($"{what} of {where} threw {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
    }

    private static string SafeName(Component c)
    {
        try { return c.GameObject.Name; } catch { return "?"; }
    }
}
