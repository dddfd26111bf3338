using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Ads;

namespace Duoform.Game.Tests.frontend;

/// <summary>On every screen, whatever the window's shape, all the player presses is on screen and none of it under a banner.</summary>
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
        // Places that promise no banner: only that all of it is on screen and apart.
        "interstitial", "play-video", "won", "rate",
    };

    private static readonly Dictionary<string, string> Shows = new()
    {
        ["interstitial"] = "Test Interstitial", ["play-video"] = "Test Rewarded Video", ["won"] = "Complete Panel", ["rate"] = "Rate Panel",
    };

    private static readonly HashSet<string> LevelScreens = new() { "pause", "fail", "play-gate", "play-settings", "play-video", "won", "rate" };

    // 16:9, 16:10, 4:3, 5:4, 16:9 large and 21:9, where a canvas matched half to width and half to height came out under 720 units tall.
    private static readonly (int W, int H)[] Windows = { (1280, 720), (1280, 800), (1024, 768), (1280, 1024), (1920, 1080), (2560, 1080) };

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
        if (LevelScreens.Contains(screen))
        {
            // The first level ends on the completion panel, the later ones ask for a rating first.
            Settings.SetInt(StoredKeys.CurrentScene, screen == "rate" ? 2 : 1);
            SceneManager.LoadSceneNow(GameScenes.Gameplay);
            Seconds(1.2f);
            if (screen is "pause" or "play-settings") PressOnce(Key.Escape);
            else if (screen is "won" or "rate") { LocalGameManager.Instance.OnComplete(); Seconds(1.5f); }
            else LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
            Frames(1);
            if (screen is "play-gate" or "play-video") Click("Video Button");
            if (screen == "play-video") { Click("Video Gate Watch Button"); Seconds(1f); }
            if (screen == "play-settings") Click("Settings Button");
            return;
        }
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
        if (screen == "interstitial") return;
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
    public void EverythingThePlayerPresses_IsOnScreenAndClearOfTheBanner(string screen, int width, int height)
    {
        Input.Next.ScreenWidth = width;
        Input.Next.ScreenHeight = height;
        Open(screen);

        if (Shows.TryGetValue(screen, out var shown)) Assert.True(GameObject.Find(shown) is { ActiveInHierarchy: true }, shown);

        var window = new Rect(0, 0, width, height);
        var offScreen = new List<string>();
        var reachable = new List<(string Name, Transform At, Rect Seen)>();
        foreach (var s in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (!s.IsInteractable() || VisiblePart(s.GetComponent<RectTransform>()!) is not { } seen) continue;
            if (seen.X < window.X - 0.5f || seen.Y < window.Y - 0.5f || seen.XMax > window.XMax + 0.5f || seen.YMax > window.YMax + 0.5f)
                offScreen.Add($"{s.GameObject.Name} {seen}");
            if (UIEvents.IsReachable(s.GameObject)) reachable.Add((s.GameObject.Name, s.Transform, seen));
        }
        Assert.Empty(offScreen);
        // Squeezed into too little height, one row of buttons ran into the next.
        var crowded = from a in reachable from b in reachable
            where string.CompareOrdinal(a.Name, b.Name) < 0 && !a.At.IsChildOf(b.At) && !b.At.IsChildOf(a.At) && a.Seen.Overlaps(b.Seen)
            select a.Name + " / " + b.Name;
        Assert.Empty(crowded);

        var ads = AdMediation.Instance;
        // The settings cover too much of the screen to keep clear: the banner gives way while they are open.
        if (screen.EndsWith("settings", StringComparison.Ordinal))
        {
            Assert.Null(ads.ShownBanner);
            return;
        }
        if (Array.IndexOf(Screens, screen) >= Array.IndexOf(Screens, "interstitial") && ads.ShownBanner is null) return;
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

    /// <summary>The part of <paramref name="rect"/> its masks let show (the level thumbs of other pages show none), or null.</summary>
    private static Rect? VisiblePart(RectTransform rect)
    {
        var r = rect.GetScreenRect();
        for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() is null || t.GameObject.GetComponent<RectTransform>() is not { } mask) continue;
            var m = mask.GetScreenRect();
            float x = MathF.Max(r.X, m.X), y = MathF.Max(r.Y, m.Y), xMax = MathF.Min(r.XMax, m.XMax), yMax = MathF.Min(r.YMax, m.YMax);
            if (xMax <= x || yMax <= y) return null;
            r = new Rect(x, y, xMax - x, yMax - y);
        }
        return r;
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
