using Duoform.Engine;
using Duoform.Platform.Weapons;

namespace Duoform.Game.player;

/// <summary>
/// The armed vehicle's weapon controller: its current weapon is the turret gun, which
/// <see cref="PlayerCarHealth"/> fires while its fire control is held; it also holds the rocket pod
/// and the arc gun that the action stick fires. One per scene, reached through <see cref="Instance"/>.
/// It also holds the hero's flight effects, which the flight shows and hides (<see cref="ShowFlightEffects"/>),
/// and the hero's attack objects.
/// </summary>
public sealed class VehicleWeaponController : WeaponLauncher
{
    private static VehicleWeaponController? _instance;

    /// <summary>The rocket pod: a launcher whose weapon is the rockets.</summary>
    public WeaponLauncher? rockets;
    /// <summary>The arc gun, firing while its fire flag is set.</summary>
    public ArcLightningWeapon? arc;

    /// <summary>Shown exactly while the hero flies: its jets, trails and their glow.</summary>
    public GameObject[] particleEffect = Array.Empty<GameObject>();
    /// <summary>Shown exactly while the hero does not fly: the jet pack's pilot lights.</summary>
    public GameObject[] TurnOff = Array.Empty<GameObject>();
    /// <summary>The hero's weak-attack objects (switched by the hero's attack controls).</summary>
    public GameObject[] weakAttack = Array.Empty<GameObject>();
    /// <summary>The hero's strong-attack object.</summary>
    public GameObject? strongAttack;

    [NonSerialized] private bool _warnedNoFlightEffects;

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

    /// <summary>Shows the flight's objects when <paramref name="flying"/>, the ground's otherwise.</summary>
    public void ShowFlightEffects(bool flying)
    {
        int shown = 0;
        for (int i = 0; i < particleEffect.Length; i++)
            if (Alive(particleEffect[i])) { particleEffect[i].SetActive(flying); shown++; }
        if (flying && shown == 0 && !_warnedNoFlightEffects)
        {
            _warnedNoFlightEffects = true;
            Log.Warning($"{nameof(VehicleWeaponController)} on '{Name}' has no flight effects; the hero flies without jets.");
        }
        for (int i = 0; i < TurnOff.Length; i++)
            if (Alive(TurnOff[i])) TurnOff[i].SetActive(!flying);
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
