using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Platform;
using Duoform.Platform.UI;

namespace Duoform.Game.scenes;

/// <summary>
/// The data-consent question: the terms card (rich text with its links, Accept and Decline) and
/// the consent manager, on a canvas of its own above the scene's. The startup scene adds its
/// background and a keyboard and pad focus for the card; later scenes get the privacy button that
/// brings the card back, placed on the screen given (where that screen's focus reaches it).
/// </summary>
internal static class ConsentRig
{
    public const int SortOrder = 5;

    /// <summary>Identifies this build to the ad service as a test device, so its ads are test ads.</summary>
    public const string TestDeviceId = "DUOFORM-DESKTOP-TEST-DEVICE";

    public const string TermsMarkup =
        "Duoform is free to play because it shows ads. With your consent our ad partners may use this device's " +
        "advertising data to show ads that suit you; without it you still see ads, just not personalised ones. " +
        "We also count how the game is played, on this device only.\n" +
        "Please read our <link=\"privacy\">Privacy Policy</link> and our <link=\"terms\">Terms of Use</link>. " +
        "You can change your answer at any time with the Privacy button in the menu.";

    public static UserConsentManager Build(bool startup, Transform? privacyOn = null)
    {
        var canvas = UiKit.Canvas("ConsentCanvas", SortOrder);
        var root = canvas.Transform;
        var consent = canvas.GameObject.AddComponent<UserConsentManager>();
        consent.admobTestDeviceID = TestDeviceId;
        if (startup)
        {
            consent.Background = Background(root);
            consent.LoadingText = consent.Background.Transform.Find("Background Loading")!.GameObject;
        }
        consent.TermsPanel = TermsPanel(root, consent);
        // The first run needs an answer; brought back by the Privacy button, back leaves the answer given.
        consent.TermsPanel.AddComponent<FocusLayer>().closeOnBack = !startup;
        if (!startup)
        {
            var privacy = UiKit.Button("Privacy Button", privacyOn ?? root, "Privacy", UiKit.TopLeft, new Vector2(80, 36), new Vector2(128, 44), UiKit.PanelDark,
                e => e.BindSetActive(consent.TermsPanel, true), 22, UiKit.Click);
            privacy.GameObject.SetActive(false);
            consent.PrivacyButton = privacy.GameObject;
        }
        else
        {
            var focus = new GameObject("Consent Focus", root).AddComponent<MenuFocus>();
            focus.frame = UiKit.FocusFrame();
            focus.layers = new[] { consent.TermsPanel };
        }
        return consent;
    }

    private static GameObject Background(Transform root)
    {
        var back = UiKit.Cover("Background", root, Color.White);
        back.Sprite = Sprite.Create(BackgroundTexture());
        var t = back.Transform;
        UiKit.Label("Background Title", t, "DUOFORM", 96, UiKit.Top, new Vector2(0, 84), new Vector2(1000, 120), color: UiKit.Accent, bold: true);
        UiKit.Label("Background Tagline", t, "One hero. Two forms. A city to take back.", 30, UiKit.Top, new Vector2(0, 150), new Vector2(1000, 44));
        UiKit.Label("Background Loading", t, "Loading\u2026", 26, UiKit.Bottom, new Vector2(0, -60), new Vector2(400, 36), color: new Color(0.8f, 0.85f, 0.9f));
        return back.GameObject;
    }

    private static GameObject TermsPanel(Transform root, UserConsentManager consent)
    {
        var (panel, c, _) = UiKit.Modal("Terms", root, new Vector2(0, 50), new Vector2(820, 470), UiKit.Emerald, "YOUR DATA, YOUR CHOICE");

        var textGo = new GameObject("Terms Text", c);
        textGo.AddComponent<RectTransform>().Place(UiKit.Top, new Vector2(0, 236), new Vector2(740, 270));
        var text = textGo.AddComponent<RichText>();
        text.markup = TermsMarkup;
        text.fontSize = 23;
        text.color = new Color(0.92f, 0.94f, 0.97f);
        text.linkColor = new Color(0.45f, 0.75f, 1f);
        var links = textGo.AddComponent<HrefManager>();
        links.hyperLinkDetails.Add(new HyperLinkDetails("privacy", GameLinks.PrivacyPage));
        links.hyperLinkDetails.Add(new HyperLinkDetails("terms", GameLinks.TermsPage));

        UiKit.Button("Decline Button", c, "Decline", UiKit.Bottom, new Vector2(-160, -56), new Vector2(260, 64), UiKit.ButtonGrey,
            consent, nameof(UserConsentManager.OnClickNo), click: UiKit.Click);
        UiKit.Button("Accept Button", c, "Accept", UiKit.Bottom, new Vector2(160, -56), new Vector2(260, 64), UiKit.ButtonGreen,
            consent, nameof(UserConsentManager.OnClickYes), click: UiKit.Click);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Night over the city: a deep sky fading to the glow of the streets, and a row of towers against it.</summary>
    private static Texture2D BackgroundTexture() => Texture2D.Create("Startup Background", 320, 180, (x, y) =>
    {
        float v = y / 179f;
        var top = new Vector3(0.03f, 0.05f, 0.12f);
        var low = new Vector3(0.05f, 0.32f, 0.3f);
        var sky = Vector3.Lerp(top, low, v * v);
        // Towers: a skyline whose height steps every few columns.
        int block = x / 9;
        float h = 0.62f + 0.2f * MathF.Abs(MathF.Sin(block * 1.7f + 0.4f)) + 0.08f * MathF.Sin(block * 0.37f);
        if (v > h)
        {
            bool window = x % 9 is > 1 and < 7 && x % 3 == 0 && y % 4 == 0 && MathF.Sin(x * 12.9898f + y * 78.233f) > 0.35f;
            var tower = window ? new Vector3(0.95f, 0.8f, 0.35f) : new Vector3(0.02f, 0.05f, 0.07f);
            sky = tower;
        }
        return new Color32((byte)(sky.X * 255), (byte)(sky.Y * 255), (byte)(sky.Z * 255), 255);
    });
}
