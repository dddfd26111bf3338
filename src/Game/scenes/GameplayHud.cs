/*
 * Builds the gameplay screen in one call, with a play overlay, an objective banner and the level
 * panels all hung under one canvas. Build makes each part in turn, hands it to the component that
 * drives it, and returns a holder of references that the gameplay scene then connects to the hero,
 * camera, forms and missions. The panels share small helpers: Card sizes the frame from a button
 * count, and Buttons fills its slots with actions bound by method name on the level controller.
 * The level controller's video gate has to be assigned before Build runs, since the focus order is
 * decided here. Two textures, the hurt vignette and the attacker arrow, are computed pixel by
 * pixel.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.ui;
using Duoform.Platform;

namespace Duoform.Game.scenes;

/// <summary>The gameplay scene's screen: the in-play overlay, the objective banner and the level panels, wired to the level controller.</summary>
internal sealed class GameplayHud
{
    public UIManager Ui = null!;           // all set by Build
    public ObjectiveManager Banner = null!;
    public GameObject EnemyCounter = null!;
    public GameObject CounterText = null!;
    public Text CounterValue = null!;
    public Text TimeText = null!;
    public Slider HealthBar = null!;
    public Slider StaminaBar = null!;
    public GameObject Crosshair = null!;
    /// <summary>The walking controls' help, shown while the hero moves on foot (the missions' joystick).</summary>
    public GameObject Joystick = null!;
    /// <summary>
    /// Build gives it its images and sounds only; the scene assigns its hero, followCamera and
    /// forms afterwards.
    /// </summary>
    public CombatFeedback Feedback = null!;
    /// <summary>The in-play overlay, and its group shown only in the character form (the vehicle's is its own).</summary>
    public GameObject Play = null!;
    public GameObject CharacterControls = null!;

    /// <summary>
    /// Set lgm.videoADhandler before calling this, because it is read once to decide whether the
    /// gate joins the focus layers. Every reference field is filled by the time the holder is
    /// returned.
    /// </summary>
    public static GameplayHud Build(LocalGameManager lgm)
    {
        var hud = new GameplayHud();
        var canvas = UiKit.Canvas("HudCanvas");
        var root = canvas.Transform;
        var ui = canvas.GameObject.AddComponent<UIManager>();
        hud.Ui = ui;

        // ----- in play -----
        var play = UiKit.Group("Gameplay Panel", root);
        ui.gamePlay = play;
        var p = play.Transform;
        // Under everything else in play: the hurt vignette over the edges of the view.
        var vignette = UiKit.Cover("Hurt Vignette", p, Color.White);
        // The image covers the whole view, so it must not be a target for the pointer.
        vignette.RaycastTarget = false;
        vignette.Sprite = Sprite.Create(VignetteTexture());
        hud.Play = play;
        hud.CharacterControls = UiKit.Group("Character Controls", p);
        var foot = hud.CharacterControls.Transform;
        UiKit.Box("Status Back", foot, UiKit.TopLeft, new Vector2(186, 58), new Vector2(340, 92), UiKit.PanelDark, 14f);
        hud.HealthBar = UiKit.Bar("Health Bar", foot, UiKit.TopLeft, new Vector2(186, 42), new Vector2(308, 30), UiKit.Danger, "HEALTH");
        hud.StaminaBar = UiKit.Bar("Stamina Bar", foot, UiKit.TopLeft, new Vector2(186, 80), new Vector2(308, 24),
            new Color(0.98f, 0.75f, 0.15f), "STAMINA");

        // Parented to the overlay and not to the character controls, so the count does not vanish
        // when those are switched off for the vehicle.
        hud.EnemyCounter = UiKit.Group("Enemy Counter", p);
        var c = hud.EnemyCounter.Transform;
        UiKit.Box("Counter Back", c, UiKit.Top, new Vector2(0, 46), new Vector2(280, 64), UiKit.PanelDark, 14f);
        UiKit.Box("Counter Icon", c, UiKit.Top, new Vector2(-106, 46), new Vector2(26, 26), UiKit.Emerald, 13f);
        UiKit.Label("Counter Caption", c, "ENEMIES", 26, UiKit.Top, new Vector2(-30, 46), new Vector2(120, 40), bold: true);
        hud.CounterValue = UiKit.Label("Enemy Counter Text", c, "", 36, UiKit.Top, new Vector2(78, 46), new Vector2(110, 44),
            TextAnchor.MiddleCenter, UiKit.Accent, bold: true);
        // The same object that carries CounterValue, so switching it off hides the number but
        // leaves the caption and the backing.
        hud.CounterText = hud.CounterValue.GameObject;
        var waveLabel = UiKit.Label("Wave Text", c, "", 20, UiKit.Top, new Vector2(0, 92), new Vector2(240, 22), color: UiKit.Accent, bold: true);
        waveLabel.OutlineColor = new Color(0f, 0f, 0f, 0.9f);
        // The component sits on the overlay while its label sits inside the counter group. Hiding
        // the group hides the label without deactivating the component.
        var waves = play.AddComponent<WaveCounter>();
        waves.manager = lgm;
        waves.label = waveLabel;
        hud.EnemyCounter.SetActive(false);

        // Starts empty, so nothing is drawn here until a time is written to it.
        hud.TimeText = UiKit.Label("Countdown Text", p, "", 48, UiKit.Top, new Vector2(0, 48), new Vector2(240, 64), color: Color.White, bold: true);
        hud.TimeText.OutlineColor = new Color(0f, 0f, 0f, 0.9f);

        UiKit.Button("Pause Button", p, "II", UiKit.TopRight, new Vector2(-52, 46), new Vector2(68, 68), UiKit.PanelDark,
            lgm, nameof(LocalGameManager.OnPause), 34, UiKit.Click);

        // A child of the character controls, so it disappears with them whatever its own active
        // state is.
        hud.Crosshair = UiKit.Group("Crosshair", foot);
        var x = hud.Crosshair.Transform;
        var white = new Color(1f, 1f, 1f, 0.9f);
        UiKit.Box("H", x, UiKit.Center, Vector2.Zero, new Vector2(22, 3), white, 1f);
        UiKit.Box("V", x, UiKit.Center, Vector2.Zero, new Vector2(3, 22), white, 1f);

        // Combat feedback round the crosshair: the attacker's arrow and the hit marker.
        var arrow = UiKit.Box("Attacker Arrow", p, UiKit.Center, new Vector2(0, -150), new Vector2(52, 52), new Color(1f, 0.16f, 0.1f), 0f);
        arrow.Sprite = Sprite.Create(ArrowTexture());
        var marker = UiKit.Group("Hit Marker", p);
        marker.GetComponent<RectTransform>()!.Place(UiKit.Center, Vector2.Zero, new Vector2(40, 40));
        var lines = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Spreads four lines over the corners: i = 0 gives (-1, -1), 1 gives (1, -1), 2 gives
            // (-1, 1) and 3 gives (1, 1). The product of the signs sets the tilt, so opposite
            // corners share an angle (+45 for 0 and 3, -45 for 1 and 2) and the four make an X
            // with an open middle.
            float sx = i % 2 == 0 ? -1f : 1f, sy = i < 2 ? -1f : 1f;
            lines[i] = UiKit.Box("Hit Marker Line " + (i + 1), marker.Transform, UiKit.Center, new Vector2(sx * 11f, sy * 11f), new Vector2(13, 3), Color.White, 0f);
            lines[i].Transform.LocalRotation = Rotations.Euler(0f, 0f, sx * sy * 45f);
        }
        var feedback = play.AddComponent<CombatFeedback>();
        feedback.vignette = vignette;
        feedback.attackerArrow = arrow;
        feedback.hitMarker = marker;
        feedback.hitMarkerLines = lines;
        var sounds = new GameObject("Combat Sounds", p).AddComponent<AudioSource>();
        // The source exists for the feedback component to play its clips through; it must stay
        // silent when the scene wakes.
        sounds.PlayOnAwake = false;
        feedback.audioSource = sounds;
        feedback.hurtSound = ClipSynth.Hurt();
        feedback.hitSound = ClipSynth.HitMarker();
        feedback.killSound = ClipSynth.KillMarker();
        hud.Feedback = feedback;

        hud.Joystick = UiKit.Group("Movement Controls", foot);
        // Made before the text so that it lies behind it. Its -18 matches the offset ControlsLine
        // adds itself, which is why the line below passes zero.
        UiKit.Box("Controls Hint Back", hud.Joystick.Transform, UiKit.Bottom, new Vector2(0, -18), new Vector2(1010, 30), new Color(0f, 0f, 0f, 0.45f), 15f);
        ControlsLine("Controls Hint", hud.Joystick.Transform, ControlsHint.Line.OnFoot, Vector2.Zero, 1200f);

        // ----- objective banner -----
        var bannerGo = new GameObject("Objective Banner", root);
        bannerGo.AddComponent<RectTransform>().Stretch();
        // The manager lives on the outer object and switches only the inner panel, so it stays
        // active while the banner is hidden. Hanging from the canvas root also keeps the banner
        // independent of the play overlay.
        var banner = bannerGo.AddComponent<ObjectiveManager>();
        hud.Banner = banner;
        var panel = UiKit.Box("Objective Panel", bannerGo.Transform, UiKit.Top, new Vector2(0, 168), new Vector2(780, 124), UiKit.PanelDark, 16f);
        UiKit.Box("Objective Accent", panel.Transform, UiKit.TopLeft, new Vector2(8, 62), new Vector2(8, 100), UiKit.Accent, 4f);
        banner.panel = panel.GameObject;
        banner.missionStatement = UiKit.Label("Objective Heading", panel.Transform, "", 30, UiKit.Top, new Vector2(0, 28),
            new Vector2(720, 40), color: UiKit.Accent, bold: true);
        banner.txt = UiKit.Label("Objective Text", panel.Transform, "", 26, UiKit.Top, new Vector2(0, 80), new Vector2(720, 70));
        banner.panel.SetActive(false);

        // ----- level panels -----
        ui.pause = Card(root, "Pause Panel", "PAUSED", "The city holds its breath.", UiKit.Accent, 4, out var pauseCard);
        Buttons(pauseCard, lgm, ("Resume Button", "Resume", UiKit.ButtonGreen, nameof(LocalGameManager.OnResume)));
        // Made by hand with an empty action because the settings menu does not exist yet; its Open
        // method is bound further down, once the menu is built. It takes slot 1, between Resume
        // and Restart.
        var settingsButton = UiKit.Button("Settings Button", pauseCard.Transform, "Settings", UiKit.Top, new Vector2(0, ButtonY(1)), ButtonSize, UiKit.ButtonBlue,
            _ => { }, click: UiKit.Click);
        // Starts at slot 2 to leave slot 1 to Settings. The four buttons then fill slots 0 to 3,
        // matching the count of 4 given to Card.
        Buttons(pauseCard, lgm, 2, ("Restart Button", "Restart", UiKit.ButtonBlue, nameof(LocalGameManager.Reset)),
            ("Back Button", "Main Menu", UiKit.ButtonGrey, nameof(LocalGameManager.OnBack)));

        ui.levelComplete = Card(root, "Complete Panel", "LEVEL COMPLETE", "Mission accomplished.", UiKit.Emerald, 3, out var doneCard);
        Buttons(doneCard, lgm, ("Next Button", "Next Level", UiKit.ButtonGreen, nameof(LocalGameManager.OnClickNextLevel)),
            ("Restart Button", "Restart", UiKit.ButtonBlue, nameof(LocalGameManager.Reset)),
            ("Back Button", "Main Menu", UiKit.ButtonGrey, nameof(LocalGameManager.OnBack)));

        ui.levelFail = Card(root, "Fail Panel", "LEVEL FAILED", "", UiKit.Danger, 3, out var failCard);
        // Finds the subtitle by the name Card composes, the panel's name plus " Subtitle".
        // Renaming the panel or changing that pattern makes the lookup fail here. The subtitle is
        // created blank for this component to fill.
        failCard.GameObject.AddComponent<FailReasonText>().text = failCard.Transform.Find("Fail Panel Subtitle")!.GameObject.GetComponent<Text>();
        Buttons(failCard, lgm, ("Video Button", "\u25B6 Watch Video", UiKit.ButtonGreen, nameof(LocalGameManager.OnWacthVideo)),
            ("Restart Button", "Restart", UiKit.ButtonBlue, nameof(LocalGameManager.Reset)),
            ("Back Button", "Main Menu", UiKit.ButtonGrey, nameof(LocalGameManager.OnBack)));

        ui.rateUsPanel = Card(root, "Rate Panel", "ENJOYING DUOFORM?", "Tell others with a rating in the store.", UiKit.Accent, 2, out var rateCard);
        Buttons(rateCard, lgm, ("Rate Button", "Rate", UiKit.ButtonGreen, nameof(LocalGameManager.OnRateUS)),
            ("Later Button", "Later", UiKit.ButtonGrey, nameof(LocalGameManager.OnLater)));

        foreach (var panelGo in new[] { ui.pause, ui.levelComplete, ui.levelFail, ui.rateUsPanel }) panelGo.SetActive(false);
        // These come up by themselves over play: a jump or a shot pressed as one appears is not a choice on it.
        foreach (var panelGo in new[] { ui.levelComplete, ui.levelFail, ui.rateUsPanel }) panelGo.AddComponent<FocusLayer>().confirmDelay = PanelConfirmDelay;

        var fade = canvas.GameObject.AddComponent<BannerFade>();
        fade.ui = ui;
        fade.group = bannerGo.AddComponent<CanvasGroup>();

        // The level's panels work by keys and pad as the menu's do, the video gate and the settings
        // over them first; play itself never holds the focus.
        var focus = new GameObject("Panel Focus", root).AddComponent<MenuFocus>();
        var settings = SettingsRig.Build(root, focus);
        settingsButton.OnClick.Bind(settings, nameof(SettingsMenu.Open));
        focus.frame = UiKit.FocusFrame();
        // Order is priority, earliest first: settings can open over the pause panel, so it must
        // come before it.
        var layers = new List<GameObject> { settings.GameObject, ui.rateUsPanel!, ui.levelFail!, ui.levelComplete!, ui.pause! };
        // Goes in front of everything, settings included, and is skipped when the controller has
        // no gate.
        if (lgm.videoADhandler is { } gate) layers.Insert(0, gate.GameObject);
        focus.layers = layers.ToArray();

        var keys = canvas.GameObject.AddComponent<PauseKey>();
        keys.ui = ui;
        keys.settings = settings;
        keys.focus = focus;
        return hud;
    }

    /// <summary>A line of the controls help along the bottom, naming the keys or the pad's buttons, whichever the player used last.</summary>
    internal static Text ControlsLine(string name, Transform parent, ControlsHint.Line line, Vector2 offset, float width)
    {
        // The offset is added to a base of 18 units above the bottom edge, so zero means the
        // standard line.
        var label = UiKit.Label(name, parent, "", 18, UiKit.Bottom, offset + new Vector2(0, -18), new Vector2(width, 26), color: new Color(1f, 1f, 1f, 0.8f));
        var hint = label.GameObject.AddComponent<ControlsHint>();
        hint.text = label;
        hint.line = line;
        return label;
    }

    /// <summary>Clear in the middle, deepening toward the edges and corners.</summary>
    private static Texture2D VignetteTexture() => Texture2D.Create("Hurt Vignette", 128, 128, (x, y) =>
    {
        // Maps pixel centres to -1..1 on both axes, so column 0 gives about -0.99 and column 127
        // about 0.99.
        float u = (x + 0.5f) / 64f - 1f, v = (y + 0.5f) / 64f - 1f;
        float d = MathF.Sqrt(u * u + v * v);
        // Zero up to a distance of 0.6 from the centre and full from 1.35 on, which only the
        // corners reach.
        float a = Mathf.Clamp01((d - 0.6f) / 0.75f);
        // Smoothstep eases both ends of the ramp so no ring shows. The middle of an edge has d of
        // about 0.99 and a of about 0.52, giving alpha 136; a corner, at d of about 1.40, clamps
        // to 255.
        return new Color32(255, 255, 255, (byte)(255f * a * a * (3f - 2f * a)));
    });

    /// <summary>A solid arrowhead pointing up, with soft edges.</summary>
    internal static Texture2D ArrowTexture() => Texture2D.Create("Attacker Arrow", 64, 64, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        // Inside the triangle (32, 6) (6, 56) (58, 56), less a notch from below.
        float half = (py - 6f) / 50f * 26f;
        // Positive inside the triangle, growing with the distance from the nearest side. The half
        // width runs from 0 at the tip (py = 6) to 26 at the base (py = 56).
        float edge = MathF.Min(half - MathF.Abs(px - 32f), MathF.Min(py - 6f, 56f - py));
        // Positive inside the cut-out, which starts at py = 40 on the centre line and widens
        // downward, leaving two swept barbs. It is negated below so that both tests are positive
        // where the arrow is solid.
        float notch = (py - 40f) - MathF.Abs(px - 32f) * 0.6f;
        float inside = MathF.Min(edge, -notch);
        // Fades over 1.5 pixels at the border. Pixel (32, 30) has inside = 9.8 and is opaque;
        // pixel (32, 50) lies in the notch at -10.2 and is clear.
        return new Color32(255, 255, 255, (byte)(255f * Mathf.Clamp01(inside / 1.5f)));
    });

    /// <summary>A full-screen panel: a dimmer and a centred card with a title, a subtitle and room for <paramref name="buttons"/> buttons.</summary>
    private static GameObject Card(Transform root, string name, string title, string subtitle, Color titleColor, int buttons, out Image card)
    {
        var group = UiKit.Group(name, root);
        // Added before the card, so it darkens the view behind it and not the card itself.
        UiKit.Cover("Dim", group.Transform, UiKit.Dim);
        // Nearly opaque: the objective banner and the HUD behind it must not read through the card's text.
        card = UiKit.Box("Card", group.Transform, UiKit.Center, Vector2.Zero, new Vector2(520, 200 + buttons * 80), UiKit.PanelSolid, 22f);
        UiKit.Box("Card Stripe", card.Transform, UiKit.Top, new Vector2(0, 4), new Vector2(520, 8), titleColor, 4f);
        UiKit.Label(name + " Title", card.Transform, title, 46, UiKit.Top, new Vector2(0, 62), new Vector2(500, 60), color: titleColor, bold: true);
        UiKit.Label(name + " Subtitle", card.Transform, subtitle, 24, UiKit.Top, new Vector2(0, 112), new Vector2(480, 34));
        return group;
    }

    // Handlers that play the button sound themselves; their buttons get no click of their own.
    private static readonly HashSet<string> SoundingHandlers = new()
    {
        nameof(LocalGameManager.OnBack), nameof(LocalGameManager.OnClickNextLevel),
        nameof(LocalGameManager.OnClose), nameof(LocalGameManager.OnCloseHealthUp),
    };

    private static readonly Vector2 ButtonSize = new(340, 64);

    /// <summary>Real seconds a panel that comes up over play ignores confirm presses.</summary>
    public const float PanelConfirmDelay = 0.4f;

    /// <summary>
    /// Centre of a slot, measured down from the card's top: 190, 270, 350, 430. Buttons 64 high on
    /// a step of 80 leave gaps of 16. Card's height of 200 + 80 per button keeps 58 below the last
    /// one, so change these numbers together.
    /// </summary>
    private static float ButtonY(int slot) => 190 + slot * 80;

    private static void Buttons(Image card, LocalGameManager lgm, params (string Name, string Caption, Color Color, string Method)[] buttons) =>
        Buttons(card, lgm, 0, buttons);

    /// <summary>The card's buttons from slot <paramref name="first"/> down.</summary>
    private static void Buttons(Image card, LocalGameManager lgm, int first, params (string Name, string Caption, Color Color, string Method)[] buttons)
    {
        // Nothing here checks the card's size, so first plus the number of buttons must not exceed
        // the count passed to Card.
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // The action is bound by name, so each entry must name a method of the level
            // controller. Handlers that sound for themselves pass null, or the press would be
            // heard twice.
            UiKit.Button(b.Name, card.Transform, b.Caption, UiKit.Top, new Vector2(0, ButtonY(first + i)), ButtonSize, b.Color, lgm, b.Method,
                click: SoundingHandlers.Contains(b.Method) ? null : UiKit.Click);
        }
    }
}
