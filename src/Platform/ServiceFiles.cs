namespace Duoform.Platform;

/// <summary>
/// Where the platform services keep their files (analytics events, pending notifications): the
/// host points it at the user's data folder, beside the log. Null, the default, keeps everything
/// in memory for the run — tests, replays, and runs with no usable home.
/// </summary>
public static class ServiceFiles
{
    public static string? Folder { get; set; }

    /// <summary>The full path of <paramref name="fileName"/> in <see cref="Folder"/>, or null when files are kept in memory.</summary>
    public static string? PathOf(string fileName) => Folder is { Length: > 0 } f ? System.IO.Path.Combine(f, fileName) : null;
}
