/*
 * Tests the settings store against real files: values written at the end of a frame and read back,
 * damaged files, paths that cannot be read or written, and a missing home folder. Tests that need
 * a file work in a temporary folder, open the static store on a path inside it, then check the
 * values, the folder's contents and the logged warnings. Where the store has to fall back to
 * memory, a shared helper changes a value and runs the ways of writing, to show that the disk
 * stays as it was. Dispose takes the store off the folder before deleting it.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

// Named pipes, permission bits and /proc: the store's file handling is tested where the game runs.
[UnsupportedOSPlatform("windows")]
public sealed class SettingsTests : EngineTest
{
    /// <summary>
    /// Has no outer braces, so a test can append one more entry before closing the object.
    /// AssertTheGoodEntries repeats these values and a warning is expected to say "the other 4
    /// entries", so all three must change together.
    /// </summary>
    private const string GoodEntries = "\"HighestLevel\": {\"int\": 4}, \"CC\": {\"int\": 2}, \"userConsent\": {\"int\": 1}, \"LastDateTime\": {\"string\": \"12/23/2026 10:00:00\"}";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own folder.
    /// Nothing is created here: WriteFile or the test makes the folder, or the store does on its
    /// first write.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "duoform-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// The store is static and would otherwise carry this test's path into the next one, so it goes
    /// back to memory before the folder is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Settings.OpenInMemory();
        try
        {
            // A test can fail while the folder is still read-only. Deleting its entries would then
            // throw UnauthorizedAccessException, which the catch below does not take, as it is no
            // IOException.
            if (Directory.Exists(_dir)) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Tests that never made the folder get a DirectoryNotFoundException here. That is an
            // IOException, so it is swallowed.
            Directory.Delete(_dir, true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// A lazy query that is run again on each use, so a second Assert.Single(Warnings) later in a
    /// test also counts what was logged since the first.
    /// </summary>
    private IEnumerable<string> Warnings => Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <summary>What the settings folder holds, by name.</summary>
    private string[] Folder() => Directory.EnumerateFileSystemEntries(_dir).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Full paths of the copies the store set aside. The folder must exist, or the call throws.
    /// </summary>
    private string[] KeptAside() => Directory.GetFiles(_dir, "settings.json.bad-*").Order(StringComparer.Ordinal).ToArray();

    private void WriteFile(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
    }

    /// <summary>Opens the store on a thread of its own, so a store that waits for ever fails the test instead of hanging it.</summary>
    private static void OpenWithin(string path, int seconds = 10)
    {
        // Set on the other thread and read only after Join has returned true, so the value is
        // visible here. Without the catch, an exception on that thread would end the whole test
        // process instead of failing one test.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { Settings.Open(path); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        // A background thread does not keep the process alive, so one that is still blocked after
        // the time limit cannot hold up the end of the run.
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(seconds)), $"opening the settings at {path} did not return within {seconds} s");
        if (failure is not null) throw new Xunit.Sdk.XunitException("opening the settings threw: " + failure);
    }

    /// <summary>Changes a value and runs every way the store is written, then says what was written where.</summary>
    private static void ChangeAndWriteEverything()
    {
        // Gives the store something new to save; with nothing changed, an untouched file would
        // prove little.
        Settings.SetInt("CurrentScene", 7);
        Runtime.Step(Frame);
        Settings.Flush();
        Runtime.Shutdown();
    }

    [Fact]
    public void Values_SurviveARestartOfTheStore_WrittenAtTheEndOfTheFrame()
    {
        Settings.Open(FilePath);
        Settings.SetInt("CurrentScene", 3);
        Settings.SetFloat("volume", 0.25f);
        Settings.SetString("LastDateTime", "12/23/2026 10:00:00");
        // Setting values touches only memory; the file appears once the frame has been stepped.
        Assert.False(File.Exists(FilePath));
        Runtime.Step(Frame);
        Assert.True(File.Exists(FilePath));
        // The lock that keeps a second copy from writing, and no temporary file.
        Assert.Equal(new[] { "settings.json", "settings.json.lock" }, Folder());

        // The store is static, so opening the same path again stands in for a restart: the values
        // now have to come from the file.
        Settings.Open(FilePath);
        Assert.Equal(3, Settings.GetInt("CurrentScene"));
        Assert.Equal(0.25f, Settings.GetFloat("volume"));
        Assert.Equal("12/23/2026 10:00:00", Settings.GetString("LastDateTime"));
        Settings.DeleteKey("volume");
        // Writes without a frame being stepped, so the deletion is already on disk when the store
        // is reopened.
        Settings.Flush();
        Settings.Open(FilePath);
        Assert.False(Settings.HasKey("volume"));
        Assert.True(Settings.HasKey("CurrentScene"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Covers broken JSON, valid JSON that is not an object, an empty file and one cut off in the
    /// middle. Nothing is rescued from any of them: the last row holds a complete HighestLevel
    /// entry, yet Keys must be empty.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"only a string\"")]
    [InlineData("")]
    [InlineData("{\"HighestLevel\": {\"int\": 4}, \"CC\": {\"int\": 2")]
    public void DamagedFile_IsKeptAsideAsItWas_AndTheGameStartsFromDefaults(string content)
    {
        WriteFile(content);

        Settings.Open(FilePath);

        Assert.Empty(Settings.Keys);
        Assert.Equal(1, Settings.GetInt("CurrentScene", 1));
        string warning = Assert.Single(Warnings);
        Assert.Contains("is damaged", warning);
        Assert.Contains("starting from defaults", warning);
        string aside = Assert.Single(KeptAside());
        Assert.Contains(aside, warning);
        Assert.Equal(content, File.ReadAllText(aside));
        // Rewritten at once, so the next start finds nothing to set aside again.
        Settings.Open(FilePath);
        Assert.Single(Warnings);
        Assert.Single(KeptAside());
    }

    /// <summary>
    /// Each row adds one bad entry to the four good ones, then gives its key and the reason
    /// expected in the warning. For example {"int": 2.5} is not rounded but dropped, and reported
    /// as: entry "Bad" (int 2.5).
    /// </summary>
    [Theory]
    [InlineData("\"Bad\": {\"int\": \"three\"}", "Bad", "int \"three\"")]
    [InlineData("\"Bad\": {\"int\": 2.5}", "Bad", "int 2.5")]
    [InlineData("\"Bad\": {\"float\": \"fast\"}", "Bad", "float \"fast\"")]
    [InlineData("\"Bad\": {\"string\": 5}", "Bad", "string 5")]
    [InlineData("\"Bad\": {\"colour\": 3}", "Bad", "unknown type \"colour\"")]
    [InlineData("\"Bad\": 7", "Bad", "7 is not a typed value")]
    [InlineData("\"Bad\": {}", "Bad", "no value")]
    [InlineData("\"Bad\": {\"int\": 1, \"float\": 2}", "Bad", "more than one value")]
    [InlineData("\"CC\": {\"int\": 9}", "CC", "a second entry of that name")]
    public void PartlyDamagedFile_KeepsEveryReadableEntry_AndDropsOnlyTheBadOne(string badEntry, string badKey, string why)
    {
        string content = "{" + GoodEntries + ", " + badEntry + "}";
        WriteFile(content);

        Settings.Open(FilePath);

        AssertTheGoodEntries();
        // In the CC row the bad entry repeats a good key. The first value, 2, must win over the
        // later 9, so the key stays and AssertTheGoodEntries checks its value.
        if (badKey != "CC") Assert.False(Settings.HasKey(badKey));
        string warning = Assert.Single(Warnings);
        Assert.Contains($"entry \"{badKey}\" ({why})", warning);
        Assert.Contains("the other 4 entries are kept", warning);
        Assert.Equal(content, File.ReadAllText(Assert.Single(KeptAside())));
        // The file now holds the readable entries alone.
        Settings.Open(FilePath);
        AssertTheGoodEntries();
        Assert.Single(Warnings);
        Assert.Single(KeptAside());
    }

    private static void AssertTheGoodEntries()
    {
        Assert.Equal(4, Settings.GetInt("HighestLevel"));
        Assert.Equal(2, Settings.GetInt("CC"));
        Assert.Equal(1, Settings.GetInt("userConsent"));
        Assert.Equal("12/23/2026 10:00:00", Settings.GetString("LastDateTime"));
    }

    [Fact]
    public void EachDamagedStart_KeepsItsOwnCopy()
    {
        WriteFile("{ first damage");
        Settings.Open(FilePath);
        WriteFile("{ second damage");
        Settings.Open(FilePath);

        var copies = KeptAside();
        Assert.Equal(2, copies.Length);
        // Sorted by content, because the order of the copies' names need not be the order in which
        // they were made.
        Assert.Equal(new[] { "{ first damage", "{ second damage" }, copies.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    [PermissionFact]
    public void DamagedFileThatCannotBeKeptAside_IsNeverWrittenOver()
    {
        string content = "{" + GoodEntries + ", \"Bad\": {\"int\": \"three\"}}";
        WriteFile(content);
        // The lock file is made beforehand because nothing can be created once the folder is
        // read-only. What fails is then the copy, as the expected warning says.
        File.WriteAllText(FilePath + ".lock", "");
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using (PermissionBits.Enforce()) Settings.Open(FilePath);
        // Writing is possible again from here on, so the unchanged file at the end shows that the
        // store chose not to write, not that it was unable to.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Played on from what could be read, in memory.
        AssertTheGoodEntries();
        Assert.Null(Settings.FilePath);
        string warning = Assert.Single(Warnings);
        Assert.Contains("could not be kept aside", warning);
        Assert.Contains("nothing is written", warning);

        ChangeAndWriteEverything();

        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Empty(KeptAside());
        Assert.Single(Warnings);
    }

    /// <summary>
    /// These texts pick the setup in the switch, and the first two are also pasted into the
    /// expected warning, as in "is a folder, not a file". Rewording one changes what the test looks
    /// for.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "a folder", "a named pipe", "an input/output error" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void SettingsPathThatIsNoFileOrFailsToRead_IsLeftAlone_AndTheStoreLivesInMemory(string kind)
    {
        Directory.CreateDirectory(_dir);
        string path = FilePath;
        switch (kind)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            case "a named pipe": using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit(); break;
            // Reading its own memory at address 0 fails for every user, root included.
            default: path = "/proc/self/mem"; break;
        }

        // Opening a named pipe for reading blocks until something opens it for writing, and
        // nothing does here, so the time limit matters most in that case.
        OpenWithin(path);

        AssertPlayedFromMemory(kind == "an input/output error" ? "cannot be read (" : $"is {kind}, not a file");
        // Nothing beside it: no temporary file, no lock, no copy.
        Assert.Equal(path == FilePath ? new[] { "settings.json" } : Array.Empty<string>(), Folder());
        if (kind == "a folder") Assert.Empty(Directory.EnumerateFileSystemEntries(path));
        if (kind == "a named pipe")
        {
            // "test -p" exits with 0 only if the path is a named pipe, which shows that the store
            // did not replace it with an ordinary file.
            using var test = Process.Start("test", new[] { "-p", path });
            test.WaitForExit();
            Assert.Equal(0, test.ExitCode);
        }
    }

    [PermissionFact]
    public void UnreadableSettingsFile_IsNoDamage_AndIsLeftAsItIs()
    {
        string content = "{" + GoodEntries + "}";
        WriteFile(content);
        // The content is sound and only the permission is missing. The store must not treat this
        // as damage: no copy, no lock and no rewrite, although the folder itself is writable.
        File.SetUnixFileMode(FilePath, UnixFileMode.None);

        using (PermissionBits.Enforce()) OpenWithin(FilePath);

        AssertPlayedFromMemory("cannot be read (Permission denied)");
        Assert.Equal(new[] { "settings.json" }, Folder());
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    /// <summary>Defaults, one line that is not about damage, and still that one line after every way of writing.</summary>
    private void AssertPlayedFromMemory(string said)
    {
        Assert.Empty(Settings.Keys);
        Assert.Null(Settings.FilePath);
        string warning = Assert.Single(Warnings);
        Assert.Contains(said, warning);
        Assert.DoesNotContain("damaged", warning);
        // Has to follow the checks above, since it adds a key and shuts the runtime down. The
        // warning count is then taken again, to show that the skipped writes add no further
        // message.
        ChangeAndWriteEverything();
        Assert.Single(Warnings);
    }

    [Fact]
    public void TemporaryFile_HasANameOfItsOwn_NeverFollowsALink_AndNoneIsLeftBehind()
    {
        Directory.CreateDirectory(_dir);
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "keep me");
        // The old fixed name, pointing elsewhere, and the leftover of a copy killed while writing.
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        File.WriteAllText(FilePath + ".4242.0badc0de.tmp", "{\"half\": ");

        Settings.Open(FilePath);
        Settings.SetInt("CurrentScene", 3);
        Settings.Flush();

        Assert.Equal("keep me", File.ReadAllText(victim));
        // The settings file must be a regular file; had the planted link been moved into place,
        // LinkTarget would name the victim.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("\"CurrentScene\"", File.ReadAllText(FilePath));
        Assert.Equal(new[] { "settings.json", "settings.json.lock", "victim" }, Folder());
    }

    [Fact]
    public void NoUsableHome_SettingsAndLogStayInMemory()
    {
        // Environment variables belong to the whole process, so they are put back in the finally
        // block. An unset variable is saved as null, and setting null removes it again.
        var saved = new[] { "HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME" }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            // .NET reports no home for a relative HOME, as it does with no HOME and no account entry.
            Environment.SetEnvironmentVariable("HOME", "not/absolute");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/too");

            Settings.Open();
            Log.OpenFile();

            Assert.Null(Settings.FilePath);
            Assert.Null(Log.FilePath);
            Settings.SetInt("CurrentScene", 2);
            Settings.Flush();
            Assert.Equal(2, Settings.GetInt("CurrentScene"));
        }
        finally
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
            Log.CloseFile();
        }
        // One warning comes from the settings and one from the log; only the first says that
        // settings are kept in memory.
        Assert.Equal(2, Warnings.Count(w => w.Contains("no usable home folder", StringComparison.Ordinal)));
        Assert.Single(Warnings, w => w.Contains("settings are kept in memory", StringComparison.Ordinal));
    }

    [Fact]
    public void WrongType_ReadsAsTheCallersDefault()
    {
        Settings.SetString("CC", "two");
        Settings.SetInt("name", 4);
        // A stored value is not converted: "two" read as an int gives the caller's 5. The key
        // itself stays, as HasKey shows.
        Assert.Equal(5, Settings.GetInt("CC", 5));
        Assert.Equal(1.5f, Settings.GetFloat("CC", 1.5f));
        Assert.Equal("x", Settings.GetString("name", "x"));
        Assert.True(Settings.HasKey("CC"));
    }
}
