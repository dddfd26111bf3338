using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Weapons;

/// <summary>
/// Base of the weapons a <see cref="WeaponLauncher"/> fires. Shots are paced by
/// <see cref="fireRate"/> in scaled time: a weapon asked every frame fires exactly that many shots
/// per second at any frame rate (several in one frame when the rate outruns the frame rate), a
/// first request after a pause fires at once, and time spent idle banks no extra shots.
/// </summary>
public abstract class Weapon : Component
{
    /// <summary>Most shots one request may release, however long the frame was.</summary>
    public const int MaxShotsPerRequest = 8;

    /// <summary>Shots per second.</summary>
    public float fireRate = 5f;
    public int damage = 10;
    /// <summary>Where shots leave; when empty, the launcher's muzzle, else this object.</summary>
    public Transform? muzzle;
    /// <summary>Layers that shots hit.</summary>
    public int hitMask = Physics.DefaultRaycastLayers;

    [NonSerialized] private double _nextShot = double.NegativeInfinity;
    [NonSerialized] private int _lastRequestFrame = -10;
    [NonSerialized] private bool _warnedRate;

    /// <summary>Shots fired since the weapon was made.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Asks for shots now; returns how many the rate allowed.</summary>
    public virtual int Request(WeaponLauncher? launcher)
    {
        if (!IsAlive) return 0;
        if (!float.IsFinite(fireRate) || fireRate <= 0f)
        {
            if (!_warnedRate) { _warnedRate = true; Log.Warning($"{GetType().Name} on '{Name}': fire rate {fireRate} is not a positive number; it does not fire."); }
            return 0;
        }
        double now = Time.ScaledTime;
        int frame = Time.FrameCount;
        // A request that does not follow one from the previous frame starts a new burst.
        if (frame - _lastRequestFrame > 1 && _nextShot < now) _nextShot = now;
        _lastRequestFrame = frame;
        double interval = 1.0 / fireRate;
        int shots = 0;
        while (now >= _nextShot - 1e-9 && shots < MaxShotsPerRequest)
        {
            _nextShot += interval;
            shots++;
            ShotsFired++;
            try { Fire(launcher); }
            catch (Exception e) { Log.Report(this, "Fire", e); }
        }
        if (now >= _nextShot) _nextShot = now + interval; // a huge frame drops its backlog
        return shots;
    }

    /// <summary>Fires one shot.</summary>
    protected abstract void Fire(WeaponLauncher? launcher);

    /// <summary>Where this weapon's shots leave from.</summary>
    protected Transform MuzzleOf(WeaponLauncher? launcher)
    {
        if (Alive(muzzle)) return muzzle!;
        if (launcher is not null && Alive(launcher.muzzle)) return launcher.muzzle!;
        return launcher is not null && launcher.IsAlive ? launcher.Transform : Transform;
    }

    /// <summary>The shooter whose colliders shots pass through.</summary>
    protected Transform OwnerOf(WeaponLauncher? launcher) =>
        launcher is not null && launcher.IsAlive ? launcher.OwnerRoot : Transform.Root;

    /// <summary>Agent when an agent fires this weapon, otherwise not an agent (the player).</summary>
    protected static AttackerKind KindOf(Transform owner) =>
        owner.GameObject.GetComponentInChildren<NpcAgent>() is null ? AttackerKind.NotAgent : AttackerKind.Agent;
}
