/*
 * Works the menu and level panels by key and pad presses, then checks which button has the focus
 * and which panels are still up. Open and OpenCard bring up a starting screen by name, clicking
 * through the panels on the way; Press then plays the input, and the assertions read the result
 * from the live scene through Focus and GameObject.Find. The stored settings steer the start: the
 * constructor writes them before any scene loads, so the menu opens without asking for the terms.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Game.scenes;
using Duoform.Game.ui;
using Duoform.Game.level;
using Duoform.Platform;
using Duoform.Platform.Ads;

namespace Duoform.Game.Tests.frontend;

/// <summary>Every panel of the menu and of a level worked by keys and pad alone: where the focus goes, and what it presses.</summary>
public sealed class MenuFocusPanelsTests : GameTest
{
    public MenuFocusPanelsTests()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.TermsShown, 1);
        Settings.SetInt(StoredKeys.UserConsent, 1);
    }

    /// <summary>
    /// Looked up afresh on each read, so it follows scene loads; a MenuFocus kept in a field would
    /// belong to the scene before.
    /// </summary>
    private static MenuFocus Focus => EngineObject.FindObjectOfType<MenuFocus>()!;

    /// <summary>Presses each of the space-separated keys ("Down", "Enter") or pad buttons ("pad:DpadDown") in turn.</summary>
    private static void Press(string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The four characters of "pad:" are cut off before parsing, so "pad:East" becomes
            // GamepadButton.East. Enum.Parse throws on an unknown or wrongly cased name, so a
            // misspelt table row fails instead of pressing nothing.
            if (k.StartsWith("pad:", StringComparison.Ordinal)) PressOnce(Enum.Parse<GamepadButton>(k[4..]));
            else PressOnce(Enum.Parse<Key>(k));
        }
    }

    /// <summary>Opens the menu with the day's reward card up, as a first run does.</summary>
    private static void OpenMenu()
    {
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(2);
    }

    /// <summary>
    /// Brings up the named panel and leaves it ready for input. "pause" takes its own way through
    /// the gameplay scene; the others start from the menu with the reward card up, and all but
    /// "reward" claim it first.
    /// </summary>
    private static void Open(string panel)
    {
        if (panel == "pause")
        {
            Settings.SetInt(StoredKeys.CurrentScene, 1);
            SceneManager.LoadSceneNow(GameScenes.Gameplay);
            Seconds(1.2f);
            Press("Escape");
            return;
        }
        OpenMenu();
        if (panel == "reward") return;
        Assert.True(UIEvents.Click("Claim Button"));
        Frames(1);
        // "main" has no case here: once the reward is claimed, the menu itself is the panel
        // wanted. "characters" lies behind level select, hence its two clicks.
        switch (panel)
        {
            case "exit": Press("Escape"); break;
            case "levels": UIEvents.Click("Play Button"); break;
            case "characters": UIEvents.Click("Play Button"); UIEvents.Click("Next Button"); break;
            case "settings": UIEvents.Click("Settings Button"); break;
        }
        Frames(1);
    }

    /// <summary>
    /// Each row gives a panel, the presses and the button that must end up focused. On the main
    /// menu four Downs reach Settings, and six Downs with an Up end there too, which fits a column
    /// that stops one button below Settings instead of wrapping to the top.
    /// </summary>
    [Theory]
    [InlineData("reward", "Down", "Claim Button")]
    [InlineData("main", "Down Down", "Rate Button")]
    [InlineData("main", "pad:DpadDown pad:DpadDown pad:DpadDown pad:DpadDown", "Settings Button")]
    [InlineData("main", "Down Down Down Down Down Down Up", "Settings Button")]
    [InlineData("exit", "Right Right", "Exit No Button")]
    [InlineData("levels", "Right Right", "Level 2 Button")]
    [InlineData("levels", "pad:DpadRight pad:DpadRight pad:DpadDown", "Level Select Back Button")]
    [InlineData("characters", "Down Down", "Select Button")]
    [InlineData("characters", "Down Down Down", "Character Select Back Button")]
    [InlineData("settings", "Down Down", "Music Down Button")]
    [InlineData("settings", "Down Down Right Down", "Effects Up Button")]
    [InlineData("settings", "Right Right Enter Down", "Key Transform Button")]
    [InlineData("settings", "Right Right Enter Down Right Down", "Pad Jump Button")]
    [InlineData("pause", "Down Down", "Settings Button")]
    [InlineData("pause", "pad:DpadDown pad:DpadDown pad:DpadDown pad:DpadDown", "Back Button")]
    public void TheFocus_MovesBetweenThePanelsButtons(string panel, string keys, string expected)
    {
        Open(panel);
        // The way the focus went, for the failure message.
        var trail = new List<string>();
        // Keys are pressed one at a time so that the trail holds the focus after each; "-" stands
        // for no focus.
        foreach (var k in keys.Split(' ')) { Press(k); trail.Add(Focus.Focused?.GameObject.Name ?? "-"); }
        Assert.True(expected == Focus.Focused?.GameObject.Name, string.Join(" > ", trail));
        Assert.True(Focus.Shown);
    }

    /// <summary>
    /// A panel counts as open when Find returns it, so the last column says whether it must still
    /// be found after the presses. Enter rows need the right button focused first: four Downs and
    /// Enter on the main menu open Settings, as the focus table above has it.
    /// </summary>
    [Theory]
    [InlineData("reward", "Enter", "Daily Reward Panel", false)]
    [InlineData("main", "Down Down Down Down Enter", "Settings Panel", true)]
    [InlineData("exit", "Right Right Enter", "Exit Panel", false)]
    [InlineData("settings", "Escape", "Settings Panel", false)]
    [InlineData("settings", "pad:East", "Settings Panel", false)]
    [InlineData("pause", "Down Down Enter", "Settings Panel", true)]
    [InlineData("pause", "pad:East", "Pause Panel", false)]
    public void ConfirmAndBack_WorkThePanel(string panel, string keys, string shown, bool open)
    {
        Open(panel);
        Press(keys);
        Assert.Equal(open, GameObject.Find(shown) is not null);
    }

    [Fact]
    public void OnCharacterSelect_LeftAndRightTurnTheCarousel_AndLeaveTheFocusWhereItIs()
    {
        Open("characters");
        var selector = UIEvents.Find<ZebSelectorManager>("Character Guns")!;
        // The focus has to be on Select before the sideways presses, or the test could not tell
        // that they leave it alone.
        Press("Down Down");
        Assert.Equal("Select Button", Focus.Focused?.GameObject.Name);
        // Two steps right and one left are a net step of one, so Selected goes from 0 to 1. Mixing
        // keys with the pad shows that both turn the same carousel.
        Press("Right Right pad:DpadLeft");
        Assert.Equal(1, selector.Selected);
        // The second hero is locked: its unlock offer stands where Select stood, and has the focus.
        Assert.Equal("Watch Video Button", Focus.Focused?.GameObject.Name);
        Press("pad:DpadLeft");
        Assert.Equal("Select Button", Focus.Focused?.GameObject.Name);
    }

    /// <summary>Opens a card over a screen, as a player meets it.</summary>
    private static void OpenCard(string card)
    {
        switch (card)
        {
            // The ads are initialised before the menu loads, and the interstitial must then be up
            // over it. OpenMenu has already run its frames, so this case returns early.
            case "ad":
                AdMediation.Instance.Initialize(true);
                OpenMenu();
                Assert.NotNull(AdMediation.Instance.ShownInterstitial);
                return;
            case "reward": OpenMenu(); return;
            case "exit": Open("exit"); return;
            // The gate is reached from a failed level: Fail brings up the offer and Video Button
            // opens the card over it.
            case "play-gate":
                Settings.SetInt(StoredKeys.CurrentScene, 1);
                SceneManager.LoadSceneNow(GameScenes.Gameplay);
                Seconds(1.2f);
                LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
                Frames(1);
                Assert.True(UIEvents.Click("Video Button"));
                break;
            // Serves "terms" and "gate". Both claim the daily reward first, to get its card out of
            // the way.
            default:
                OpenMenu();
                Assert.True(UIEvents.Click("Claim Button"));
                if (card == "terms") Assert.True(UIEvents.Click("Privacy Button"));
                else
                {
                    // The first locked level's video unlock.
                    Assert.True(UIEvents.Click("Play Button"));
                    Assert.True(UIEvents.Click("Level 2 Button"));
                    Assert.True(UIEvents.Click("Unlock With Video Button"));
                }
                break;
        }
        Frames(1);
    }

    /// <summary>
    /// The panels OnScreenBesides looks for. A panel missing from this list can open or close
    /// without the back key test noticing, so a new screen needs its name here.
    /// </summary>
    private static readonly string[] Screens =
    {
        "Main Menu Panel", "Exit Panel", "Level Select Panel", "Character Select Panel", "Settings Panel", "Daily Reward Panel",
        "Terms Panel", "Watch Video Panel", "Gameplay Panel", "Pause Panel", "Fail Panel",
    };

    /// <summary>What is on screen besides <paramref name="card"/>.</summary>
    private static string OnScreenBesides(string card) =>
        string.Join(", ", Screens.Where(n => n != card && GameObject.Find(n) is not null)) + $"; time scale {Time.TimeScale:0.###}";

    /// <summary>
    /// The card column picks the route in OpenCard, while cardName is the object that must go. One
    /// route can serve both Escape and the pad's East.
    /// </summary>
    [Theory]
    [InlineData("reward", "Escape", "Daily Reward Panel")]
    [InlineData("reward", "pad:East", "Daily Reward Panel")]
    [InlineData("terms", "Escape", "Terms Panel")]
    [InlineData("exit", "pad:East", "Exit Panel")]
    [InlineData("gate", "Escape", "Watch Video Panel")]
    [InlineData("gate", "pad:East", "Watch Video Panel")]
    [InlineData("play-gate", "Escape", "Watch Video Panel")]
    [InlineData("play-gate", "pad:East", "Watch Video Panel")]
    [InlineData("ad", "Escape", "Test Interstitial")]
    public void TheBackKey_WithACardUp_ClosesThatCard_AndLeavesTheScreenBeneathAsItWas(string card, string key, string cardName)
    {
        OpenCard(card);
        // Without this check a card that never opened would pass the null check after the press.
        Assert.NotNull(GameObject.Find(cardName));
        // The snapshot joins the other panels' names with the time scale, so a card that closes
        // but resumes or stops the game beneath it fails the comparison.
        string beneath = OnScreenBesides(cardName);
        // Read only once the card is up, because some routes claim the reward on the way; what
        // matters is that the press itself changes nothing.
        string? lastClaim = Settings.GetString(StoredKeys.LastDateTime, "");

        Press(key);

        Assert.Null(GameObject.Find(cardName));
        Assert.Equal(beneath, OnScreenBesides(cardName));
        // Closed is not claimed, and a cancelled gate pays nothing.
        Assert.Equal(lastClaim, Settings.GetString(StoredKeys.LastDateTime, ""));
        // Level 2 is what the menu's gate offers, so a highest level of 1 shows that cancelling
        // did not unlock it.
        Assert.Equal(1, ZebGlobalGameManager.Instance.getHighestUnlockedLevel());
        Assert.DoesNotContain(AdMediation.Instance.Requests, r => r.Call == AdCall.ShowRewardedVideo);
    }
}
