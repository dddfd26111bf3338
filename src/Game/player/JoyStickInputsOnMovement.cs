using Duoform.Engine;
using Duoform.Platform;
using Duoform.Platform.Weapons;

namespace Duoform.Game.player;

/// <summary>
/// The vehicle's action stick: held right it fires rockets (at their own rate), left the arc, up the
/// turret gun, down the boost. Each frame the press step takes the first matching direction, then
/// the release step stops the arc unless the stick is held left and the gun unless it is held up.
/// A direction's log line is written once when it starts.
/// </summary>
public sealed class JoyStickInputsOnMovement : Component
{
    public VirtualJoystick? joystick;
    public WeaponLauncher? rocketFire;
    public ArcLightningWeapon? arc;
    public PlayerCarHealth? simpleFire;

    private enum Push { none, rocket, arc, boost, gun }

    [NonSerialized] private Push _held;

    protected override void Update()
    {
        if (!Alive(joystick)) return;
        float x = joystick!.Horizontal, y = joystick.Vertical;

        var push = x >= 0.5f ? Push.rocket : x <= -0.5f ? Push.arc : y <= -0.5f ? Push.boost : y >= 0.5f ? Push.gun : Push.none;
        bool started = push != _held;
        _held = push;
        switch (push)
        {
            case Push.rocket:
                if (Alive(rocketFire)) rocketFire!.Launch();
                if (started) Log.Info("Fire Rocket");
                break;
            case Push.arc:
                if (Alive(arc)) arc!.fire = true;
                if (started) Log.Info("Fire Arc");
                break;
            case Push.boost:
                if (started) Log.Info("Boost");
                break;
            case Push.gun:
                if (Alive(simpleFire)) simpleFire!.OnEventDown();
                break;
        }

        if (x >= -0.5f && Alive(arc)) arc!.fire = false;
        if (y <= 0.5f && Alive(simpleFire)) simpleFire!.OnEventUp();
    }

    // A stick hidden mid-push (a panel, a form switch) lets go of what it held.
    protected override void OnDisable()
    {
        _held = Push.none;
        if (Alive(arc)) arc!.fire = false;
        if (Alive(simpleFire)) simpleFire!.OnEventUp();
    }
}
