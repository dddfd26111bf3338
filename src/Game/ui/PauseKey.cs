using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.ui;

/// <summary>Escape, P or the pad's Start button pauses the level while it is being played, and resumes it from the pause panel.</summary>
public sealed class PauseKey : Component
{
    public UIManager? ui;

    protected override void Update()
    {
        if (!Alive(ui)) return;
        bool pressed = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetGamepadButtonDown(GamepadButton.Start);
        if (!pressed) return;
        if (Alive(ui!.gamePlay) && ui.gamePlay!.ActiveSelf) LocalGameManager.Instance.OnPause();
        else if (Alive(ui.pause) && ui.pause!.ActiveSelf) LocalGameManager.Instance.OnResume();
    }
}
