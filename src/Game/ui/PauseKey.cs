using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Platform;

namespace Duoform.Game.ui;

/// <summary>Escape or the pause control (P, the pad's Start button unless rebound) pauses the level while it is being played, and resumes it from the pause panel (so does the pad's B); over the settings panel they go back from it.</summary>
public sealed class PauseKey : Component
{
    public UIManager? ui;
    /// <summary>The settings panel over the pause panel: the keys go back from it first.</summary>
    public SettingsMenu? settings;
    /// <summary>The panels' focus: a card over them (the video gate) or an ad takes the back key first.</summary>
    public MenuFocus? focus;

    protected override void Update()
    {
        if (!Alive(ui)) return;
        bool pressed = Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(ControlBindings.Pause);
        bool padBack = Input.GetGamepadButtonDown(GamepadButton.East);
        if ((Input.GetKeyDown(Key.Escape) || padBack) && Alive(focus) && focus!.Back()) return;
        if (Alive(settings) && settings!.IsOpen)
        {
            if (pressed || padBack) settings.Back();
            return;
        }
        // The pad's back button leaves the pause panel as well.
        if (padBack && Alive(ui!.pause) && ui.pause!.ActiveSelf) { LocalGameManager.Instance.OnResume(); return; }
        if (!pressed) return;
        if (Alive(ui!.gamePlay) && ui.gamePlay!.ActiveSelf) LocalGameManager.Instance.OnPause();
        else if (Alive(ui.pause) && ui.pause!.ActiveSelf) LocalGameManager.Instance.OnResume();
    }
}
