using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.ui;
using Duoform.Platform.Weapons;

namespace Duoform.Game.player;

/// <summary>
/// Hands the hero the arc gun once its parts are all picked: the gun joins the launcher's weapons
/// and becomes the one fired, with a power-up sound and a notice. Bound in the scene to the air
/// drops' completion.
/// </summary>
public sealed class ArcWeaponUnlock : Component
{
    public WeaponLauncher? launcher;
    /// <summary>The arc gun, kept switched off until it is earned.</summary>
    public ArcLightningWeapon? arc;
    /// <summary>The hero's trigger: the arc crackles for as long as it is held, so the sidearm's report is silenced.</summary>
    public HeroGun? trigger;

    public void Equip()
    {
        if (!Alive(launcher) || !Alive(arc))
        {
            Log.Warning($"'{Name}' has no {(Alive(launcher) ? "arc gun" : "weapon launcher")} to equip; the hero keeps the sidearm.");
            return;
        }
        arc!.GameObject.SetActive(true);
        if (!launcher!.weapons.Contains(arc)) launcher.weapons.Add(arc);
        launcher.SelectWeapon(launcher.weapons.IndexOf(arc));
        if (Alive(trigger)) trigger!.shotSound = null;
        var sound = SoundManager.Instance;
        sound?.EffectsSounds(sound.powerUp);
        ZebMessagingSystem.Instance?.showPanel("OnScreenMessageMid", null, "Arc weapon ready!", null, 3);
    }
}
