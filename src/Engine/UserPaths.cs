namespace Duoform.Engine;

/// <summary>
/// Where the game keeps its settings and its log on this machine (XDG folders). Null when there
/// is no usable home: the game then keeps both in memory rather than in a folder others can write.
/// </summary>
public static class UserPaths
{
    public static string? ConfigFolder => Resolve(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Home, ".config");
    public static string? DataFolder => Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Home, Path.Combine(".local", "share"));

    // HOME, else the account's home; .NET gives "" when neither is an absolute path.
    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    internal static string? Resolve(string? xdgBase, string? home, string homeRelative)
    {
        if (!string.IsNullOrWhiteSpace(xdgBase) && Path.IsPathRooted(xdgBase)) return Path.Combine(xdgBase, "duoform");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, homeRelative, "duoform");
    }
}
