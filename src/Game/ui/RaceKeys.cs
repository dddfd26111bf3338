using Duoform.Engine;
using Duoform.Game.player;

namespace Duoform.Game.ui;

/// <summary>
/// The keys and pad buttons of the car's speed control, beside its on-screen buttons: = or Page Up
/// (pad: D-pad up) for the fast speed, - or Page Down (D-pad down) for the normal one, unless rebound. Active only
/// with the race controls, and only in play.
/// </summary>
public sealed class RaceKeys : Component
{
    public GameEvent onFast = new();
    public GameEvent onNormal = new();

    protected override void Update()
    {
        if (Time.TimeScale < 0.5f) return;
        if (Input.GetButtonDown(ControlBindings.FastSpeed)) onFast.Invoke();
        if (Input.GetButtonDown(ControlBindings.NormalSpeed)) onNormal.Invoke();
    }
}
