using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.player;

/// <summary>
/// Turns the vehicle's turret where the player looks: its heading follows the follow camera's, level
/// with the street, and an enemy close to that heading and within range is aimed at directly, so
/// the gun, the rockets and the arc meet what the player faces while the car goes its own way.
/// </summary>
public sealed class TurretAim : Component
{
    /// <summary>Turns about the body's up (a child of the car's model).</summary>
    public Transform? turret;
    /// <summary>Tilts up and down (a child of <see cref="turret"/>); the muzzles sit on it.</summary>
    public Transform? barrels;
    /// <summary>The weapons' muzzles on the barrels: each is turned onto the aim point, so side-mounted pods converge on it.</summary>
    public Transform[] muzzles = Array.Empty<Transform>();
    /// <summary>The view the turret follows; the main camera when empty.</summary>
    public Transform? view;
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 300f;
    /// <summary>Degrees either side of the view's heading within which an enemy is aimed at.</summary>
    public float assistAngle = 14f;
    public float range = 70f;
    public float minPitch = -12f;
    public float maxPitch = 30f;

    [NonSerialized] private float _yaw, _pitch;

    /// <summary>Where the turret points now.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>The enemy the turret holds, or null.</summary>
    public NpcAgent? Target { get; private set; }

    protected override void OnEnable()
    {
        _yaw = _pitch = 0f;
        Target = null;
    }

    protected override void LateUpdate()
    {
        if (!Alive(turret)) return;
        var body = Transform;
        var from = Alive(barrels) ? barrels!.Position : turret!.Position;
        var look = Alive(view) ? view! : Camera.Main?.Transform;
        var heading = (look is not null ? look.Forward : body.Forward) with { Y = 0f };
        if (heading.LengthSquared() < 1e-6f) heading = body.Forward with { Y = 0f };
        heading = Mathf.NormalizedOrZero(heading);

        Target = FindTarget(from, heading);
        AimPoint = Target is not null ? Target.AimPoint : from + heading * range;

        var local = body.InverseTransformDirection(AimPoint - from);
        float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        float wantedYaw = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        float wantedPitch = Mathf.Clamp(-MathF.Atan2(local.Y, MathF.Max(flat, 1e-3f)) * Mathf.Rad2Deg, -maxPitch, -minPitch);
        float step = MathF.Max(0f, turnSpeed) * Time.DeltaTime;
        _yaw = Mathf.MoveTowardsAngle(_yaw, wantedYaw, step);
        _pitch = Mathf.MoveTowards(_pitch, wantedPitch, step);
        turret!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Mathf.Deg2Rad);
        if (Alive(barrels)) barrels!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * Mathf.Deg2Rad);
        for (int i = 0; i < muzzles.Length; i++)
        {
            var m = muzzles[i];
            if (!Alive(m)) continue;
            var to = AimPoint - m.Position;
            // Only once the turret is nearly on target: a pod never fires out of its barrels' line.
            if (to.LengthSquared() > 1f && Rotations.Angle(m.Parent!.Forward, to) < 12f) m.Rotation = Rotations.LookRotation(to, m.Parent.Up);
            else m.LocalRotation = Quaternion.Identity;
        }
    }

    private NpcAgent? FindTarget(Vector3 from, Vector3 heading)
    {
        NpcAgent? best = null;
        float bestAngle = assistAngle;
        var agents = NpcAgent.All;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.isDead || a.faction == AgentFaction.civilian || !a.IsActiveAndEnabled) continue;
            var to = a.AimPoint - from;
            if (to.LengthSquared() > range * range) continue;
            float angle = Rotations.Angle(heading, to with { Y = 0f });
            if (angle < bestAngle) { bestAngle = angle; best = a; }
        }
        return best;
    }
}
