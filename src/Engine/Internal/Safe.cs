namespace Duoform.Engine;

/// <summary>Runs one callback so that a throwing one is reported (<see cref="Log.Report"/>) and nothing else stops.</summary>
internal static class Safe
{
    public static void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { Log.Report(c, what, e); }
    }
}
