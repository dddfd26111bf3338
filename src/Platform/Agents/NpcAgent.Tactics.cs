using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Agents;

public sealed partial class NpcAgent
{
    /// <summary>Seconds a hit or a shot passing close keeps the agent under fire.</summary>
    private const float UnderFireTime = 1.5f;
    /// <summary>A shot passing this close to an agent puts it under fire.</summary>
    private const float NearMissDistance = 2f;
    /// <summary>Most physics rays one look for cover may cast.</summary>
    private const int CoverRays = 4;
    private const int CoverDirections = 8;
    /// <summary>Seconds before an agent that found no cover looks again.</summary>
    private const float CoverRetry = 1f;
    /// <summary>Seconds an agent may take to reach its cover before it gives up on it.</summary>
    private const float CoverTravelLimit = 4f;

    private enum CoverState : byte { None, Going, Holding }

    [NonSerialized] private float _underFire;
    [NonSerialized] private CoverState _cover;
    [NonSerialized] private Vector3 _coverSpot;
    [NonSerialized] private float _coverTimer;
    [NonSerialized] private float _coverWait;
    [NonSerialized] private float _strafeTimer;
    [NonSerialized] private float _strafeSide = 1f;
    [NonSerialized] private bool _navTurnsByDesign = true;

    /// <summary>Whether a hit or a close shot has the agent under fire.</summary>
    public bool IsUnderFire => _underFire > 0f;

    /// <summary>Whether the agent is on its way to cover or holding it.</summary>
    public bool IsInCover => _cover != CoverState.None;

    /// <summary>The cover spot taken or being reached (valid while <see cref="IsInCover"/>).</summary>
    public Vector3 CoverSpot => _coverSpot;

    private void TickTactics(float dt)
    {
        if (_underFire > 0f) _underFire -= dt;
        if (_coverWait > 0f) _coverWait -= dt;
    }

    /// <summary>
    /// A shot from <paramref name="from"/> to <paramref name="to"/> fired by <paramref name="shooter"/>:
    /// every live fighting agent it passes close to is under fire, as if hit.
    /// </summary>
    public static void ShotPast(Vector3 from, Vector3 to, Transform? shooter)
    {
        var d = to - from;
        float len2 = d.LengthSquared();
        if (!(len2 > 1e-6f) || !float.IsFinite(len2)) return;
        const float near2 = NearMissDistance * NearMissDistance;
        for (int i = 0; i < Live.Count; i++)
        {
            var a = Live[i];
            if (a.isDead || a.faction == AgentFaction.civilian || !a.IsActiveAndEnabled) continue;
            if (shooter is not null && ReferenceEquals(a.Transform, shooter)) continue;
            var p = a.Transform.Position + new Vector3(0f, a.IsFlying ? 0f : a.eyeHeight * 0.6f, 0f);
            float t = Mathf.Clamp01(Vector3.Dot(p - from, d) / len2);
            if (Vector3.DistanceSquared(from + d * t, p) <= near2) a._underFire = UnderFireTime;
        }
    }

    /// <summary>Lets the navigation agent turn the body (chasing) or leaves the facing to the agent (holding a target in its sights).</summary>
    private void NavTurns(bool on)
    {
        if (_nav is not null) _nav.UpdateRotation = on && _navTurnsByDesign;
    }

    /// <summary>
    /// Cover under fire: a spot near the agent that the target cannot see, reached and held for
    /// <see cref="coverTime"/> seconds, then left for <see cref="coverCooldown"/> seconds. True while it
    /// rules the agent's movement; <paramref name="running"/> while it is on its way (it does not shoot).
    /// </summary>
    private bool InCover(Transform target, Vector3 aim, float dt, out bool running)
    {
        running = false;
        if (!(coverSearchRadius > 0f)) return false;
        switch (_cover)
        {
            case CoverState.None:
                if (_underFire <= 0f || _coverWait > 0f) return false;
                if (!FindCover(target, aim, out var spot))
                {
                    _coverWait = CoverRetry;
                    return false;
                }
                _cover = CoverState.Going;
                _coverSpot = spot;
                _coverTimer = CoverTravelLimit;
                DropDestination();
                NavTurns(true);
                Go(spot, moveSpeed);
                running = true;
                return true;
            case CoverState.Going:
            {
                var left = _coverSpot - Transform.Position;
                left.Y = 0f;
                if (left.LengthSquared() < 0.5f * 0.5f || (_hasDestination && Arrived()))
                {
                    _cover = CoverState.Holding;
                    _coverTimer = MathF.Max(0f, coverTime);
                    Halt();
                    return true;
                }
                if ((_coverTimer -= dt) <= 0f) { LeaveCover(); return false; }
                Resume();
                running = true;
                return true;
            }
            default:
                Halt();
                NavTurns(false);
                _face = target;
                if ((_coverTimer -= dt) <= 0f) LeaveCover();
                return true;
        }
    }

    private void LeaveCover()
    {
        _cover = CoverState.None;
        _coverWait = MathF.Max(0f, coverCooldown);
        DropDestination();
    }

    /// <summary>
    /// Looks for a spot within <see cref="coverSearchRadius"/> from which a crouched body
    /// (<see cref="coverHeight"/>) cannot be seen from the target: candidates on two rings round the
    /// agent, on the walk grid, not nearer the target than <see cref="minRange"/>, nearest first and
    /// those the grid already shows blocked from the target before the rest; at most
    /// <see cref="CoverRays"/> physics rays confirm one.
    /// </summary>
    private bool FindCover(Transform target, Vector3 aim, out Vector3 spot)
    {
        spot = default;
        const int max = CoverDirections * 2;
        Span<Vector3> points = stackalloc Vector3[max];
        Span<float> scores = stackalloc float[max];
        int n = 0;
        var pos = Transform.Position;
        var grid = NavActive ? NavGrid.Current : null;
        var flatTarget = aim with { Y = pos.Y };
        float targetDistance = Vector3.Distance(pos, flatTarget);
        float phase = Rng.Range(0f, MathF.PI * 2f / CoverDirections);
        for (int ring = 1; ring <= 2; ring++)
        {
            float r = coverSearchRadius * ring * 0.5f;
            for (int i = 0; i < CoverDirections; i++)
            {
                float a = phase + i * (MathF.PI * 2f / CoverDirections);
                var p = pos + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (grid is not null)
                {
                    if (!grid.SamplePosition(p, out var onGrid, 1f)) continue;
                    p = onGrid;
                }
                float fromTarget = Vector3.Distance(p, flatTarget with { Y = p.Y });
                if (minRange > 0f && fromTarget < minRange) continue;
                // Nearer is better, closing in on the target is worse, and what the grid shows open is tried last.
                float score = Vector3.Distance(p, pos) + MathF.Max(0f, targetDistance - fromTarget) * 1.5f;
                if (grid is not null && grid.LineOfSight(p, flatTarget)) score += 1000f;
                int k = n++;
                while (k > 0 && scores[k - 1] > score) { scores[k] = scores[k - 1]; points[k] = points[k - 1]; k--; }
                scores[k] = score;
                points[k] = p;
            }
        }
        var up = new Vector3(0f, MathF.Max(0.2f, coverHeight), 0f);
        for (int i = 0, rays = 0; i < n && rays < CoverRays; i++, rays++)
        {
            if (Sight.IsClear(points[i] + up, aim, target, Transform, sightMask)) continue;
            spot = points[i];
            return true;
        }
        return false;
    }

    /// <summary>
    /// A target in sight and in range: keep <see cref="minRange"/> from it, side-step
    /// <see cref="strafeDistance"/> every <see cref="strafeInterval"/> seconds or so, and face it.
    /// </summary>
    private void Hold(Transform target, Vector3 aim, float dist, float dt)
    {
        _face = target;
        NavTurns(false);
        var pos = Transform.Position;
        var away = pos - aim;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Transform.Forward;
        _strafeTimer -= dt;
        if (minRange > 0f && dist < minRange)
        {
            if (_strafeTimer <= 0f || !_hasDestination || Arrived())
            {
                _strafeTimer = 0.5f;
                MoveTo(pos + away * (minRange - dist + 2f));
            }
            else Resume();
            return;
        }
        if (!(strafeDistance > 0f))
        {
            Halt();
            return;
        }
        if (_strafeTimer > 0f)
        {
            if (_hasDestination && !Arrived()) Resume();
            else Halt();
            return;
        }
        _strafeTimer = MathF.Max(0.2f, strafeInterval) * Rng.Range(0.7f, 1.3f);
        var side = new Vector3(-away.Z, 0f, away.X);
        // Mostly back and forth, now and then twice the same way.
        _strafeSide = Rng.Value < 0.75f ? -_strafeSide : _strafeSide;
        if (!MoveTo(pos + side * (_strafeSide * strafeDistance)))
        {
            _strafeSide = -_strafeSide;
            if (!MoveTo(pos + side * (_strafeSide * strafeDistance))) Halt();
        }
    }

    // A short move to a point the agent can walk to in a straight line; false when the grid has no way there.
    private bool MoveTo(Vector3 point)
    {
        if (NavActive && NavGrid.Current is { } grid)
        {
            if (!grid.SamplePosition(point, out var onGrid, 1f) || !grid.LineOfSight(Transform.Position, onGrid)) return false;
            point = onGrid;
        }
        Go(point, moveSpeed);
        return true;
    }
}
