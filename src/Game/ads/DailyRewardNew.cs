using System.Globalization;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Platform.Notifications;

namespace Duoform.Game.ads;

/// <summary>
/// The daily reward: when its scene starts it opens the reward panel on the first run and then
/// once per calendar day after the last claim; each claim is stored under "LastDateTime" (the
/// device culture's general date and time) and schedules a notification for a day later that
/// invites the player back. The first run stores its time at once, so the first reward counts as
/// that day's. What the panel gives is the scene's business.
/// </summary>
public sealed class DailyRewardNew : Component
{
    public GameObject? DailyRewardPanel;
    [NonSerialized] private DateTime DateTimeLast;
    [NonSerialized] private DateTime DateTimeNow;
    public const string LastDateTimeStr = StoredKeys.LastDateTime;

    private static readonly NotificationStyle Bell = new(Color.White, SmallIcon: "bell", LargeIcon: "app", Silent: false);

    protected override void Start()
    {
        // The game's clock: a replay sees the dates of its recording, and tests set it.
        DateTimeNow = Time.LocalNow;
        var stored = StoredKeys.GetLastDateTime();
        if (stored is not null)
        {
            if (!DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTimeLast))
            {
                // Written under another language or date format: the reward is offered and the claim writes the date anew.
                Log.Warning($"Stored \"{LastDateTimeStr}\" \"{stored}\" is no date this device reads; the daily reward is offered.");
                OpenPanel();
                return;
            }
            if (DateTimeNow.Date > DateTimeLast.Date)
            {
                OpenPanel();
                Log.Info("<color=green>GiveReward</color>");
            }
            return;
        }
        OpenPanel();
        Remind("YOUR DAILY REWARD IS READY");
        Store(DateTimeNow);
    }

    /// <summary>The claim button of the panel.</summary>
    public void DailyRewardClaim()
    {
        if (Alive(DailyRewardPanel)) DailyRewardPanel!.SetActive(false);
        Store(Time.LocalNow);
        Remind("IT'S TIME TO PLAY GAME");
    }

    private void OpenPanel()
    {
        if (Alive(DailyRewardPanel)) DailyRewardPanel!.SetActive(true);
        else Log.Warning("The daily reward has no panel to open.");
    }

    private static void Store(DateTime at) => StoredKeys.SetLastDateTime(at.ToString(CultureInfo.CurrentCulture));

    private static void Remind(string title) =>
        LocalNotifications.Instance.Schedule(TimeSpan.FromDays(1), title, "CLICK HERE TO PLAY!", Bell);
}
