using Duoform.Engine;

namespace Duoform.Platform.Weapons;

/// <summary>
/// The weapon controller: a list of weapons, one of them current, fired by <see cref="Launch"/> at
/// the current weapon's own rate. Shots leave from <see cref="muzzle"/> and pass through the
/// colliders of <see cref="owner"/>. With an empty list it takes the weapons found on its object and
/// below it.
/// </summary>
public class WeaponLauncher : Component
{
    public List<Weapon> weapons = new();
    public int currentWeaponIndex;
    /// <summary>Where shots leave; when empty, this object.</summary>
    public Transform? muzzle;
    /// <summary>The shooter; when empty, the root of this object.</summary>
    public GameObject? owner;

    [NonSerialized] private bool _gathered;
    [NonSerialized] private bool _warnedEmpty;

    /// <summary>The weapon <see cref="Launch"/> fires, or null when there is none.</summary>
    public Weapon? CurrentWeapon
    {
        get
        {
            Gather();
            if (weapons.Count == 0) return null;
            int i = Math.Clamp(currentWeaponIndex, 0, weapons.Count - 1);
            return Alive(weapons[i]) ? weapons[i] : null;
        }
    }

    /// <summary>The root whose colliders shots ignore.</summary>
    public Transform OwnerRoot => Alive(owner) ? owner!.Transform : Transform.Root;

    /// <summary>Asks the current weapon to fire; true when a shot left this call.</summary>
    public virtual bool Launch()
    {
        var w = CurrentWeapon;
        if (w is null)
        {
            if (!_warnedEmpty) { _warnedEmpty = true; Log.Warning($"WeaponLauncher on '{Name}' has no weapon to launch."); }
            return false;
        }
        return w.Request(this) > 0;
    }

    /// <summary>Makes weapon <paramref name="index"/> current; an index outside the list is refused.</summary>
    public bool SelectWeapon(int index)
    {
        Gather();
        if (index < 0 || index >= weapons.Count)
        {
            Log.Warning($"WeaponLauncher on '{Name}': no weapon {index} (it has {weapons.Count}).");
            return false;
        }
        currentWeaponIndex = index;
        return true;
    }

    /// <summary>Makes the next weapon current, wrapping round.</summary>
    public void NextWeapon()
    {
        Gather();
        if (weapons.Count > 0) currentWeaponIndex = (Math.Clamp(currentWeaponIndex, 0, weapons.Count - 1) + 1) % weapons.Count;
    }

    private void Gather()
    {
        if (!_gathered)
        {
            _gathered = true;
            weapons.RemoveAll(static w => w is null);
        }
        // Looked for again while there are none, so weapons added later are found.
        if (weapons.Count == 0) weapons.AddRange(GameObject.GetComponentsInChildren<Weapon>(includeInactive: true));
    }
}
