using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.player;
using Duoform.Game.ads;
using Duoform.Platform;
using Duoform.Platform.Ads;

namespace Duoform.Game.ui;

/// <summary>
/// The settings panel, opened from the main menu and the pause panel. Its first page sets the
/// music, effects and ambience volumes, full screen, vertical sync, the render scale and the
/// shadows; its second binds a key and a pad button to each action of the controls, with a reset
/// to the defaults. Every choice is stored at once under its own key and takes effect at once.
/// A binding waits for the next key (or pad button) for <see cref="captureSeconds"/> of real time;
/// Escape, or the time running out, leaves it as it was. The owner routes the back key here
/// (<see cref="Back"/>) while the panel is open. The panel covers the screen too widely to keep
/// clear of the banners, so a banner gives way while it is open and comes back as it closes.
/// </summary>
public sealed class SettingsMenu : Component
{
    public GameObject? generalPage;
    public GameObject? controlsPage;
    /// <summary>The pages' tabs, coloured to show which page is open.</summary>
    public Image? generalTab;
    public Image? controlsTab;
    public Color tabOpen = new(0.16f, 0.45f, 0.86f);
    public Color tabClosed = new(0.32f, 0.36f, 0.42f);
    public Text? musicValue;
    public Text? effectsValue;
    public Text? ambienceValue;
    public Text? fullScreenValue;
    public Text? vSyncValue;
    public Text? renderScaleValue;
    public Text? shadowsValue;
    /// <summary>Per action of <see cref="ControlBindings.Actions"/>, in order: the captions of its key and pad buttons.</summary>
    public Text?[] keyTexts = Array.Empty<Text?>();
    public Text?[] padTexts = Array.Empty<Text?>();
    /// <summary>The line under the controls that says what is being waited for.</summary>
    public Text? controlsHint;
    /// <summary>The focus that works the panel; held while a binding waits for its key.</summary>
    public MenuFocus? menuFocus;
    public float captureSeconds = 5f;
    /// <summary>Raised when the panel closes (the owner shows what it covered).</summary>
    public GameEvent onClosed = new();

    public const string ControlsHelp = "Choose a control, then press the key or pad button for it. Mouse buttons, arrows and Esc stay as they are.";

    [NonSerialized] private int _captureAction = -1;
    [NonSerialized] private bool _capturePad;
    [NonSerialized] private float _captureLeft;
    [NonSerialized] private int _captureEndedFrame = -1;
    [NonSerialized] private int _captureStartFrame = -1;
    // The banner that gave way to the panel (0 strip, 1 medium rectangle), shown again on close.
    [NonSerialized] private int? _bannerAway;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    /// <summary>Whether a binding waits for its key or pad button.</summary>
    public bool Capturing => _captureAction >= 0;

    public void Open()
    {
        GameObject.SetActive(true);
        ShowGeneral();
    }

    public void Close()
    {
        EndCapture();
        if (!GameObject.ActiveSelf) return;
        ButtonSound();
        GameObject.SetActive(false);
        BannerBack();
        onClosed.Invoke();
    }

    /// <summary>The back key: ends a wait for a key (Escape only: a pad button may be what is bound), else closes the panel.</summary>
    public void Back()
    {
        if (Capturing || _captureEndedFrame == Time.FrameCount)
        {
            if (Capturing && Input.GetKeyDown(Key.Escape)) EndCapture();
            return;
        }
        Close();
    }

    public void ShowGeneral() => ShowPage(general: true);

    public void ShowControls() => ShowPage(general: false);

    private void ShowPage(bool general)
    {
        EndCapture();
        if (Alive(generalPage)) generalPage!.SetActive(general);
        if (Alive(controlsPage)) controlsPage!.SetActive(!general);
        if (Alive(generalTab)) generalTab!.Color = general ? tabOpen : tabClosed;
        if (Alive(controlsTab)) controlsTab!.Color = general ? tabClosed : tabOpen;
        Refresh();
    }

    // ----- sound and display -----

    public void MusicStep(int step) => StepVolume(GameSettings.MusicVolume, step);
    public void EffectsStep(int step) => StepVolume(GameSettings.EffectsVolume, step);
    public void AmbienceStep(int step) => StepVolume(GameSettings.AmbienceVolume, step);

    private void StepVolume(string key, int step)
    {
        GameSettings.SetVolume(key, GameSettings.GetVolume(key) + 0.1f * Math.Sign(step));
        Refresh();
    }

    public void ToggleFullScreen()
    {
        GameSettings.SetFlag(DisplaySettings.FullScreenKey, !GameSettings.GetFlag(DisplaySettings.FullScreenKey, false));
        Refresh();
    }

    public void ToggleVSync()
    {
        GameSettings.SetFlag(DisplaySettings.VSyncKey, !GameSettings.GetFlag(DisplaySettings.VSyncKey, true));
        Refresh();
    }

    public void RenderScaleStep(int step)
    {
        var scales = GameSettings.RenderScales;
        int i = Array.IndexOf(scales, GameSettings.GetRenderScale());
        if (i < 0) i = 0;
        GameSettings.SetRenderScale(scales[Math.Clamp(i + Math.Sign(step), 0, scales.Length - 1)]);
        Refresh();
    }

    public void ShadowsStep(int step)
    {
        // Off, low, high; with none stored the window chose, and a step starts from the end it goes toward.
        var current = GameSettings.GetShadows();
        int i = current is { } q ? (int)q : step > 0 ? -1 : 3;
        ShadowSettings.Store((ShadowQuality)Math.Clamp(i + Math.Sign(step), 0, 2));
        Refresh();
    }

    // ----- controls -----

    /// <summary>Waits for the key to bind to action <paramref name="index"/> of the controls.</summary>
    public void BindKeyPressed(int index) => BeginCapture(index, pad: false);

    /// <summary>Waits for the pad button to bind to action <paramref name="index"/> of the controls.</summary>
    public void BindPadPressed(int index) => BeginCapture(index, pad: true);

    public void ResetControls()
    {
        EndCapture();
        ControlBindings.ResetToDefaults();
        Refresh();
    }

    private void BeginCapture(int index, bool pad)
    {
        if (index < 0 || index >= ControlBindings.Actions.Count) return;
        if (pad && ControlBindings.Actions[index].Pad is null) return;
        EndCapture();
        _captureAction = index;
        _capturePad = pad;
        _captureLeft = captureSeconds;
        _captureStartFrame = Time.FrameCount;
        menuFocus?.Hold();
        Refresh();
    }

    private void EndCapture()
    {
        if (!Capturing) return;
        _captureAction = -1;
        _captureEndedFrame = Time.FrameCount;
        menuFocus?.Hold();
        Refresh();
    }

    protected override void OnDisable() => EndCapture();

    // Each frame, so a banner that comes while the panel is open (the menu's, 3 s in) gives way too.
    protected override void LateUpdate()
    {
        if (AdMediation.Instance.ShownBanner is not { } banner || BannerAds.Live is not { } banners) return;
        _bannerAway = banner;
        banners.HideBanner();
    }

    private void BannerBack()
    {
        if (_bannerAway is not { } banner) return;
        _bannerAway = null;
        if (BannerAds.Live is not { } banners) return;
        if (banner == 1) banners.MediumRactBanner();
        else banners.MainMenuBanner();
    }

    protected override void Update()
    {
        if (!Capturing) return;
        menuFocus?.Hold();
        // The key or button that chose the control is not its new binding.
        if (_captureStartFrame == Time.FrameCount) return;
        var action = ControlBindings.Actions[_captureAction];
        if (_capturePad)
        {
            for (int b = 0; b < InputState.GamepadButtonCount; b++)
                if (Input.GetGamepadButtonDown((GamepadButton)b)) { ControlBindings.BindPad(action, (GamepadButton)b); EndCapture(); return; }
        }
        else
        {
            for (int k = 1; k < InputState.KeyCount; k++)
            {
                var key = (Key)k;
                if (!Input.GetKeyDown(key) || ControlBindings.IsReserved(key)) continue;
                ControlBindings.BindKey(action, key);
                EndCapture();
                return;
            }
        }
        _captureLeft -= Time.UnscaledDeltaTime;
        if (_captureLeft <= 0f) EndCapture();
    }

    /// <summary>Shows every value as it is stored now.</summary>
    public void Refresh()
    {
        SetText(musicValue, Percent(GameSettings.GetVolume(GameSettings.MusicVolume)));
        SetText(effectsValue, Percent(GameSettings.GetVolume(GameSettings.EffectsVolume)));
        SetText(ambienceValue, Percent(GameSettings.GetVolume(GameSettings.AmbienceVolume)));
        SetText(fullScreenValue, GameSettings.GetFlag(DisplaySettings.FullScreenKey, false) ? "On" : "Off");
        SetText(vSyncValue, GameSettings.GetFlag(DisplaySettings.VSyncKey, true) ? "On" : "Off");
        float scale = GameSettings.GetRenderScale();
        SetText(renderScaleValue, scale == 0f ? "Automatic" : Percent(scale));
        SetText(shadowsValue, GameSettings.GetShadows() switch
        {
            ShadowQuality.Off => "Off",
            ShadowQuality.Low => "Low",
            ShadowQuality.High => "High",
            _ => "Automatic",
        });
        var actions = ControlBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            bool waiting = i == _captureAction;
            if (i < keyTexts.Length) SetText(keyTexts[i], waiting && !_capturePad ? "Press a key" : ControlBindings.Describe(ControlBindings.KeysOf(actions[i])));
            if (i < padTexts.Length)
                SetText(padTexts[i], waiting && _capturePad ? "Press a button" : ControlBindings.PadOf(actions[i]) is { } b ? ControlBindings.PadName(b) : "Left stick");
        }
        if (Capturing)
            SetText(controlsHint, $"{(_capturePad ? "Press the pad button" : "Press the key")} for {actions[_captureAction].Caption} (Esc: leave it as it is)");
        else SetText(controlsHint, ControlsHelp);
    }

    private static string Percent(float v) => $"{MathF.Round(v * 100f):0}%";

    private static void SetText(Text? t, string value)
    {
        if (Alive(t) && t!.Value != value) t.Value = value;
    }

    private static void ButtonSound()
    {
        var sound = audio.SoundManager.Instance;
        sound?.EffectsSounds(sound.buttonSound);
    }
}
