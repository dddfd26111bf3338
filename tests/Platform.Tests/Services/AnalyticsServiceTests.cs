/*
 * Checks that design events are kept in memory and, when there is a service folder, written to a
 * file as one JSON object per line. Events count only once Initialize has run; earlier ones are
 * logged and dropped.
 */
using System.Text.Json;
using Duoform.Platform.Analytics;

namespace Duoform.Platform.Tests.Services;

public sealed class AnalyticsServiceTests : ServiceFolderTest
{
    [Fact]
    public void DesignEvents_AfterInitialize_AreOneJsonLineEach_BeforeItLoggedAndDropped()
    {
        var analytics = AnalyticsService.Instance;
        analytics.NewDesignEvent("Too Early");
        analytics.Initialize();
        // A second call must neither lose nor double anything: the file still ends up with exactly
        // two lines.
        analytics.Initialize();
        analytics.NewDesignEvent("Game Starts");
        // The line break has to be escaped in the JSON. Written raw it would split the record,
        // giving three lines that do not parse.
        analytics.NewDesignEvent("Quote \" and\nnewline");

        Assert.Equal(new[] { "Game Starts", "Quote \" and\nnewline" }, analytics.Events);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("\"Too Early\" dropped"));
        var lines = File.ReadAllLines(Path.Combine(Folder, AnalyticsService.FileName));
        Assert.Equal(2, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("Game Starts", events[0].GetProperty("event").GetString());
        Assert.Equal("design", events[0].GetProperty("category").GetString());
        Assert.Equal("Quote \" and\nnewline", events[1].GetProperty("event").GetString());
    }

    [Fact]
    public void WithoutAFolder_EventsStayInMemory()
    {
        // Set before the service is first used, so it starts without a place to write. Folder
        // still names the test's own directory, which must stay empty.
        ServiceFiles.Folder = null;
        var analytics = AnalyticsService.Instance;
        analytics.Initialize();
        analytics.NewDesignEvent("Game Starts");

        Assert.Null(analytics.FilePath);
        Assert.Equal(new[] { "Game Starts" }, analytics.Events);
        Assert.Empty(Directory.GetFiles(Folder));
    }
}
