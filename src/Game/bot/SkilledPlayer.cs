using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Game.bot;

/// <summary>
/// Plays the gameplay scene as a player with mouse and keyboard would, through the same input model:
/// it turns the view toward the nearest Emerald it can see (at a human turning speed), fires while
/// the crosshair is on it, side-steps back and forth while fighting and backs off from one that
/// comes close. It reads where the gang is from the scene, as a player reads it from the screen.
/// </summary>
public class SkilledPlayer
{
    /// <summary>Fastest turn of the view, degrees a second.</summary>
    public float TurnRate = 200f;
    /// <summary>Side-steps while fighting (a player who moves); false: it stands and aims.</summary>
    public bool Moves = true;
    /// <summary>Seconds from seeing a new target to the first shot at it.</summary>
    public float Reaction = 0.5f;
    /// <summary>How far the hand wanders off the point it aims at, degrees.</summary>
    public float Wobble = 1f;
    /// <summary>Walks toward a target it cannot see or that is farther than <see cref="FightRange"/> (gangs that hold their post do not come to it).</summary>
    public bool Approaches;
    /// <summary>Metres within which an approaching player stops walking in and fights.</summary>
    public float FightRange = 22f;
    /// <summary>Where to walk while no gang member is about (a spawn zone, a pickup); null: stand.</summary>
    public Vector3? WalkTo;

    /// <summary>A place to keep <see cref="KeepAway"/> metres from while fighting (a spawn zone that brings out more each time it is walked into).</summary>
    public Vector3? KeepAwayFrom;
    public float KeepAway = 12f;

    /// <summary>A place to make for while still fighting (a health cross when hurt); null: none.</summary>
    public Vector3? MakeFor;

    /// <summary>The gang member it is after, or null.</summary>
    public NpcAgent? Target => _target;

    // The follow camera turns 0.3° per pixel across and 0.25° per pixel up and down.
    protected const float YawPerPixel = 0.3f, PitchPerPixel = 0.25f;

    private NpcAgent? _target;
    private bool _visible;
    private float _pickTimer, _strafeTimer;
    private int _strafe = 1;
    private float _react, _time, _stuckFor, _unstickFor;
    private Vector3 _lastPos;
    // Its own dice: drawing from the game's random source would change what the gang does on a replay.
    private readonly Random _dice = new(5);

    public virtual void Step(float dt)
    {
        var next = Input.Next;
        next.MousePosition = new Vector2(640, 360);
        next.MouseDelta = Vector2.Zero;
        next.MouseButtons[0] = false;
        next.Keys[(int)Key.A] = next.Keys[(int)Key.D] = next.Keys[(int)Key.S] = next.Keys[(int)Key.W] = false;
        var hero = ThirdPersonController.Current;
        var cam = Camera.Main;
        var follow = cam?.GetComponent<ThirdPersonCamera>();
        if (hero is null || hero.isDead || cam is null || follow is null) return;

        _time += dt;
        if ((_pickTimer -= dt) <= 0f || _target is null || _target.isDead)
        {
            _pickTimer = 0.3f;
            var before = _target;
            bool wasVisible = _visible;
            Pick(hero);
            if (!ReferenceEquals(before, _target) || _visible && !wasVisible) _react = Reaction;
        }
        if (_target is null)
        {
            if ((MakeFor ?? WalkTo) is { } spot) Walk(hero, follow, spot, dt);
            return;
        }
        _react -= dt;

        var aim = _target.AimPoint;
        var to = aim - cam.Transform.Position;
        float wantYaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        float wantPitch = -MathF.Atan2(to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * Mathf.Rad2Deg;
        // A hand on a mouse drifts round the point it means.
        wantYaw += Wobble * MathF.Sin(_time * 2.3f);
        wantPitch += Wobble * 0.6f * MathF.Sin(_time * 1.7f + 1f);
        float dYaw = Wrap(wantYaw - follow.yaw);
        float dPitch = wantPitch - follow.pitch;
        float most = TurnRate * dt;
        next.MouseDelta = new Vector2(Math.Clamp(dYaw, -most, most) / YawPerPixel, Math.Clamp(dPitch, -most, most) / PitchPerPixel);

        float dist = to.Length();
        float off = Rotations.Angle(cam.Transform.Forward, to);
        // On the body: within the angle a capsule 0.3 m across takes at this distance.
        next.MouseButtons[0] = _visible && _react <= 0f && off < MathF.Atan2(0.3f, dist) * Mathf.Rad2Deg;

        if (MakeFor is null && Approaches && (!_visible || Vector3.Distance(hero.Transform.Position, _target.Transform.Position) > FightRange))
        {
            // Walking in: the view is already on the target, so forward is toward it.
            Forward(hero, dt);
            return;
        }
        if (MakeFor is { } cross)
        {
            StepAway(follow, cross - hero.Transform.Position);
            return;
        }
        if (KeepAwayFrom is { } zone && Flat(hero.Transform.Position - zone) < KeepAway)
        {
            StepAway(follow, hero.Transform.Position - zone);
            return;
        }
        if (!Moves) return;
        if (_visible)
        {
            if ((_strafeTimer -= dt) <= 0f) { _strafeTimer = 0.8f + (float)_dice.NextDouble(); _strafe = -_strafe; }
            next.Keys[(int)(_strafe > 0 ? Key.D : Key.A)] = true;
            if (Vector3.Distance(hero.Transform.Position, _target.Transform.Position) < 8f) next.Keys[(int)Key.S] = true;
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Holds the keys that move the hero along <paramref name="away"/>, whichever way the view faces.</summary>
    private static void StepAway(ThirdPersonCamera follow, Vector3 away)
    {
        var next = Input.Next;
        float yaw = follow.yaw * Mathf.Deg2Rad;
        var dir = Vector2.Normalize(new Vector2(away.X, away.Z) + new Vector2(1e-4f, 0f));
        float ahead = dir.X * MathF.Sin(yaw) + dir.Y * MathF.Cos(yaw);
        float right = dir.X * MathF.Cos(yaw) - dir.Y * MathF.Sin(yaw);
        next.Keys[(int)Key.W] = ahead > 0.35f;
        next.Keys[(int)Key.S] = ahead < -0.35f;
        next.Keys[(int)Key.D] = right > 0.35f;
        next.Keys[(int)Key.A] = right < -0.35f;
    }

    /// <summary>Turns toward <paramref name="spot"/> and walks there.</summary>
    private void Walk(ThirdPersonController hero, ThirdPersonCamera follow, Vector3 spot, float dt)
    {
        var to = spot - hero.Transform.Position;
        to.Y = 0f;
        if (to.Length() < 0.5f) return;
        float dYaw = Wrap(MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg - follow.yaw);
        float dPitch = 10f - follow.pitch;
        float most = TurnRate * dt;
        Input.Next.MouseDelta = new Vector2(Math.Clamp(dYaw, -most, most) / YawPerPixel, Math.Clamp(dPitch, -most, most) / PitchPerPixel);
        if (MathF.Abs(dYaw) < 45f) Forward(hero, dt);
    }

    /// <summary>Holds W; when that gets it nowhere (a wall, a parked car) it side-steps for a moment.</summary>
    private void Forward(ThirdPersonController hero, float dt)
    {
        var next = Input.Next;
        var at = hero.Transform.Position;
        if (_unstickFor > 0f)
        {
            _unstickFor -= dt;
            next.Keys[(int)(_strafe > 0 ? Key.D : Key.A)] = true;
            next.Keys[(int)Key.W] = _unstickFor < 0.4f;
            _lastPos = at;
            return;
        }
        next.Keys[(int)Key.W] = true;
        float moved = new Vector2(at.X - _lastPos.X, at.Z - _lastPos.Z).Length();
        _stuckFor = moved < 1f * dt ? _stuckFor + dt : 0f;
        _lastPos = at;
        if (_stuckFor > 0.8f)
        {
            _stuckFor = 0f;
            _unstickFor = 1.2f;
            _strafe = _dice.Next(2) == 0 ? -1 : 1;
        }
    }

    // The nearest live Emerald that has the hero in clear view (so the hero has it too), else the nearest
    // one at all. It reads the agents' own sight rather than casting rays: a query of its own could
    // change how the physics world steps, and the play files recorded from it would not replay.
    private void Pick(ThirdPersonController hero)
    {
        var eye = hero.Transform.Position + new Vector3(0f, 1.6f, 0f);
        NpcAgent? seen = null, any = null;
        float seenD = float.MaxValue, anyD = float.MaxValue;
        foreach (var a in NpcAgent.All)
        {
            if (a.isDead || a.faction != AgentFaction.enemy || !a.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.Distance(a.AimPoint, eye);
            if (d < anyD) { anyD = d; any = a; }
            if (d < seenD && a.IsTargetVisible && ReferenceEquals(a.CurrentTarget, hero.Transform)) { seenD = d; seen = a; }
        }
        _visible = seen is not null;
        _target = seen ?? any;
    }

    protected static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }
}
