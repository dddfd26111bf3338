/*
 * Checks when the daily reward panel opens, what a claim stores and which reminders it schedules.
 * StartAt stands for one launch of the game at a chosen clock time, and calling it again stands
 * for a later launch. The stored time in Settings survives from one launch to the next and is the
 * link between them, while pending reminders do not carry over. The outcome hangs on calendar
 * dates, not on hours elapsed.
 */
using System.Globalization;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.core;
using Duoform.Game.scenes;
using Duoform.Platform.Notifications;

namespace Duoform.Game.Tests.ads;

public sealed class DailyRewardNewTests : GameTest
{
    private static readonly DateTime Day = new(2026, 6, 15, 9, 30, 0, DateTimeKind.Local);

    /// <summary>A start of the reward's scene at <paramref name="now"/> on the game's clock: a fresh run, its start done.</summary>
    private static DailyRewardNew StartAt(DateTime now)
    {
        // The order matters: the reset gives a fresh run, the clock is set before the rig is built
        // so the reward's start reads the chosen time, and one frame lets that start run.
        Runtime.Reset();
        Time.ClockStart = now;
        var reward = DailyRewardRig.Build();
        Frames(1);
        return reward;
    }

    private static bool PanelOpen(DailyRewardNew r) => r.DailyRewardPanel!.ActiveSelf;

    /// <summary>
    /// Same culture and default format as the stored text the tests compare with. It holds whole
    /// seconds, so two times within one second give equal stamps.
    /// </summary>
    private static string Stamp(DateTime t) => t.ToString(CultureInfo.CurrentCulture);

    [Fact]
    public void FirstRun_OpensThePanel_RemindsInADay_AndStoresTheTime_SoTheSameDayStaysClosed()
    {
        var reward = StartAt(Day);

        Assert.True(PanelOpen(reward));
        Assert.Equal(Stamp(Day), Settings.GetString(StoredKeys.LastDateTime));
        var note = Assert.Single(LocalNotifications.Instance.Pending);
        Assert.Equal(("YOUR DAILY REWARD IS READY", "CLICK HERE TO PLAY!"), (note.Title, note.Text));
        // A day is 86,400 s, with one second of tolerance either way. The due time is in UTC, so
        // the local start is converted before subtracting.
        Assert.InRange((note.DueUtc - Day.ToUniversalTime()).TotalSeconds, 86_399.0, 86_401.0);
        Assert.Equal((Color.White, "bell", false), (note.Style.SmallIconColor, note.Style.SmallIcon, note.Style.Silent));

        // 19:30 on the same date: the first opening stored the time even though nothing was
        // claimed.
        Assert.False(PanelOpen(StartAt(Day.AddHours(10))));
    }

    [Fact]
    public void ClaimOnTheFirstRun_ClosesThePanel_AndAddsASecondReminder()
    {
        var reward = StartAt(Day);
        // Moves the clock past 09:30:00, so the stamp written by the claim can be told from the
        // one written on opening.
        Seconds(2f);
        Assert.True(UIEvents.Click("Claim Button"));

        Assert.False(PanelOpen(reward));
        Assert.Equal(Stamp(Time.LocalNow), Settings.GetString(StoredKeys.LastDateTime));
        Assert.NotEqual(Stamp(Day), Stamp(Time.LocalNow));
        Assert.Equal(new[] { "YOUR DAILY REWARD IS READY", "IT'S TIME TO PLAY GAME" }, LocalNotifications.Instance.Pending.Select(n => n.Title));
        Assert.All(LocalNotifications.Instance.Pending, n => Assert.InRange((n.DueUtc - Day.ToUniversalTime()).TotalHours, 23.9, 24.2));
    }

    /// <summary>
    /// Each row is claim time, next start, and whether the panel opens. Twenty minutes across
    /// midnight is enough, while 23 h 50 min within one date is not. The month and year ends catch
    /// a comparison of day numbers alone, since 31 is followed by 1.
    /// </summary>
    public static TheoryData<DateTime, DateTime, bool> Starts => new()
    {
        { new DateTime(2026, 6, 15, 23, 50, 0), new DateTime(2026, 6, 16, 0, 10, 0), true },   // across midnight
        { new DateTime(2026, 1, 31, 20, 0, 0), new DateTime(2026, 2, 1, 8, 0, 0), true },      // month end
        { new DateTime(2026, 12, 31, 22, 0, 0), new DateTime(2027, 1, 1, 9, 0, 0), true },     // year end
        { new DateTime(2026, 6, 15, 0, 5, 0), new DateTime(2026, 6, 15, 23, 55, 0), false },   // the same day
        { new DateTime(2026, 6, 15, 12, 0, 0), new DateTime(2026, 6, 14, 18, 0, 0), false },   // clock set back
        { new DateTime(2026, 6, 15, 12, 0, 0), new DateTime(2026, 6, 10, 18, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AfterAClaim_TheRewardIsReady_OncePerCalendarDay(DateTime claimed, DateTime started, bool opens)
    {
        StartAt(claimed).DailyRewardClaim();
        string stored = Settings.GetString(StoredKeys.LastDateTime);

        var later = StartAt(started);
        Assert.Equal(opens, PanelOpen(later));
        // The log line must agree with the panel, so a reward announced but not shown, or shown
        // but not announced, fails too.
        Assert.Equal(opens, Logs.Entries.Any(e => e.Message == "<color=green>GiveReward</color>"));
        // Only a claim stores the time and reminds.
        Assert.Equal(stored, Settings.GetString(StoredKeys.LastDateTime));
        Assert.Empty(LocalNotifications.Instance.Pending);
    }

    /// <summary>
    /// The closed starts leave the stored 15 June alone. The 13th is before it and 23:00 on the
    /// 15th is the same date, so the first start that opens is 00:01 on the 16th.
    /// </summary>
    [Fact]
    public void ClockSetBack_KeepsThePanelClosed_UntilTheDatePassesTheStoredOne()
    {
        StartAt(new DateTime(2026, 6, 15, 12, 0, 0)).DailyRewardClaim();
        Assert.False(PanelOpen(StartAt(new DateTime(2026, 6, 13, 12, 0, 0))));
        Assert.False(PanelOpen(StartAt(new DateTime(2026, 6, 15, 23, 0, 0))));
        Assert.True(PanelOpen(StartAt(new DateTime(2026, 6, 16, 0, 1, 0))));
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("31/31/2026 25:61:00")]
    [InlineData("")]
    public void StoredTimeThatNoLongerParses_OffersTheReward_OneWarning_AndTheClaimWritesItAnew(string stored)
    {
        Settings.SetString(StoredKeys.LastDateTime, stored);
        var reward = StartAt(Day);

        Assert.True(PanelOpen(reward));
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("LastDateTime"));
        // Unlike a first run, opening on unreadable text does not overwrite it; the claim does.
        Assert.Equal(stored, Settings.GetString(StoredKeys.LastDateTime));

        reward.DailyRewardClaim();
        Assert.Equal(Stamp(Time.LocalNow), Settings.GetString(StoredKeys.LastDateTime));
        // An hour later the panel stays closed, which shows that the rewritten time parses again.
        Assert.False(PanelOpen(StartAt(Day.AddHours(1))));
    }
}
