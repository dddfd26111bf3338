/*
 * Turns the service's ad state into panels: a strip, a medium rectangle, an interstitial card and
 * a rewarded-video card, which are built together and then only switched on and off. The service
 * half of the class holds the timers and decides what shows. It calls a Show method first, then
 * passes the remaining seconds from AfterUpdate while the ad runs, and calls a Hide method at the
 * end. Close buttons call back into the service rather than hiding their own panel, so a click and
 * a timeout take the same path. Both countdowns share one cached number, which each Show method
 * must clear.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Internal;

namespace Duoform.Platform.Ads;

// How the simulated service draws its ads: one canvas above the game's, built on first use.
public sealed partial class AdMediation
{
    /// <summary>Sort order of the ads' canvas: above every canvas of the game.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>
    /// Null until something is drawn, and again after Reset. ScreenButton reads this field
    /// directly, so asking for the button never builds the canvas.
    /// </summary>
    private AdScreen? _screen;

    /// <summary>The close button of the ad on screen while it shows one (the interstitial's, the video's once its reward is granted), else null.</summary>
    public Button? ScreenButton => _screen is { IsAlive: true } screen ? screen.CloseButton : null;

    private AdScreen Screen
    {
        get
        {
            // A screen whose objects were destroyed is replaced by a new one, with its panels
            // hidden and its text caches empty.
            if (_screen is null || !_screen.IsAlive) _screen = new AdScreen(this);
            return _screen;
        }
    }

    /// <summary>
    /// Holds only what is needed for drawing. Consent, placement and timing arrive as arguments, so
    /// the service's own properties stay the one record of which ad is up.
    /// </summary>
    private sealed class AdScreen
    {
        private readonly Canvas _canvas;
        private readonly GameObject _strip, _rectangle, _interstitial, _video;
        private readonly Text _stripText, _rectangleText, _interstitialPlacement, _interstitialConsent, _interstitialCountdown;
        private readonly Text _videoPlacement, _videoCountdown, _videoCaption;
        private readonly Image _videoProgress;
        private readonly GameObject _videoClose;
        private readonly Button _interstitialClose, _videoCloseButton;
        /// <summary>
        /// Divisor for the progress bar. ShowVideo sets it to at least 0.01, so VideoLeft never
        /// divides by zero.
        /// </summary>
        private float _videoLength = 1f;
        /// <summary>
        /// The whole second last written to a countdown, shared by the interstitial and the video.
        /// Whole never yields a negative number, so -1 means that nothing is written yet and forces
        /// the next write.
        /// </summary>
        private int _shownSeconds = -1;

        public AdScreen(AdMediation service)
        {
            _canvas = ServiceUi.Root("Ad Service", CanvasSortOrder);
            var root = _canvas.Transform;

            _strip = ServiceUi.Box("Test Banner", root, new Vector2(0.5f, 1f), new Vector2(0, -42), new Vector2(728, 80), ServiceUi.Card, 6f).GameObject;
            Badge(_strip.Transform, new Vector2(0f, 0.5f), new Vector2(34, 0));
            _stripText = ServiceUi.Label("Test Banner Text", _strip.Transform, "", 24, ServiceUi.Center, new Vector2(30, 0), new Vector2(620, 70), ServiceUi.Ink, bold: true);

            _rectangle = ServiceUi.Box("Test Medium Rectangle", root, new Vector2(0f, 0.5f), new Vector2(172, 0), new Vector2(300, 250), ServiceUi.Card, 8f).GameObject;
            Badge(_rectangle.Transform, new Vector2(0f, 0f), new Vector2(34, 24));
            ServiceUi.Label("Test Medium Rectangle Title", _rectangle.Transform, "TEST AD", 40, ServiceUi.Center, new Vector2(0, -40), new Vector2(280, 56), ServiceUi.Ink, bold: true);
            _rectangleText = ServiceUi.Label("Test Medium Rectangle Text", _rectangle.Transform, "", 19, ServiceUi.Center, new Vector2(0, 44), new Vector2(280, 96), ServiceUi.Muted);

            _interstitial = ServiceUi.Group("Test Interstitial", root);
            ServiceUi.Cover("Test Interstitial Shade", _interstitial.Transform, new Color(0.02f, 0.03f, 0.05f, 0.88f));
            var card = ServiceUi.Box("Test Interstitial Card", _interstitial.Transform, ServiceUi.Center, Vector2.Zero, new Vector2(760, 440), ServiceUi.Card, 16f).Transform;
            Badge(card, new Vector2(0f, 0f), new Vector2(40, 34));
            ServiceUi.Label("Test Interstitial Title", card, "TEST AD", 72, ServiceUi.Center, new Vector2(0, -90), new Vector2(700, 90), ServiceUi.Ink, bold: true);
            _interstitialPlacement = ServiceUi.Label("Test Interstitial Placement", card, "", 32, ServiceUi.Center, new Vector2(0, 0), new Vector2(700, 44), ServiceUi.Ink);
            _interstitialConsent = ServiceUi.Label("Test Interstitial Consent", card, "", 22, ServiceUi.Center, new Vector2(0, 48), new Vector2(700, 32), ServiceUi.Muted);
            _interstitialCountdown = ServiceUi.Label("Test Interstitial Countdown", card, "", 22, ServiceUi.Center, new Vector2(0, 150), new Vector2(700, 32), ServiceUi.Muted);
            // The handler is the service's method, which clears ShownInterstitial, hides this
            // card, raises InterstitialClosed and may open a waiting interstitial. Hiding the card
            // here alone would leave the service believing it is still up.
            _interstitialClose = ServiceUi.Button("Close Ad Button", card, "Close \u2715", new Vector2(1f, 0f), new Vector2(-90, 40), new Vector2(150, 50), ServiceUi.Ink, service.CloseInterstitial);

            _video = ServiceUi.Group("Test Rewarded Video", root);
            ServiceUi.Cover("Test Rewarded Video Shade", _video.Transform, new Color(0.01f, 0.01f, 0.02f, 0.97f));
            var v = _video.Transform;
            Badge(v, new Vector2(0f, 0f), new Vector2(50, 40));
            ServiceUi.Label("Test Rewarded Video Title", v, "REWARDED VIDEO", 56, ServiceUi.Center, new Vector2(0, -150), new Vector2(1000, 70), Color.White, bold: true);
            _videoPlacement = ServiceUi.Label("Test Rewarded Video Placement", v, "", 26, ServiceUi.Center, new Vector2(0, -95), new Vector2(1000, 36), new Color(0.75f, 0.78f, 0.84f));
            _videoCountdown = ServiceUi.Label("Test Rewarded Video Countdown", v, "", 120, ServiceUi.Center, new Vector2(0, 10), new Vector2(600, 140), ServiceUi.AdBadge, bold: true);
            var track = ServiceUi.Box("Test Rewarded Video Track", v, ServiceUi.Center, new Vector2(0, 110), new Vector2(640, 14), new Color(1f, 1f, 1f, 0.2f), 7f, blocks: false);
            _videoProgress = ServiceUi.Box("Test Rewarded Video Progress", track.Transform, ServiceUi.Center, Vector2.Zero, new Vector2(640, 14), ServiceUi.AdBadge, 0f, blocks: false);
            // As a horizontal fill the bar has the same 640 by 14 box as its track, and FillAmount
            // sets how much of it is seen: 0.25 shows 160 units.
            _videoProgress.Type = ImageType.Filled;
            _videoProgress.FillMethod = FillMethod.Horizontal;
            _videoCaption = ServiceUi.Label("Test Rewarded Video Caption", v, "", 28, ServiceUi.Center, new Vector2(0, 160), new Vector2(1000, 40), Color.White);
            _videoCloseButton = ServiceUi.Button("Close Video Button", v, "Close \u2715", new Vector2(1f, 0f), new Vector2(-100, 50), new Vector2(160, 54), ServiceUi.Action, service.CloseVideo);
            _videoClose = _videoCloseButton.GameObject;

            // The panels start hidden, so building the screen for one ad does not bring up the
            // others.
            _strip.SetActive(false);
            _rectangle.SetActive(false);
            _interstitial.SetActive(false);
            _video.SetActive(false);
        }

        public bool IsAlive => _canvas.IsAlive && _video.IsAlive;

        /// <summary>
        /// The video's button needs both checks: HideVideo switches off only the parent, so the
        /// button's own flag stays on from the last granted reward until the next ShowVideo clears
        /// it.
        /// </summary>
        public Button? CloseButton =>
            _interstitial.ActiveSelf && _interstitialClose.IsAlive ? _interstitialClose
            : _video.ActiveSelf && _videoClose.ActiveSelf ? _videoCloseButton
            : null;

        private static void Badge(Transform parent, Vector2 anchor, Vector2 offset)
        {
            var badge = ServiceUi.Box("Ad Badge", parent, anchor, offset, new Vector2(44, 26), ServiceUi.AdBadge, 5f, blocks: false);
            ServiceUi.Label("Ad Badge Text", badge.Transform, "Ad", 18, ServiceUi.Center, Vector2.Zero, new Vector2(44, 26), ServiceUi.Ink, bold: true);
        }

        private static string Kind(bool consent) => consent ? "Personalised test ad" : "Non-personalised test ad (no consent)";

        public void ShowBanner(int index, bool consent)
        {
            // Only index 1 is the rectangle; any other index falls to the strip. Setting both
            // panels on each call makes one banner replace the other.
            bool strip = index != 1;
            _strip.SetActive(strip);
            _rectangle.SetActive(!strip);
            // The texts are written only when they change: a panel bringing its banner back in play allocates nothing.
            if (strip && _stripFor != index) { _stripText.Value = $"Test banner \u00b7 placement {index}"; _stripFor = index; }
            else if (!strip && _rectangleFor != (index, consent))
            {
                // The rectangle is narrow: one short fact a line, so nothing breaks mid-phrase.
                _rectangleText.Value = $"Medium rectangle\nplacement {index}\n{(consent ? "Personalised" : "Non-personalised (no consent)")}";
                // Consent is part of the key because this text names it. The strip's text does
                // not, so its key is the index alone.
                _rectangleFor = (index, consent);
            }
        }

        /// <summary>
        /// Null means no text written yet, which differs from every index, so the first banner gets
        /// its text even at index 0.
        /// </summary>
        private int? _stripFor;
        private (int, bool)? _rectangleFor;

        /// <summary>
        /// Texts and their keys are kept, so the same banner can come back without a new string.
        /// </summary>
        public void HideBanner()
        {
            _strip.SetActive(false);
            _rectangle.SetActive(false);
        }

        public void ShowInterstitial(int index, bool consent, float seconds)
        {
            _interstitialPlacement.Value = $"Interstitial \u00b7 placement {index}";
            _interstitialConsent.Value = Kind(consent);
            // Without this, a number left by the other countdown could suppress the first write.
            // For example, an interstitial closed at 4 s followed by a 4 s video would leave the
            // video's label with its old text.
            _shownSeconds = -1;
            InterstitialLeft(seconds);
            _interstitial.SetActive(true);
        }

        public void HideInterstitial() => _interstitial.SetActive(false);

        public void ShowVideo(int index, float seconds)
        {
            // Must come before VideoLeft below, which divides by it to place the bar at its start.
            _videoLength = MathF.Max(0.01f, seconds);
            _videoPlacement.Value = $"Rewarded video \u00b7 placement {index}";
            _videoCaption.Value = "Your reward comes when the video ends";
            _videoClose.SetActive(false);
            _shownSeconds = -1;
            // Fills in the number and the empty bar before the card is switched on, so it never
            // appears with the previous video's tick and full bar.
            VideoLeft(seconds);
            _video.SetActive(true);
        }

        /// <summary>
        /// Called once, when the reward is granted. The service stops calling VideoLeft from then
        /// on, so the tick is not overwritten by a number.
        /// </summary>
        public void VideoDone()
        {
            _videoCountdown.Value = "\u2713";
            _videoProgress.FillAmount = 1f;
            _videoCaption.Value = "Reward earned!";
            _videoClose.SetActive(true);
        }

        public void HideVideo() => _video.SetActive(false);

        /// <summary>Seconds left on the interstitial; the text changes once a second.</summary>
        public void InterstitialLeft(double left)
        {
            if (Whole(left, out int seconds)) _interstitialCountdown.Value = $"Closes by itself in {seconds} s";
        }

        /// <summary>Seconds left of the video: the bar fills, the number counts down.</summary>
        public void VideoLeft(double left)
        {
            // Time left becomes the share played: with a 4 s video and 3 s left, 1 - 3/4 fills
            // 0.25. A frame that lands past the end gives a negative value, which is clamped to 0
            // so the bar stops at full.
            _videoProgress.FillAmount = 1f - (float)(Math.Max(0, left) / _videoLength);
            if (Whole(left, out int seconds)) _videoCountdown.Value = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Returns true only when the rounded second differs from the last one, so callers build a
        /// string about once a second instead of every frame.
        /// </summary>
        private bool Whole(double left, out int seconds)
        {
            // Rounds up, so 4.2 shows as 5 and 0 appears only when no time is left.
            seconds = (int)Math.Ceiling(Math.Max(0, left));
            if (seconds == _shownSeconds) return false;
            _shownSeconds = seconds;
            return true;
        }
    }
}
