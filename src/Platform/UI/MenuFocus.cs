using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// Keyboard and gamepad focus for menus. The focus lives in the first active object of
/// <see cref="layers"/> (list overlays before what they cover) and moves between that layer's
/// active, interactable buttons by screen position: arrows, W A S D, the D-pad or the left stick
/// go to the nearest button that way (or where the button's <see cref="FocusLinks"/> say); Enter, Space or the pad's south button press it. The
/// <see cref="frame"/> outlines the focused button once a key or the pad was used and hides again
/// when the pointer moves, so mouse play looks as before. A button inside a
/// <see cref="PagedScrollView"/> brings its screen into view when it takes the focus. While an ad
/// covers the screen its close button holds the focus and nothing under the ad is reached. A
/// confirm counts only when it went down after its layer (or the ad) took the focus, and a layer's
/// <see cref="FocusLayer"/> may hold confirms back a little longer; the same component makes the
/// back key its own (<see cref="Back"/>). <see cref="Hold"/> keeps the keys to someone else for a
/// frame (a control waiting for the key to bind).
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>Focus scopes in priority order: the first one active holds the focus.</summary>
    public GameObject[] layers = Array.Empty<GameObject>();
    /// <summary>The outline drawn round the focused button (drawn on top of the menu).</summary>
    public RectTransform? frame;
    /// <summary>Canvas units the outline stands off the button on each side.</summary>
    public float framePadding = 8f;
    /// <summary>Layers whose left and right keys belong to something else (a carousel): only up and down move the focus there.</summary>
    public GameObject[] verticalOnly = Array.Empty<GameObject>();
    /// <summary>Real seconds after an ad comes up during which confirm presses do not close it: the player may be mid-press as it appears.</summary>
    public float adConfirmDelay = 0.4f;

    [NonSerialized] private Button? _focused;
    [NonSerialized] private GameObject? _layer;
    [NonSerialized] private bool _shown;
    [NonSerialized] private Vector2 _stickWas;
    [NonSerialized] private int _heldUntil = -1;
    [NonSerialized] private Vector2 _focusedAt;
    // When the layer or the ad now holding the focus took it: confirms pressed before do not count.
    [NonSerialized] private int _takenFrame = -1;
    [NonSerialized] private double _takenAt;
    // The ad on screen (its number among the ads shown) and its close button.
    [NonSerialized] private int _adShown = -1;
    [NonSerialized] private Button? _adButton;
    [NonSerialized] private Canvas? _frameCanvas;
    [NonSerialized] private int _frameSortOrder;
    [NonSerialized] private readonly Dictionary<GameObject, Button> _lastInLayer = new();
    [NonSerialized] private readonly List<Button> _candidates = new();

    /// <summary>The focused button, if any.</summary>
    public Button? Focused => Alive(_focused) ? _focused : null;

    /// <summary>Whether the outline is showing.</summary>
    public bool Shown => _shown;

    /// <summary>Gives <paramref name="button"/> the focus (a menu calls it when a screen opens on a chosen item).</summary>
    public void Focus(Button? button)
    {
        if (!Alive(button)) return;
        _focused = button;
        var layer = LayerOf(button!);
        if (layer is not null)
        {
            if (layer != _layer) Taken();
            _layer = layer;
            _lastInLayer[layer] = button!;
        }
        BringIntoView(button!);
    }

    /// <summary>
    /// The back key, asked by whoever reads it for the scene before it acts on a screen. True when
    /// the back key belonged to what is on top: an ad (its close button, when it shows one) or a
    /// layer with a <see cref="FocusLayer"/>, which has then acted; false leaves it to the caller.
    /// </summary>
    public bool Back()
    {
        if (Runtime.GetSystem<Ads.AdMediation>() is { CoversScreen: true } ads)
        {
            if (ads.ScreenButton is { } close) close.Press();
            return true;
        }
        if (ActiveLayer()?.GetComponent<FocusLayer>() is not { } card) return false;
        card.Back();
        return true;
    }

    /// <summary>The focus reads no keys, stick or pad buttons this frame and the next (call it each frame something else takes them).</summary>
    public void Hold() => _heldUntil = Time.FrameCount + 1;

    /// <summary>Whether <see cref="Hold"/> keeps the keys from the focus this frame.</summary>
    public bool Held => Time.FrameCount <= _heldUntil;

    protected override void Update()
    {
        // An ad over everything has the screen: keys and the pad work its close, never the menu under it.
        if (Runtime.GetSystem<Ads.AdMediation>() is { CoversScreen: true } ads) { UpdateAd(ads); return; }
        _adButton = null;
        _adShown = -1;
        if (Held)
        {
            // The stick's push that ends the hold must not count as a move afterwards.
            _stickWas = Quantise(new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.GetGamepadAxis(GamepadAxis.LeftY)), true);
            PlaceFrame();
            return;
        }
        var layer = ActiveLayer();
        // Forgotten, so the layer counts as new when it comes up again (a second failure panel).
        if (layer is null) { _layer = null; ShowFrame(false); return; }
        if (layer != _layer)
        {
            _layer = layer;
            _focused = _lastInLayer.TryGetValue(layer, out var last) && IsUsable(last, layer) ? last : FirstIn(layer);
            Taken();
        }
        // A button that hid under the focus (Select giving way to an unlock offer) hands it to the nearest one.
        else if (!IsUsable(_focused, layer)) _focused = NearestTo(_focusedAt, layer) ?? FirstIn(layer);
        if (Alive(_focused) && _focused!.GetComponent<RectTransform>() is { } at) _focusedAt = at.ScreenPosition;

        if (Input.MouseDelta != Vector2.Zero) _shown = false;

        // IndexOf, not a lambda: a panel up in play allocates nothing a frame.
        var dir = ReadDirection(Array.IndexOf(verticalOnly, layer) < 0);
        bool confirm = ConfirmDown() && Counts(layer.GetComponent<FocusLayer>()?.confirmDelay ?? 0f);
        if (dir != Vector2.Zero)
        {
            if (_shown || !Alive(_focused)) Move(dir, layer);
            _shown = true;
        }
        if (confirm && Alive(_focused))
        {
            _shown = true;
            var pressed = _focused!;
            pressed.Press();
        }
        if (Alive(_focused)) _lastInLayer[layer] = _focused!;
        PlaceFrame();
    }

    protected override void LateUpdate() => PlaceFrame();

    private static bool ConfirmDown() =>
        Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetGamepadButtonDown(GamepadButton.South);

    private void Taken()
    {
        _takenFrame = Time.FrameCount;
        _takenAt = Time.RealtimeSinceStartup;
    }

    /// <summary>Whether a confirm pressed now counts: not in the frame the focus was taken, nor within <paramref name="delay"/> real seconds of it.</summary>
    private bool Counts(float delay) => Time.FrameCount > _takenFrame && Time.RealtimeSinceStartup - _takenAt >= delay;

    /// <summary>An ad on screen: its close button holds the focus, and the outline goes round it once keys or the pad are used.</summary>
    private void UpdateAd(Ads.AdMediation ads)
    {
        if (ads.ScreensShown != _adShown) { _adShown = ads.ScreensShown; Taken(); }
        _adButton = ads.ScreenButton;
        if (Input.MouseDelta != Vector2.Zero) _shown = false;
        bool confirm = ConfirmDown();
        if (ReadDirection(true) != Vector2.Zero || confirm) _shown = true;
        if (confirm && Alive(_adButton) && Counts(adConfirmDelay)) _adButton!.Press();
        PlaceFrame();
    }
    private Vector2 ReadDirection(bool horizontal)
    {
        var d = Vector2.Zero;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) d = new Vector2(0, -1);
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) d = new Vector2(0, 1);
        else if (horizontal && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft))) d = new Vector2(-1, 0);
        else if (horizontal && (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetGamepadButtonDown(GamepadButton.DpadRight))) d = new Vector2(1, 0);

        // The stick moves once per push past half way (screen Y grows downward; stick up is +1).
        var stick = new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.GetGamepadAxis(GamepadAxis.LeftY));
        var now = Quantise(stick, horizontal);
        if (d == Vector2.Zero && now != Vector2.Zero && now != _stickWas) d = now;
        _stickWas = now;
        return d;
    }

    private static Vector2 Quantise(Vector2 s, bool horizontal)
    {
        if (MathF.Abs(s.Y) >= 0.5f && MathF.Abs(s.Y) >= MathF.Abs(s.X)) return new Vector2(0, MathF.Sign(s.Y));
        if (horizontal && MathF.Abs(s.X) >= 0.5f) return new Vector2(MathF.Sign(s.X), 0);
        return Vector2.Zero;
    }

    private void Move(Vector2 dir, GameObject layer)
    {
        if (!Alive(_focused)) { _focused = FirstIn(layer); return; }
        if (_focused!.GetComponent<FocusLinks>() is { } links)
            foreach (var b in links.Toward(dir))
                if (IsUsable(b, layer)) { Focus(b); return; }
        var fromRect = _focused.GetComponent<RectTransform>()?.GetScreenRect() ?? default;
        var from = fromRect.Center;
        Button? inBeam = null, best = null, nearest = null;
        float beamScore = float.MaxValue, bestScore = float.MaxValue, nearestScore = float.MaxValue;
        Collect(layer);
        foreach (var b in _candidates)
        {
            if (b == _focused) continue;
            var rect = b.GetComponent<RectTransform>()?.GetScreenRect() ?? default;
            var v = rect.Center - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // First the nearest button in line with this one (its row going left or right, its
            // column going up or down); else the nearest ahead, straight ahead winning over nearer
            // ones off to the side; else the nearest row that way.
            bool inLine = dir.X != 0f ? rect.Y < fromRect.YMax && rect.YMax > fromRect.Y : rect.X < fromRect.XMax && rect.XMax > fromRect.X;
            if (inLine && along < beamScore) { beamScore = along; inBeam = b; }
            float score = along + across * 2.5f;
            if (across <= along * 2.5f && score < bestScore) { bestScore = score; best = b; }
            float row = along * 3f + across;
            if (row < nearestScore) { nearestScore = row; nearest = b; }
        }
        if ((inBeam ?? best ?? nearest) is { } next) Focus(next);
    }

    private GameObject? ActiveLayer()
    {
        foreach (var l in layers) if (Alive(l) && l.ActiveInHierarchy) return l;
        return null;
    }

    private GameObject? LayerOf(Button b)
    {
        foreach (var l in layers) if (Alive(l) && b.Transform.IsChildOf(l.Transform)) return l;
        return null;
    }

    private static bool IsUsable(Button? b, GameObject layer) =>
        Alive(b) && b!.IsInteractable() && b.Transform.IsChildOf(layer.Transform);

    private Button? NearestTo(Vector2 point, GameObject layer)
    {
        Collect(layer);
        Button? best = null;
        float bestD = float.MaxValue;
        foreach (var b in _candidates)
        {
            float d = Vector2.DistanceSquared(b.GetComponent<RectTransform>()?.ScreenPosition ?? Vector2.Zero, point);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    private Button? FirstIn(GameObject layer)
    {
        Collect(layer);
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private void Collect(GameObject layer)
    {
        _candidates.Clear();
        foreach (var b in layer.GetComponentsInChildren<Button>())
            if (b.IsInteractable()) _candidates.Add(b);
    }

    private void BringIntoView(Button b)
    {
        var view = b.GetComponentInParent<PagedScrollView>();
        var rect = b.GetComponent<RectTransform>();
        if (view is null || rect is null) return;
        int screen = view.ScreenOf(rect);
        if (screen != view.CurrentScreen) view.GoToScreen(screen);
    }

    private void ShowFrame(bool on)
    {
        if (Alive(frame) && frame!.GameObject.ActiveSelf != on) frame.GameObject.SetActive(on);
    }

    private void PlaceFrame()
    {
        bool onAd = _adShown >= 0;
        var focused = onAd ? _adButton : _focused;
        bool on = _shown && Alive(focused) && focused!.IsActiveAndEnabled && (onAd || _layer is not null && _layer.ActiveInHierarchy);
        ShowFrame(on);
        if (!on || !Alive(frame)) return;
        // The outline draws over the ad's canvas while it surrounds the ad's button, over the menu's otherwise.
        if (_frameCanvas is null && Canvas.RootOf(frame!.GameObject) is { } canvas)
        {
            _frameCanvas = canvas;
            _frameSortOrder = canvas.SortOrder;
        }
        if (Alive(_frameCanvas))
        {
            int order = onAd ? Ads.AdMediation.CanvasSortOrder + 1 : _frameSortOrder;
            if (_frameCanvas!.SortOrder != order) _frameCanvas.SortOrder = order;
        }
        var target = focused!.GetComponent<RectTransform>();
        if (target is null) return;
        var scale = frame!.Transform.Parent?.LossyScale.X ?? 1f;
        if (scale <= 1e-4f) scale = 1f;
        var r = target.GetScreenRect();
        frame.SizeDelta = new Vector2(r.Width / scale + 2f * framePadding, r.Height / scale + 2f * framePadding);
        frame.ScreenPosition = r.Center;
    }
}
