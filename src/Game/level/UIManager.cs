using Duoform.Engine;

namespace Duoform.Game.level;

/// <summary>
/// Shows one full-screen in-game panel at a time. It keeps no state of its own: the panels'
/// active flags are the state.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>The switcher of the current scene (the latest one created).</summary>
    public static UIManager? instance;

    public GameObject? levelComplete;
    public GameObject? levelFail;
    public GameObject? pause;
    public GameObject? gamePlay;
    public GameObject? rewardedVideo;
    public GameObject? levelCompleteVideoPane;
    public GameObject? rateUsPanel;

    protected override void Awake() => instance = this;

    /// <summary>The level is being played: time runs and no panel covers the in-play overlay (true in a scene without a switcher).</summary>
    public static bool InPlay
    {
        get
        {
            if (Time.TimeScale < 0.5f) return false;
            var ui = instance;
            return ui is null || !ui.IsAlive || ui.gamePlay is null || ui.gamePlay.ActiveInHierarchy;
        }
    }

    /// <summary>Hides every panel, then shows the one of <paramref name="uState"/>; an unknown state changes nothing.</summary>
    public void UIHandler(UIState uState)
    {
        GameObject? panel;
        switch (uState)
        {
            case UIState.pause: panel = pause; break;
            case UIState.gamePlay: panel = gamePlay; break;
            case UIState.levelComplete: panel = levelComplete; break;
            case UIState.levelFail: panel = levelFail; break;
            case UIState.rewardedVideo: panel = rewardedVideo; break;
            case UIState.resume: panel = gamePlay; break;
            case UIState.levelCompleteVideoPanel: panel = levelCompleteVideoPane; break;
            case UIState.rateUS: panel = rateUsPanel; break;
            default: return;
        }
        ResetAll();
        if (Alive(panel)) panel!.SetActive(true);
    }

    public void ResetAll()
    {
        Hide(pause);
        Hide(gamePlay);
        Hide(levelComplete);
        Hide(levelFail);
        Hide(rewardedVideo);
        Hide(levelCompleteVideoPane);
        Hide(rateUsPanel);
    }

    private static void Hide(GameObject? panel)
    {
        if (Alive(panel)) panel!.SetActive(false);
    }

    /// <summary>The live switcher of the loaded scene, or null (a missing one is logged once per call site's use).</summary>
    internal static UIManager? Live => Alive(instance) ? instance : null;
}
