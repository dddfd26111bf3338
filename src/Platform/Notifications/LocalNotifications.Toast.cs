/*
 * Shows one due notification at a time as a card whose objects are built on first use and then
 * reused. The scheduler's FrameStart drives it: ShowToast fills and activates the card, Fade sets
 * its opacity on each frame while a toast is up, and HideToast deactivates it. The view keeps only
 * the time it was shown; the end time stays with the scheduler, which passes in the seconds left.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Internal;

namespace Duoform.Platform.Notifications;

// The in-game toast a due notification shows as: a card in the top-right corner that fades in and out.
public sealed partial class LocalNotifications
{
    /// <summary>Sort order of the toast's canvas: above the game's canvases, below the ads'.</summary>
    public const int CanvasSortOrder = 900;

    private ToastView? _toast;

    /// <summary>
    /// Builds a new view when there is none, as after Reset, or when its canvas or card has been
    /// destroyed, so callers should not hold on to the result.
    /// </summary>
    private ToastView Toast
    {
        get
        {
            if (_toast is null || !_toast.IsAlive) _toast = new ToastView();
            return _toast;
        }
    }

    private sealed class ToastView
    {
        private const float FadeIn = 0.25f, FadeOut = 0.5f;
        private readonly Canvas _canvas;
        private readonly GameObject _card;
        private readonly CanvasGroup _group;
        private readonly Image _icon;
        private readonly Text _title, _text;
        private double _shownAt;

        public ToastView()
        {
            _canvas = ServiceUi.Root("Notifications", CanvasSortOrder);
            // The offset is to the card's centre: 256 - 480/2 leaves 16 units at the right edge,
            // and 70 - 112/2 leaves 14 at the top.
            var card = ServiceUi.Box("Notification Toast", _canvas.Transform, new Vector2(1f, 0f), new Vector2(-256, 70), new Vector2(480, 112),
                new Color(0.1f, 0.11f, 0.14f, 0.96f), 14f, blocks: false);
            _card = card.GameObject;
            _group = _card.AddComponent<CanvasGroup>();
            _group.BlocksRaycasts = false;
            var t = card.Transform;
            _icon = ServiceUi.Box("Notification Icon", t, new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(40, 40), Color.White, 0f, blocks: false);
            _icon.Sprite = Sprite.Create(BellTexture());
            ServiceUi.Label("Notification App", t, "DUOFORM \u00b7 now", 15, new Vector2(0f, 0f), new Vector2(278, 20), new Vector2(376, 20),
                new Color(0.65f, 0.68f, 0.74f), align: TextAnchor.MiddleLeft);
            _title = ServiceUi.Label("Notification Title", t, "", 22, new Vector2(0f, 0f), new Vector2(278, 50), new Vector2(376, 30), Color.White,
                bold: true, align: TextAnchor.MiddleLeft);
            _title.Wrap = false;
            _title.BestFit = true;
            _text = ServiceUi.Label("Notification Text", t, "", 19, new Vector2(0f, 0f), new Vector2(278, 82), new Vector2(376, 28),
                new Color(0.85f, 0.87f, 0.9f), align: TextAnchor.MiddleLeft);
            _card.SetActive(false);
        }

        public bool IsAlive => _canvas.IsAlive && _card.IsAlive;

        public void Show(ScheduledNotification n)
        {
            _title.Value = n.Title;
            _text.Value = n.Text;
            _icon.Color = n.Style.SmallIconColor;
            // Starts transparent, so the card cannot flash at the last toast's opacity before Fade
            // runs.
            _group.Alpha = 0f;
            _shownAt = Time.RealtimeSinceStartup;
            _card.SetActive(true);
        }

        public void Hide() => _card.SetActive(false);

        /// <summary>
        /// The smaller ramp wins: 0.1 s after showing, 0.1/0.25 gives 0.4; with 0.25 s left,
        /// 0.25/0.5 gives 0.5. In between both exceed 1 and are clamped, as is a negative remainder
        /// to 0.
        /// </summary>
        public void Fade(double left)
        {
            double shown = Time.RealtimeSinceStartup - _shownAt;
            _group.Alpha = (float)Math.Clamp(Math.Min(shown / FadeIn, left / FadeOut), 0, 1);
        }

        /// <summary>A bell: a dome over a flared rim, with its clapper below.</summary>
        private static Texture2D BellTexture() => Texture2D.Create("Notification Bell", 64, 64, (x, y) =>
        {
            // Pixel centres map to u in -1..1 across and v in 0..1 along the height.
            float u = (x + 0.5f - 32f) / 32f, v = (y + 0.5f) / 64f;
            float half = v < 0.18f ? 0f : v < 0.7f ? 0.28f + 0.22f * (v - 0.18f) / 0.52f : v < 0.8f ? 0.62f : 0f;
            // Below v = 0.3 a curved cap sets the half-width, about 0.32 where it meets the
            // sloping side's 0.33.
            bool dome = v >= 0.12f && v < 0.8f && MathF.Abs(u) <= (v < 0.3f ? MathF.Sqrt(MathF.Max(0f, 0.09f - (0.3f - v) * (0.3f - v) * 2.2f)) + 0.02f : half);
            bool knob = MathF.Abs(u) < 0.08f && v >= 0.06f && v < 0.14f;
            // A unit of v spans twice the pixels of a unit of u, so doubling keeps the clapper
            // round.
            float cx = u, cy = (v - 0.87f) * 2f;
            bool clapper = cx * cx + cy * cy < 0.012f;
            return dome || knob || clapper ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
        });
    }
}
