using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Ads;

namespace Duoform.Game.Tests.frontend;

/// <summary>On every screen where a banner shows, nothing the player presses sits under it, whatever the window's shape.</summary>
public sealed class BannerClearanceTests : GameTest
{
    public BannerClearanceTests()
    {
        GameScenes.Register();
        AdMediation.Instance.Initialize(true);
    }

    private static readonly string[] Screens =
    {
        "main", "exit", "reward", "terms", "settings", "levels", "levels-locked", "level-gate", "characters", "characters-locked",
        "pause", "fail", "play-gate", "play-settings",
    };

    private static readonly (int W, int H)[] Windows = { (1280, 720), (1280, 800), (1024, 768), (1280, 1024), (1920, 1080) };

    public static IEnumerable<object[]> Cases() =>
        from s in Screens from w in Windows select new object[] { s, w.W, w.H };

    private static void Click(string name)
    {
        Assert.True(UIEvents.Click(name), name);
        Frames(1);
    }

    /// <summary>Opens <paramref name="screen"/> the way a player gets there, with the banner of that place up.</summary>
    private static void Open(string screen)
    {
        var ads = AdMediation.Instance;
        if (screen.StartsWith("pause", StringComparison.Ordinal) || screen.StartsWith("fail", StringComparison.Ordinal) || screen.StartsWith("play", StringComparison.Ordinal))
        {
            Settings.SetInt(StoredKeys.CurrentScene, 1);
            SceneManager.LoadSceneNow(GameScenes.Gameplay);
            Seconds(1.2f);
            if (screen is "pause" or "play-settings") PressOnce(Key.Escape);
            else LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
            Frames(1);
            if (screen == "play-gate") Click("Video Button");
            if (screen == "play-settings") Click("Settings Button");
            return;
        }
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
        ads.CloseInterstitial();
        // The strip comes 3 s after the menu opens.
        Seconds(3.2f);
        if (screen == "reward") return;
        Click("Claim Button");
        switch (screen)
        {
            case "exit": PressOnce(Key.Escape); break;
            case "terms": Click("Privacy Button"); break;
            case "settings": Click("Settings Button"); break;
            case "main": break;
            default:
                Click("Play Button");
                if (screen is "levels-locked" or "level-gate") Click("Level 2 Button");
                if (screen == "level-gate") Click("Unlock With Video Button");
                if (screen.StartsWith("characters", StringComparison.Ordinal)) Click("Next Button");
                // The second hero is locked: its unlock offer stands where Select stood.
                if (screen == "characters-locked") { Click("Next Character Button"); Seconds(1f); }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NothingThePlayerPresses_SitsUnderTheBanner(string screen, int width, int height)
    {
        Input.Next.ScreenWidth = width;
        Input.Next.ScreenHeight = height;
        Open(screen);

        var ads = AdMediation.Instance;
        // The settings cover too much of the screen to keep clear: the banner gives way while they are open.
        if (screen.EndsWith("settings", StringComparison.Ordinal))
        {
            Assert.Null(ads.ShownBanner);
            return;
        }
        Assert.NotNull(ads.ShownBanner);
        var banner = GameObject.Find(ads.ShownBanner == 0 ? "Test Banner" : "Test Medium Rectangle")!.GetComponent<RectTransform>()!.GetScreenRect();
        var covered = new List<string>();
        int buttons = 0;
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            if (!b.IsInteractable() || Canvas.RootOf(b.GameObject)?.SortOrder >= AdMediation.CanvasSortOrder) continue;
            buttons++;
            if (b.GetComponent<RectTransform>()!.GetScreenRect().Overlaps(banner)) covered.Add(b.GameObject.Name);
        }
        Assert.True(buttons > 1, "no buttons on screen");
        Assert.Empty(covered);
    }

    [Fact]
    public void TheBannerThatGaveWayToTheSettings_ComesBackAsTheyClose()
    {
        Open("settings");
        PressOnce(Key.Escape);
        Assert.Equal(0, AdMediation.Instance.ShownBanner);

        Open("play-settings");
        Assert.Null(AdMediation.Instance.ShownBanner);
        PressOnce(Key.Escape);
        Assert.Equal(1, AdMediation.Instance.ShownBanner);
        Assert.NotNull(GameObject.Find("Pause Panel"));
    }
}
