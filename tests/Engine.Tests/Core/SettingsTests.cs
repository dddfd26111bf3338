using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

public sealed class SettingsTests : EngineTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "duoform-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public override void Dispose()
    {
        base.Dispose();
        Settings.OpenInMemory();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_SurviveARestartOfTheStore_WrittenAtTheEndOfTheFrame()
    {
        Settings.Open(FilePath);
        Settings.SetInt("CurrentScene", 3);
        Settings.SetFloat("volume", 0.25f);
        Settings.SetString("LastDateTime", "12/23/2026 10:00:00");
        Assert.False(File.Exists(FilePath));
        Runtime.Step(Frame);
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));

        Settings.Open(FilePath);
        Assert.Equal(3, Settings.GetInt("CurrentScene"));
        Assert.Equal(0.25f, Settings.GetFloat("volume"));
        Assert.Equal("12/23/2026 10:00:00", Settings.GetString("LastDateTime"));
        Settings.DeleteKey("volume");
        Settings.Flush();
        Settings.Open(FilePath);
        Assert.False(Settings.HasKey("volume"));
        Assert.True(Settings.HasKey("CurrentScene"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"CurrentScene\": {\"colour\": 3}}")]
    [InlineData("{\"CurrentScene\": {\"int\": \"three\"}}")]
    public void DamagedFile_IsSetAside_AndTheGameStartsWithDefaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        Settings.Open(FilePath);
        Assert.Empty(Settings.Keys);
        Assert.Equal(1, Settings.GetInt("CurrentScene", 1));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged"));
    }

    [Fact]
    public void WrongType_ReadsAsTheCallersDefault()
    {
        Settings.SetString("CC", "two");
        Settings.SetInt("name", 4);
        Assert.Equal(5, Settings.GetInt("CC", 5));
        Assert.Equal(1.5f, Settings.GetFloat("CC", 1.5f));
        Assert.Equal("x", Settings.GetString("name", "x"));
        Assert.True(Settings.HasKey("CC"));
    }
}
