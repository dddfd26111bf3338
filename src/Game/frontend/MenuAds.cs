using Duoform.Engine;

namespace Duoform.Game.frontend;

/// <summary>
/// The ads the main menu asks for, as calls the ads code fills in when its managers exist. A call
/// nobody filled in is skipped with one log line, so the menu works the same with no ads at all.
/// </summary>
public static class MenuAds
{
    /// <summary>The interstitial on every entry into the menu.</summary>
    public static Action? MainMenuAD { get; set; }
    /// <summary>The interstitial when a level returns straight to level select.</summary>
    public static Action? MidScene1 { get; set; }
    /// <summary>Hides any banner and shows the menu's standard one.</summary>
    public static Action? MainMenuBanner { get; set; }

    internal static void Request(Action? call, string what)
    {
        if (call is null) { Log.Info($"No ads manager: {what} skipped."); return; }
        call();
    }
}
