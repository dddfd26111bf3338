using Duoform.Engine;
using Duoform.Platform.Weapons;

namespace Duoform.Game.player;

/// <summary>
/// The armed vehicle's weapon controller: its current weapon is the turret gun, which
/// <see cref="PlayerCarHealth"/> fires while its fire control is held; it also holds the rocket pod
/// and the arc gun that the action stick fires. One per scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class VehicleWeaponController : WeaponLauncher
{
    private static VehicleWeaponController? _instance;

    /// <summary>The rocket pod: a launcher whose weapon is the rockets.</summary>
    public WeaponLauncher? rockets;
    /// <summary>The arc gun, firing while its fire flag is set.</summary>
    public ArcLightningWeapon? arc;

    /// <summary>The vehicle's weapon controller of the loaded scenes (also while the vehicle is parked), or null when there is none.</summary>
    public static VehicleWeaponController? Instance
    {
        get
        {
            if (Alive(_instance)) return _instance;
            _instance = null;
            var found = new List<VehicleWeaponController>();
            FindObjectsOfType(found, includeInactive: true);
            if (found.Count > 1) Log.Error("There is more than one " + nameof(VehicleWeaponController) + " in the scene.");
            if (found.Count > 0) _instance = found[0];
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!Alive(_instance)) _instance = this;
        else if (!ReferenceEquals(_instance, this)) Log.Error("There is more than one " + nameof(VehicleWeaponController) + " in the scene.");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
