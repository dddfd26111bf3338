/*
 * Builds the main menu's screens in code on one canvas and wires their buttons to MainUIHandler
 * and the character selector by method name. Build runs the panel builders in turn; each creates
 * its own subtree, stores what the handler needs later (buttons, thumbs, loading bar) in the
 * handler's fields and returns its root object. Every panel built here except the main one is
 * returned switched off, so the menu opens on the main screen. The handler stays inactive until
 * those fields and the focus layers are filled. Offsets grow rightwards and downwards, so a
 * negative y from a bottom anchor moves up. The padlock and glow pictures are computed pixel by
 * pixel rather than loaded.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.frontend;
using Duoform.Game.level;
using Duoform.Game.ui;
using Duoform.Platform;

namespace Duoform.Game.scenes;

/// <summary>The main menu's screens on the menu canvas: main, exit question, level select, character select, loading; and the focus that works them by keys and pad.</summary>
internal static class MenuScreens
{
    /// <summary>Level thumbs side by side on one screen of the level select view.</summary>
    public const int ThumbsPerScreen = 3;
    /// <summary>
    /// Width of one page of level thumbs. It serves both as the viewport's width and as the
    /// distance between pages, so a page at rest fills the viewport exactly with no neighbour
    /// showing.
    /// </summary>
    private const float ScreenWidth = 1080f;
    private static readonly Vector2 ThumbSize = new(310, 330);
    /// <summary>
    /// The strip along the bottom that the banner ad (banner 0, 80 high, 2 off the edge) may cover:
    /// what the player presses stays above it, and so do the hints.
    /// </summary>
    public const float BannerBand = 90f;
    /// <summary>The lowest row of buttons: centred this far above the bottom edge, clear of the banner and of the hint under it.</summary>
    private const float LowRow = BannerBand + 75f;

    /// <summary>
    /// Creates the handler, then the panels, then the focus, and returns the handler with all of
    /// them assigned. The caller relies on that: it reads mainMenuPanel, videoADhandler and
    /// menuFocus straight away and puts its own cards in front of the layers set here.
    /// </summary>
    public static MainUIHandler Build(Transform root)
    {
        var ui = new GameObject("Main UI Handler").AddComponent<MainUIHandler>();
        ui.videoADhandler = VideoGateRig.Build();
        // Built inactive, so the handler's creation sees every screen it switches.
        ui.GameObject.SetActive(false);

        ui.mainMenuPanel = MainPanel(root, ui);
        ui.exitPanel = ExitPanel(root, ui);
        ui.levelSelectPanel = LevelSelectPanel(root, ui);
        // The selector is created along with this panel and comes back through the out parameter;
        // its links to the handler and the video gate are only filled in below, before the handler
        // is activated.
        ui.characterSelectPanel = CharacterSelectPanel(root, ui, out var selector);
        ui.characterGuns = selector.GameObject;
        selector.mainUI = ui;
        selector.videoADhandler = ui.videoADhandler;
        var focus = new GameObject("Menu Focus", root).AddComponent<MenuFocus>();
        // Settings needs the focus object, so the focus is created first, while its frame and
        // layers wait until the last panel exists.
        ui.settingsMenu = SettingsRig.Build(root, focus);
        ui.loadingPanel = LoadingPanel(root, ui);

        focus.frame = UiKit.FocusFrame();
        // Listed from what covers to what is covered: loading, settings and the exit question come
        // before the screens they can lie over. The scene later prepends its cards on the same
        // principle, so a new overlay belongs near the front.
        focus.layers = new[] { ui.loadingPanel, ui.settingsMenu.GameObject, ui.exitPanel, ui.mainMenuPanel, ui.levelSelectPanel, ui.characterSelectPanel };
        // Left and right turn the carousel there.
        focus.verticalOnly = new[] { ui.characterSelectPanel };
        ui.menuFocus = focus;

        // Everything the handler refers to must be assigned above this line; a build step moved
        // below it would run with the handler already active.
        ui.GameObject.SetActive(true);
        return ui;
    }

    private static GameObject MainPanel(Transform root, MainUIHandler ui)
    {
        var panel = UiKit.Group("Main Menu Panel", root);
        var p = panel.Transform;
        UiKit.Box("Stripe", p, UiKit.Top, new Vector2(0, 150), new Vector2(1280, 6), UiKit.Emerald, 0f);
        UiKit.Label("Title", p, "DUOFORM", 84, UiKit.Top, new Vector2(0, 80), new Vector2(900, 100), color: UiKit.Accent, bold: true);
        UiKit.Label("Subtitle", p, "One hero, two forms, one city", 28, UiKit.Top, new Vector2(0, 186), new Vector2(900, 40));
        // Five rows 76 apart with buttons 64 high leave gaps of 12. The last is centred 204 below
        // the middle, so on a 720-high canvas its lower edge is 360 - 236 = 124 above the bottom,
        // just over the hint's top at 123. A sixth row would run into the hint.
        var size = new Vector2(340, 64);
        UiKit.Button("Play Button", p, "Play", UiKit.Center, new Vector2(0, -100), size, UiKit.ButtonGreen, ui, nameof(MainUIHandler.mmpPlayButtonPressed), 34);
        UiKit.Button("Rate Button", p, "Rate", UiKit.Center, new Vector2(0, -24), size, UiKit.ButtonBlue, ui, nameof(MainUIHandler.mmpRateUsPressed));
        UiKit.Button("More Games Button", p, "More Games", UiKit.Center, new Vector2(0, 52), size, UiKit.ButtonBlue, ui, nameof(MainUIHandler.mmpMoreGamesPressed));
        UiKit.Button("Settings Button", p, "Settings", UiKit.Center, new Vector2(0, 128), size, UiKit.ButtonBlue, ui, nameof(MainUIHandler.mmpSettingsPressed));
        UiKit.Button("Exit Button", p, "Exit", UiKit.Center, new Vector2(0, 204), size, UiKit.ButtonGrey, ui, nameof(MainUIHandler.Exit));
        Hint(p, "Mouse, or arrows / D-pad to move, Enter / A to choose, Esc / B to go back");
        return panel;
    }

    private static GameObject ExitPanel(Transform root, MainUIHandler ui)
    {
        var cover = UiKit.Cover("Exit Panel", root, UiKit.Dim);
        var p = cover.Transform;
        UiKit.Box("Exit Card", p, UiKit.Center, Vector2.Zero, new Vector2(560, 280), UiKit.PanelSolid, 20f);
        UiKit.Label("Exit Question", p, "Leave the game?", 40, UiKit.Center, new Vector2(0, -70), new Vector2(520, 60), bold: true);
        UiKit.Button("Exit Yes Button", p, "Yes", UiKit.Center, new Vector2(-120, 60), new Vector2(200, 64), UiKit.Danger, ui, nameof(MainUIHandler.OnYesExit));
        // Calls the same Exit method as the main panel's Exit button, so a change to that method
        // affects both opening the question and declining it.
        var no = UiKit.Button("Exit No Button", p, "No", UiKit.Center, new Vector2(120, 60), new Vector2(200, 64), UiKit.ButtonGrey, ui, nameof(MainUIHandler.Exit));
        // Naming No as the back button makes going back decline the question rather than leave the
        // game.
        cover.GameObject.AddComponent<FocusLayer>().backButton = no;
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    /// <summary>
    /// Lays the thumbs out in pages inside a masked viewport, one per catalogue number, and gives
    /// the handler the scroll view, the thumbs and the two buttons it needs to reach later.
    /// </summary>
    private static GameObject LevelSelectPanel(Transform root, MainUIHandler ui)
    {
        var panel = UiKit.Group("Level Select Panel", root);
        var p = panel.Transform;
        UiKit.Label("Level Select Title", p, "Choose a level", 48, UiKit.Top, new Vector2(0, 70), new Vector2(900, 60), color: UiKit.Accent, bold: true);

        int n = LevelCatalog.Count;
        // Rounds up, so a part-filled page counts: 7 levels give (7 + 2) / 3 = 3 pages. An empty
        // catalogue would give 0, which Max raises to 1.
        int screens = Math.Max(1, (n + ThumbsPerScreen - 1) / ThumbsPerScreen);
        // 360 high and centred 35 above the middle, so its lower edge is 215 above the canvas
        // bottom, clear of the button row whose top is at 197. The fill is all but invisible.
        var viewport = UiKit.Box("Level Scroll View", p, UiKit.Center, new Vector2(0, -35), new Vector2(ScreenWidth, ThumbSize.Y + 30), new Color(0f, 0f, 0f, 0.001f), 0f);
        // The box is there to be hit by the pointer, including in the gaps between thumbs,
        // although it can't be seen.
        viewport.RaycastTarget = true;
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiKit.Group("Level Scroll Content", viewport.Transform).GetComponent<RectTransform>()!;
        var view = viewport.GameObject.AddComponent<PagedScrollView>();
        view.content = content;
        view.screenWidth = ScreenWidth;
        view.screenCount = screens;
        ui.scSnap = view;

        // Made once before the loop and shared by the thumbs, since each texture is computed pixel
        // by pixel.
        var padlock = Sprite.Create(PadlockTexture(), "Padlock");
        var glow = Sprite.Create(InnerGlowTexture(), "Selected Glow");
        // Indexed from 0, while level numbers start at 1: level n sits at allThumbs[n - 1].
        ui.allThumbs = new UILevelSelectThumb[n];
        // Thumb width plus a gap of 40, so 350. Three thumbs span 2 * 350 + 310 = 1010, which fits
        // the 1080 page; a larger gap or a fourth thumb needs these sizes worked out again.
        float step = ThumbSize.X + 40f;
        for (int i = 0; i < n; i++)
        {
            int number = i + 1, screen = i / ThumbsPerScreen, slot = i % ThumbsPerScreen;
            // A number whose level file was left out keeps its place, so the others keep theirs.
            var level = LevelCatalog.Find(i + 1);
            // Subtracting the middle slot centres the row on its page: slots 0, 1 and 2 land at
            // -350, 0 and 350. Level 5 has i = 4, so page 1 and slot 1, which puts it at x = 1080.
            var offset = new Vector2(screen * ScreenWidth + (slot - (ThumbsPerScreen - 1) * 0.5f) * step, 0);
            // The press passes the level's number, not its array index. The number is declared
            // inside the loop, so each button's binding has its own value.
            var button = UiKit.Button($"Level {number} Button", content.Transform, "", UiKit.Center, offset, ThumbSize, UiKit.PanelDark,
                e => e.Bind(ui, nameof(MainUIHandler.lspLevelThumbPressed), number));
            var t = button.Transform;
            UiKit.Label("Number", t, $"LEVEL {number}", 24, UiKit.Top, new Vector2(0, 34), new Vector2(280, 30), color: UiKit.Emerald, bold: true);
            UiKit.Label("Name", t, level?.Title ?? "Unavailable", 30, UiKit.Top, new Vector2(0, 80), new Vector2(290, 40), bold: true);
            UiKit.Label("Brief", t, level?.Brief ?? "This level could not be read.", 20, UiKit.Top, new Vector2(0, 160), new Vector2(270, 110));
            var thumb = button.GameObject.AddComponent<UILevelSelectThumb>();
            // Covers the whole thumb and parents the padlock and caption, so switching this one
            // object hides or shows the entire locked look.
            var veil = UiKit.Box($"Level {number} Lock", t, UiKit.Center, Vector2.Zero, ThumbSize, new Color(0.02f, 0.03f, 0.05f, 0.72f), 14f);
            veil.RectTransform.Stretch();
            var icon = UiKit.Box("Padlock", veil.Transform, UiKit.Center, new Vector2(0, 10), new Vector2(96, 96), Color.White, 0f);
            icon.Sprite = padlock;
            UiKit.Label("Locked", veil.Transform, "LOCKED", 24, UiKit.Center, new Vector2(0, 90), new Vector2(280, 30), color: UiKit.Danger, bold: true);
            thumb.lockImage = veil;
            // Over the padlock, so the first locked level shows it too when picked.
            thumb.selectedImage = SelectedMark($"Level {number} Selected", t, glow);
            ui.allThumbs[i] = thumb;
        }

        // Centred 590 from the middle and 64 wide, each arrow covers 558 to 622: outside the
        // viewport's edge at 540 and inside the 1280-wide canvas's edge at 640.
        var arrow = new Vector2(64, 120);
        UiKit.Button("Previous Levels Button", p, "<", UiKit.Center, new Vector2(-ScreenWidth * 0.5f - 50, -35), arrow, UiKit.ButtonGrey,
            ui, nameof(MainUIHandler.lspPreviousLevelScrollPressed), 44);
        UiKit.Button("Next Levels Button", p, ">", UiKit.Center, new Vector2(ScreenWidth * 0.5f + 50, -35), arrow, UiKit.ButtonGrey,
            ui, nameof(MainUIHandler.lspNextLevelScrollPressed), 44);

        var size = new Vector2(300, 64);
        UiKit.Button("Level Select Back Button", p, "Back", UiKit.Bottom, new Vector2(-400, -LowRow), new Vector2(200, 64), UiKit.ButtonGrey,
            ui, nameof(MainUIHandler.lspBackButtonPressed));
        // Kept on the handler, as is Next below, because it needs to reach these two later; Back
        // needs no such reference.
        ui.unlockWithVideoButton = UiKit.Button("Unlock With Video Button", p, "Unlock with video", UiKit.Bottom, new Vector2(0, -LowRow), size,
            UiKit.ButtonBlue, ui, nameof(MainUIHandler.lspUnlockWithWatchVideoPressed)).GameObject;
        ui.nextButton = UiKit.Button("Next Button", p, "Next", UiKit.Bottom, new Vector2(400, -LowRow), new Vector2(200, 64), UiKit.ButtonGreen,
            ui, nameof(MainUIHandler.lspNextButtonPressed), 32).GameObject;
        Hint(p, "Open levels: pick one, then Next. The first locked level can be opened by a video.");
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the carousel and the controls around it. The controls hang under one Selector Menu
    /// group, handed to the selector so that it can switch them together, while the title and hint
    /// stay on the panel itself.
    /// </summary>
    private static GameObject CharacterSelectPanel(Transform root, MainUIHandler ui, out ZebSelectorManager selector)
    {
        var panel = UiKit.Group("Character Select Panel", root);
        var p = panel.Transform;
        UiKit.Label("Character Select Title", p, "Choose your hero", 48, UiKit.Top, new Vector2(0, 70), new Vector2(900, 60), color: UiKit.Accent, bold: true);
        // Held in a local because C# does not let a lambda capture an out parameter, and the arrow
        // bindings below are lambdas.
        var carousel = CharacterCarousel.Build(ui);
        selector = carousel;
        var menu = UiKit.Group("Selector Menu", p);
        var m = menu.Transform;
        selector.selectorMenu = menu;
        var arrow = new Vector2(72, 120);
        // The bound argument is the direction: false for the previous character, true for the
        // next.
        var previous = UiKit.Button("Previous Character Button", m, "<", UiKit.Center, new Vector2(-420, 20), arrow, UiKit.ButtonGrey,
            e => e.Bind(carousel, nameof(ZebSelectorManager.Pressed), false), 44);
        var next = UiKit.Button("Next Character Button", m, ">", UiKit.Center, new Vector2(420, 20), arrow, UiKit.ButtonGrey,
            e => e.Bind(carousel, nameof(ZebSelectorManager.Pressed), true), 44);
        var lockSprite = UiKit.Box("Lock Sprite", m, UiKit.Center, new Vector2(0, -30), new Vector2(120, 120), Color.White, 0f);
        lockSprite.Sprite = Sprite.Create(PadlockTexture(), "Padlock");
        UiKit.Label("Lock Caption", lockSprite.Transform, "LOCKED", 28, UiKit.Center, new Vector2(0, 92), new Vector2(300, 36), color: UiKit.Danger, bold: true);
        selector.lockSprite = lockSprite.GameObject;
        var size = new Vector2(300, 64);
        // Select and the video button occupy the same place, 227 above the bottom edge, so only
        // one should show at a time; the selector receives both below.
        var select = UiKit.Button("Select Button", m, "Select", UiKit.Bottom, new Vector2(0, -LowRow - 62), size, UiKit.ButtonGreen,
            selector, nameof(ZebSelectorManager.Select), 32);
        var unlock = UiKit.Button("Watch Video Button", m, "Unlock with video", UiKit.Bottom, new Vector2(0, -LowRow - 62), size, UiKit.ButtonBlue,
            selector, nameof(ZebSelectorManager.watchVideoButtonPressed));
        selector.normalSelectButton = select.GameObject;
        selector.watchVideoButton = unlock.GameObject;
        // Down from an arrow is the choice under the hero, not the Back below it that lies nearer in line.
        foreach (var a in new[] { previous, next }) a.GameObject.AddComponent<FocusLinks>().down = new[] { select, unlock };
        // Centred 153 up and 56 high, it spans 125 to 181 above the bottom: between the hint's top
        // at 123 and the Select button's lower edge at 195.
        UiKit.Button("Character Select Back Button", m, "Back", UiKit.Bottom, new Vector2(0, -LowRow + 12), new Vector2(200, 56), UiKit.ButtonGrey,
            selector, nameof(ZebSelectorManager.backMenuButtonPressed));
        Hint(p, "Left / right, a drag or a click turns the heroes; click the front one (or Select) to play");
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A fully opaque cover, unlike the dimmed exit question, so nothing of the menu shows behind
    /// it. The bar is stored on the handler and starts at 0.
    /// </summary>
    private static GameObject LoadingPanel(Transform root, MainUIHandler ui)
    {
        var cover = UiKit.Cover("Loading Panel", root, new Color(0.03f, 0.05f, 0.08f, 1f));
        var p = cover.Transform;
        UiKit.Label("Loading Title", p, "DUOFORM", 72, UiKit.Center, new Vector2(0, -120), new Vector2(900, 90), color: UiKit.Accent, bold: true);
        ui.loadingBar = UiKit.Bar("Loading Bar", p, UiKit.Center, new Vector2(0, 40), new Vector2(720, 36), UiKit.Emerald, "Loading");
        ui.loadingBar.Value = 0f;
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    /// <summary>
    /// The chosen level's mark: a green glow inside the thumb's edge and a "SELECTED" tab at its foot.
    /// A fill and a tab, unlike the focus's thin outline round the button, so the two never read as one.
    /// </summary>
    private static Image SelectedMark(string name, Transform thumb, Sprite glow)
    {
        // The glow texture is white with varying alpha, so this colour is what makes it green.
        // Stretching keeps the mark on the thumb's edges whatever size the thumb takes.
        var mark = UiKit.Box(name, thumb, UiKit.Center, Vector2.Zero, ThumbSize, UiKit.Emerald, 14f);
        mark.RectTransform.Stretch();
        mark.Sprite = glow;
        var tab = UiKit.Box(name + " Tab", mark.Transform, UiKit.Bottom, new Vector2(0, -28), new Vector2(180, 34), UiKit.Emerald, 17f);
        // The text is dark on a bright tab, so its shadow is made fully transparent to keep the
        // small letters crisp.
        UiKit.Label(name + " Tab Label", tab.Transform, "\u2713 SELECTED", 20, UiKit.Center, Vector2.Zero, new Vector2(180, 34),
            color: new Color(0.03f, 0.12f, 0.07f), bold: true).ShadowColor = new Color(0f, 0f, 0f, 0f);
        return mark;
    }

    /// <summary>Strongest at the edge, fading a sixth of the way in to a faint wash (tinted by the image's colour).</summary>
    private static Texture2D InnerGlowTexture() => Texture2D.Create("Selected Glow", 64, 64, (x, y) =>
    {
        // Distance from the texel's centre to the nearest side: 0.5 in the outermost row, up to
        // 31.5 in the middle.
        float edge = MathF.Min(MathF.Min(x + 0.5f, 63.5f - x), MathF.Min(y + 0.5f, 63.5f - y));
        float a = Mathf.Clamp01(1f - edge / 11f);
        // Squaring makes the glow drop quickly away from the rim. At the rim a is about 0.95,
        // giving alpha 165; from 11 texels inward a is 0 and the constant 0.14 leaves alpha 35.
        return new Color32(255, 255, 255, (byte)(255f * (0.14f + 0.56f * a * a)));
    });

    /// <summary>
    /// Centred 108 above the bottom and 30 high, so it spans 93 to 123: over the banner's band and
    /// under the low row of buttons, which starts at 133.
    /// </summary>
    private static void Hint(Transform parent, string text) =>
        UiKit.Label("Hint", parent, text, 20, UiKit.Bottom, new Vector2(0, -BannerBand - 18), new Vector2(1200, 30), color: new Color(0.8f, 0.85f, 0.9f));

    /// <summary>A white padlock: a rounded body with a keyhole under a shackle.</summary>
    internal static Texture2D PadlockTexture() => Texture2D.Create("Padlock", 64, 64, (x, y) =>
    {
        // Sampled at texel centres. Each shape below is a signed value, positive inside and
        // negative outside, roughly in texels, so shapes join with Max and are cut with Min.
        float px = x + 0.5f, py = y + 0.5f;
        // Body: rounded box 14..50 x 28..58.
        float bx = MathF.Max(MathF.Abs(px - 32f) - 14f, 0f), by = MathF.Max(MathF.Abs(py - 43f) - 11f, 0f);
        float body = 4f - MathF.Sqrt(bx * bx + by * by);
        // Shackle: a ring of radius 12, 4 thick, upper half, with legs down to the body.
        float dx = px - 32f, dy = py - 24f;
        // Above the centre this is the distance to a circle; below it dy is clamped to 0, leaving
        // only the sideways distance, so the arc continues as straight legs. The band runs from
        // 8.5 to 13.5 out from the centre.
        float ring = 2.5f - MathF.Abs(MathF.Sqrt(dx * dx + MathF.Min(dy, 0f) * MathF.Min(dy, 0f)) - 11f);
        // The legs would go on downwards without end, so they are cut at 30, two texels inside the
        // body's top at 28, which leaves no gap at the joint.
        float shackle = py < 30f ? ring : -1f;
        float hole = 3.5f - MathF.Sqrt((px - 32f) * (px - 32f) + (py - 41f) * (py - 41f));
        // The keyhole's lower part: 3 wide, running from the round hole's centre at 41 down to 51.
        float slot = MathF.Min(1.5f - MathF.Abs(px - 32f), MathF.Min(py - 41f, 51f - py));
        float inside = MathF.Max(body, shackle);
        // Cuts the hole and slot out of the body by taking the negative of their union. The test
        // limits the cut to the body, so the shackle is untouched.
        if (body > 0f) inside = MathF.Min(inside, -MathF.Max(hole, slot));
        // Adding a half turns the edge into a ramp one texel wide: alpha is half on the outline,
        // full from 0.5 inside and zero from 0.5 outside, which smooths the curves.
        return new Color32(255, 255, 255, (byte)(255f * Mathf.Clamp01(inside + 0.5f)));
    });
}
