using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Platform.Ads;
using Duoform.Platform.Analytics;

namespace Duoform.Game.frontend;

/// <summary>
/// The data-consent question. In the first scene of the build it asks once, on the first run,
/// starts the ad service with the answer and goes on to the next scene (5 s after accept, 2 s after
/// decline); on later runs it starts the service with the stored answer and goes on after 6 s. In
/// later scenes it only shows the privacy control, through which the terms can be answered again.
/// Analytics starts and hears "Game Starts" on every creation.
/// </summary>
public sealed class UserConsentManager : Component
{
    public GameObject? TermsPanel;
    public GameObject? PrivacyButton;
    public GameObject? Background;
    /// <summary>The startup screen's "Loading…" line: shown only while the next scene's load is on its way, not while the question waits.</summary>
    public GameObject? LoadingText;
    public string admobTestDeviceID = "";
    [NonSerialized] private bool userConsent;

    public const float LaterRunWait = 6f;
    public const float AcceptWait = 5f;
    public const float DeclineWait = 2f;

    /// <summary>The consent in effect.</summary>
    public bool UserConsent => userConsent;

    private static bool InFirstScene => SceneManager.ActiveScene.BuildIndex == 0;

    protected override void Awake()
    {
        AdMediation.Instance.AddTestDevice(admobTestDeviceID);
        if (!InFirstScene)
        {
            if (Alive(Background)) Background!.SetActive(false);
            if (Alive(PrivacyButton)) PrivacyButton!.SetActive(true);
        }
        else
        {
            // Entered from a paused game the scaled wait below would take days.
            Time.TimeScale = 1f;
            if (Alive(LoadingText)) LoadingText!.SetActive(false);
            if (StoredKeys.GetTermsShown() == 0)
            {
                if (Alive(TermsPanel)) TermsPanel!.SetActive(true);
                else Log.Warning("The consent screen has no terms panel; nothing can be answered.");
            }
            else
            {
                userConsent = StoredConsent();
                LogConsent();
                AdMediation.Instance.Initialize(userConsent);
                ScheduleLoad(LaterRunWait);
            }
        }
        var analytics = AnalyticsService.Instance;
        analytics.Initialize();
        analytics.NewDesignEvent("Game Starts");
    }

    // Written as 0 or 1; anything else is damage, read as no consent and left as stored.
    private static bool StoredConsent()
    {
        int stored = StoredKeys.GetUserConsent();
        if (stored is 0 or 1) return stored == 1;
        Log.Warning($"Stored \"{StoredKeys.UserConsent}\" {stored} is neither 0 nor 1; playing without consent.");
        return false;
    }

    public void OnClickYes() => Answer(true, AcceptWait);

    public void OnClickNo() => Answer(false, DeclineWait);

    private void Answer(bool consent, float wait)
    {
        StoredKeys.SetUserConsent(consent ? 1 : 0);
        StoredKeys.SetTermsShown(1);
        userConsent = consent;
        LogConsent();
        AdMediation.Instance.Initialize(consent);
        if (Alive(TermsPanel)) TermsPanel!.SetActive(false);
        if (InFirstScene) ScheduleLoad(wait);
    }

    private void ScheduleLoad(float wait)
    {
        Invoke(nameof(LoadNextScene), wait);
        if (Alive(LoadingText)) LoadingText!.SetActive(true);
    }

    private void LogConsent() => Log.Info($"User consent: {(userConsent ? "given" : "declined")}.");

    /// <summary>Loads the scene after this one in the build list.</summary>
    public void LoadNextScene()
    {
        int next = SceneManager.ActiveScene.BuildIndex + 1;
        if (SceneManager.Find(next) is null)
        {
            Log.Warning($"The consent screen has no scene after \"{SceneManager.ActiveScene.Name}\" (build index {next} is past the end of the list); it stays.");
            return;
        }
        SceneManager.LoadScene(next);
    }
}
