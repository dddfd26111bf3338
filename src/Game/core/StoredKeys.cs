using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Every key the game keeps in the settings store, with typed reads and writes. The key texts are
/// stored data: never rename them. Readers pass their own default where it differs from 0.
/// </summary>
public static class StoredKeys
{
    /// <summary>The level to be played, 1-based.</summary>
    public const string CurrentScene = "CurrentScene";
    /// <summary>The highest level that may be played.</summary>
    public const string HighestLevel = "HighestLevel";
    /// <summary>1: the main menu reopens on level select (one-shot).</summary>
    public const string NextLevelSelection = "NextLevelSelection";
    /// <summary>1: the player has rated the game; the prompt is not shown again.</summary>
    public const string Rate = "Rate";
    /// <summary>Index of the selected character.</summary>
    public const string CC = "CC";
    /// <summary>1 once a gameplay scene has been entered.</summary>
    public const string Tu = "Tu";
    /// <summary>1 once the terms question was answered.</summary>
    public const string TermsShown = "TermsShown";
    /// <summary>Data consent for ads, 0 or 1.</summary>
    public const string UserConsent = "userConsent";
    /// <summary>Local date and time of the last daily reward, as text.</summary>
    public const string LastDateTime = "LastDateTime";

    private static readonly HashSet<string> GameKeys = new(StringComparer.Ordinal)
    {
        CurrentScene, HighestLevel, NextLevelSelection, Rate, CC, Tu, TermsShown, UserConsent, LastDateTime, ShadowSettings.Key,
        RenderScaleSettings.Key, DisplaySettings.FullScreenKey, DisplaySettings.VSyncKey,
        GameSettings.MusicVolume, GameSettings.EffectsVolume, GameSettings.AmbienceVolume,
    };

    /// <summary>Whether <paramref name="key"/> is one the game keeps its progress or settings under (a character's unlock must not be).</summary>
    public static bool IsGameKey(string key) => GameKeys.Contains(key);

    public static int GetCurrentScene(int whenMissing = 0) => Settings.GetInt(CurrentScene, whenMissing);
    public static void SetCurrentScene(int level) => Settings.SetInt(CurrentScene, level);
    public static bool HasCurrentScene => Settings.HasKey(CurrentScene);

    public static int GetHighestLevel(int whenMissing = 0) => Settings.GetInt(HighestLevel, whenMissing);
    public static void SetHighestLevel(int level) => Settings.SetInt(HighestLevel, level);

    public static int GetNextLevelSelection() => Settings.GetInt(NextLevelSelection);
    public static void SetNextLevelSelection(int flag) => Settings.SetInt(NextLevelSelection, flag);

    public static int GetRate() => Settings.GetInt(Rate);
    public static void SetRate(int flag) => Settings.SetInt(Rate, flag);

    public static int GetCC() => Settings.GetInt(CC);
    public static void SetCC(int index) => Settings.SetInt(CC, index);

    public static void SetTu(int flag) => Settings.SetInt(Tu, flag);

    public static int GetTermsShown() => Settings.GetInt(TermsShown);
    public static void SetTermsShown(int flag) => Settings.SetInt(TermsShown, flag);

    public static int GetUserConsent() => Settings.GetInt(UserConsent);
    public static void SetUserConsent(int flag) => Settings.SetInt(UserConsent, flag);

    /// <summary>The stored text, or null when no reward has been seen yet.</summary>
    public static string? GetLastDateTime() => Settings.HasKey(LastDateTime) ? Settings.GetString(LastDateTime) : null;
    public static void SetLastDateTime(string text) => Settings.SetString(LastDateTime, text);

    /// <summary>A character is unlocked exactly when the key named by its object name exists.</summary>
    public static bool IsCharacterUnlocked(string objectName) => !string.IsNullOrEmpty(objectName) && Settings.HasKey(objectName);
    public static void UnlockCharacter(string objectName)
    {
        if (string.IsNullOrEmpty(objectName)) { Log.Warning("A character with no object name cannot be unlocked."); return; }
        Settings.SetInt(objectName, 1);
    }
}
