using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Weapons;

/// <summary>
/// A lightning gun: while <see cref="fire"/> is set (or while a launcher asks for it every frame)
/// a crackling beam reaches forward from the muzzle and every agent inside the cone in front,
/// within <see cref="range"/> and in clear sight, takes <see cref="damagePerSecond"/> (scaled time).
/// The beam object is active exactly while the gun fires; without one of the designer's, the gun
/// draws a jagged line of glowing segments to the nearest agent it strikes.
/// </summary>
public sealed class ArcLightningWeapon : Weapon
{
    private static readonly Color BeamColor = new(0.65f, 0.88f, 1f);

    public bool fire;
    public float range = 14f;
    /// <summary>Full opening angle of the cone, in degrees.</summary>
    public float coneAngle = 40f;
    public float damagePerSecond = 80f;
    /// <summary>The visual beam, shown while firing; when empty the gun makes its own.</summary>
    public GameObject? beam;
    public int beamSegments = 6;
    public float beamJitter = 0.3f;
    public float beamWidth = 0.08f;

    [NonSerialized] private int _heldFrame = -10;
    [NonSerialized] private WeaponLauncher? _launcher;
    [NonSerialized] private GameObject? _ownBeam;
    [NonSerialized] private Transform[] _segments = Array.Empty<Transform>();

    public ArcLightningWeapon()
    {
        fireRate = 60f;
        damage = 0;
    }

    /// <summary>True while the beam is out.</summary>
    public bool IsFiring { get; private set; }

    /// <summary>Agents the beam struck in the last frame it fired.</summary>
    public int AgentsStruck { get; private set; }

    /// <summary>The far end of the beam in the last frame it fired.</summary>
    public Vector3 BeamEnd { get; private set; }

    /// <summary>Holds the beam for this frame (for launchers that fire every frame).</summary>
    public override int Request(WeaponLauncher? launcher)
    {
        _launcher = launcher;
        _heldFrame = Time.FrameCount;
        return 1;
    }

    protected override void Fire(WeaponLauncher? launcher) { }

    protected override void Awake()
    {
        if (!Alive(beam)) BuildBeam();
        ShowBeam(false);
    }

    protected override void Update()
    {
        bool on = fire || Time.FrameCount - _heldFrame <= 1;
        if (!on)
        {
            if (IsFiring) Stop();
            return;
        }
        IsFiring = true;
        ShowBeam(true);
        var m = MuzzleOf(_launcher);
        var owner = OwnerOf(_launcher);
        var origin = m.Position;
        var forward = Mathf.NormalizedOrZero(m.Forward);
        float reach = float.IsFinite(range) && range > 0f ? range : 0f;
        var end = origin + forward * reach;
        if (Hits.Cast(origin, forward, reach, hitMask, owner, out var wall) && wall.Collider.GetComponentInParent<NpcAgent>() is null)
            end = wall.Point;
        float cos = MathF.Cos(Mathf.Clamp(coneAngle, 0f, 179f) * 0.5f * Mathf.Deg2Rad);
        float amount = float.IsFinite(damagePerSecond) ? MathF.Max(0f, damagePerSecond) * Time.DeltaTime : 0f;
        var kind = KindOf(owner);
        float nearest = float.PositiveInfinity;
        int struck = 0;
        var all = NpcAgent.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (i >= all.Count) continue;
            var agent = all[i];
            if (agent.isDead || !agent.IsActiveAndEnabled || agent.Transform.IsChildOf(owner)) continue;
            var p = agent.AimPoint;
            var d = p - origin;
            float dist = d.Length();
            if (dist > reach || dist < 1e-4f || Vector3.Dot(d / dist, forward) < cos) continue;
            if (!Sight.IsClear(origin, p, agent.Transform, owner, hitMask)) continue;
            struck++;
            if (dist < nearest) { nearest = dist; end = p; }
            if (amount > 0f) agent.Damage(amount, kind, owner);
        }
        AgentsStruck = struck;
        BeamEnd = end;
        if (_ownBeam is not null) LayBeam(origin, end);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (_ownBeam is not null) Destroy(_ownBeam);
    }

    private void Stop()
    {
        IsFiring = false;
        AgentsStruck = 0;
        ShowBeam(false);
    }

    private void ShowBeam(bool on)
    {
        var b = Alive(beam) ? beam : _ownBeam;
        if (Alive(b) && b!.ActiveSelf != on) b.SetActive(on);
    }

    // A root object of its own, so the weapon's scale never stretches the segments.
    private void BuildBeam()
    {
        int n = Math.Clamp(beamSegments, 1, 32);
        _ownBeam = new GameObject("Arc beam");
        var material = new Material("Arc beam", BeamColor) { Unlit = true, Emission = BeamColor };
        _segments = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var seg = new GameObject("Arc segment", _ownBeam.Transform);
            var r = seg.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube();
            r.SharedMaterial = material;
            _segments[i] = seg.Transform;
        }
    }

    private void LayBeam(Vector3 from, Vector3 to)
    {
        int n = _segments.Length;
        var axis = to - from;
        float len = axis.Length();
        var dir = len > 1e-4f ? axis / len : Vector3.UnitZ;
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var a = from;
        for (int i = 0; i < n; i++)
        {
            var b = i == n - 1 ? to : from + axis * ((i + 1f) / n)
                + (side * Rng.Range(-1f, 1f) + up * Rng.Range(-1f, 1f)) * beamJitter;
            var seg = b - a;
            float l = seg.Length();
            var t = _segments[i];
            if (!Alive(t)) { a = b; continue; }
            t.Position = (a + b) * 0.5f;
            if (l > 1e-4f) t.Rotation = Rotations.LookRotation(seg / l, MathF.Abs(seg.Y / l) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            t.LocalScale = new Vector3(beamWidth, beamWidth, MathF.Max(l, 0.01f));
            a = b;
        }
    }
}
