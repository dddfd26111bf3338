namespace Duoform.Engine;

/// <summary>Where the game keeps its settings and its log on this machine (XDG folders).</summary>
public static class UserPaths
{
    public static string ConfigFolder => Path.Combine(BaseOr("XDG_CONFIG_HOME", ".config"), "duoform");
    public static string DataFolder => Path.Combine(BaseOr("XDG_DATA_HOME", Path.Combine(".local", "share")), "duoform");

    private static string BaseOr(string variable, string homeRelative)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)) return value;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative);
    }
}
