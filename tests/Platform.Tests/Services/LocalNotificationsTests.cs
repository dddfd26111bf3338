/*
 * Checks that scheduled notifications survive a restart, appear as toasts once due, and get
 * through a damaged store file. A restart is played by NextRun, which resets the runtime, sets the
 * clock and fetches the service again, so what carries over has to come from the file in the
 * test's folder. Due times are measured against that clock.
 */
using Duoform.Engine;
using Duoform.Platform.Notifications;

namespace Duoform.Platform.Tests.Services;

public sealed class LocalNotificationsTests : ServiceFolderTest
{
    private static readonly NotificationStyle Bell = new(Color.White, "bell", "app", Silent: false);

    private string StoreFile => Path.Combine(Folder, LocalNotifications.FileName);

    /// <summary>Ends this run and starts another at <paramref name="clock"/>, as the next start of the game would.</summary>
    private static LocalNotifications NextRun(DateTime clock)
    {
        // The order matters: the reset ends the old run, and the clock is set before the service
        // is fetched so that it starts at the new time.
        Runtime.Reset();
        Time.ClockStart = clock;
        return LocalNotifications.Instance;
    }

    private static bool ToastShown => GameObject.Find("Notification Toast") is { ActiveInHierarchy: true };

    /// <summary>
    /// The two are due after one and two days. The starts at 23 hours, then one day and one minute,
    /// fall just before and just after the first is due.
    /// </summary>
    [Fact]
    public void Pending_AreKeptAcrossRuns_AndADueOneShowsAsAToastOnALaterStart()
    {
        var start = Time.DefaultClockStart;
        var notes = LocalNotifications.Instance;
        int first = notes.Schedule(TimeSpan.FromDays(1), "YOUR DAILY REWARD IS READY", "CLICK HERE TO PLAY!", Bell);
        int second = notes.Schedule(TimeSpan.FromDays(2), "Later", "Not yet", Bell with { Silent = true });
        Frames(2);
        Assert.False(ToastShown);

        notes = NextRun(start.AddHours(23));
        Assert.Equal(new[] { first, second }, notes.Pending.Select(n => n.Id));
        Frames(2);
        Assert.Empty(notes.Delivered);

        notes = NextRun(start.AddDays(1).AddMinutes(1));
        Frames(2);
        Assert.Equal("YOUR DAILY REWARD IS READY", Assert.Single(notes.Delivered).Title);
        Assert.True(ToastShown);
        Assert.Equal("CLICK HERE TO PLAY!", GameObject.Find("Notification Text")!.GetComponent<Text>()!.Value);
        Seconds(LocalNotifications.ToastSeconds + 0.1f);
        Assert.False(ToastShown);

        // Shown once: the next start has only the later one, ids go on from there.
        notes = NextRun(start.AddDays(1).AddMinutes(2));
        var left = Assert.Single(notes.Pending);
        Assert.Equal(second, left.Id);
        Assert.True(left.Style.Silent);
        // Ids must not be used again after a restart, even though the first notification is gone
        // from the list.
        Assert.True(notes.Schedule(TimeSpan.FromHours(1), "x", "y", Bell) > second);
    }

    /// <summary>
    /// Both fall due at 2 s. At 3.1 s the first toast is still up; one toast length later it has
    /// ended and the second has taken its place, while both have left the pending list.
    /// </summary>
    [Fact]
    public void DueWhileRunning_ShowOneAfterAnother()
    {
        var notes = LocalNotifications.Instance;
        notes.Schedule(TimeSpan.FromSeconds(2), "One", "1", Bell);
        notes.Schedule(TimeSpan.FromSeconds(2), "Two", "2", Bell);
        Seconds(3.1f);
        Assert.Equal("One", notes.ShownToast?.Title);
        Seconds(LocalNotifications.ToastSeconds);
        Assert.Equal("Two", notes.ShownToast?.Title);
        Assert.Empty(notes.Pending);
    }

    /// <summary>
    /// Covers broken syntax, valid JSON whose root is no object, and a pending list of the wrong
    /// type. The text must survive unchanged in the file set aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"pending\": 5}")]
    public void DamagedFile_IsSetAside_OneWarning_AndTheListStartsEmpty(string content)
    {
        File.WriteAllText(StoreFile, content);
        var notes = NextRun(Time.DefaultClockStart);

        Assert.Empty(notes.Pending);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged"));
        var aside = Assert.Single(Directory.GetFiles(Folder, LocalNotifications.FileName + ".bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// One unreadable date costs only its own entry and one warning; the entry beside it stays,
    /// though it gives no value for silence.
    /// </summary>
    [Fact]
    public void EntryThatCannotBeRead_IsLeftOut_TheOthersKept()
    {
        File.WriteAllText(StoreFile, """
            {"nextId": 9, "pending": [
              {"id": 3, "title": "Kept", "text": "t", "due": "2030-01-01T00:00:00Z", "smallIconColor": "#FFFFFF"},
              {"id": 4, "title": "Bad date", "text": "t", "due": "tomorrow"}
            ]}
            """);
        var notes = NextRun(Time.DefaultClockStart);

        Assert.Equal("Kept", Assert.Single(notes.Pending).Title);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning);
        // The next id comes from the file's nextId of 9, not from the highest id still listed,
        // which would give 4.
        Assert.Equal(9, notes.Schedule(TimeSpan.FromDays(1), "n", "t", Bell));
    }
}
