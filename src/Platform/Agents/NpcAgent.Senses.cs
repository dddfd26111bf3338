using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Agents;

public sealed partial class NpcAgent
{
    [NonSerialized] private float _senseTimer;
    [NonSerialized] private bool _targetVisible;
    [NonSerialized] private double _lastSeen;

    /// <summary>Drops targets that are gone, checks the current one is still seen, and looks for one if it has none.</summary>
    private void Sense()
    {
        for (int i = targets.Count - 1; i >= 0; i--)
            if (!IsValidTarget(targets[i])) targets.RemoveAt(i);
        double now = Time.ScaledTime;
        if (targets.Count > 0)
        {
            var t = targets[0];
            var aim = AimOf(t);
            var eye = EyePosition;
            _targetVisible = Vector3.Distance(eye, aim) <= detectionRadius * 1.5f && Sight.IsClear(eye, aim, t, Transform, sightMask);
            if (_targetVisible) _lastSeen = now;
            else if (now - _lastSeen > memoryTime)
            {
                targets.RemoveAt(0);
                DropDestination();
            }
        }
        if (targets.Count > 0) return;
        var found = Search();
        if (found is null) return;
        targets.Add(found);
        _targetVisible = true;
        _lastSeen = now;
        _fleeTimer = 0f;
        DropDestination();
    }

    /// <summary>The nearest hostile thing in view, or null.</summary>
    private Transform? Search()
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        switch (faction)
        {
            case AgentFaction.enemy:
            {
                var players = PlayerTargets.Current;
                for (int i = 0; i < players.Count; i++) Consider(players[i], ref best, ref bestDistance);
                break;
            }
            case AgentFaction.police:
            case AgentFaction.criminal:
            {
                var foe = faction == AgentFaction.police ? AgentFaction.criminal : AgentFaction.police;
                var live = Live;
                for (int i = 0; i < live.Count; i++)
                {
                    var a = live[i];
                    if (a.faction == foe && !a.isDead && a.IsActiveAndEnabled) Consider(a.Transform, ref best, ref bestDistance);
                }
                break;
            }
        }
        return best;
    }

    private void Consider(Transform t, ref Transform? best, ref float bestDistance)
    {
        if (!IsValidTarget(t)) return;
        var eye = EyePosition;
        var aim = AimOf(t);
        float d = Vector3.Distance(eye, aim);
        if (d > detectionRadius || d >= bestDistance) return;
        if (d > awarenessRadius && !InFieldOfView(aim)) return;
        if (!Sight.IsClear(eye, aim, t, Transform, sightMask)) return;
        best = t;
        bestDistance = d;
    }

    private bool InFieldOfView(Vector3 point)
    {
        if (fieldOfView >= 360f) return true;
        var to = point - Transform.Position;
        to.Y = 0f;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        if (to.LengthSquared() < 1e-6f || fwd.LengthSquared() < 1e-6f) return true;
        return Rotations.Angle(fwd, to) <= fieldOfView * 0.5f;
    }

    private bool IsValidTarget(Transform? t)
    {
        if (!Alive(t) || t == Transform || !t!.GameObject.ActiveInHierarchy) return false;
        var agent = t.GetComponent<NpcAgent>();
        return agent is null || !agent.isDead;
    }

    private Transform? FirstValidTarget()
    {
        while (targets.Count > 0)
        {
            if (IsValidTarget(targets[0])) return targets[0];
            targets.RemoveAt(0);
            _targetVisible = false;
            DropDestination();
        }
        return null;
    }

    /// <summary>
    /// A loud noise at <paramref name="position"/> (a gunshot, an explosion) made by <paramref name="source"/>:
    /// every live enemy within <paramref name="radius"/> that has no target yet turns on the source and
    /// hunts it for its memory time, even without seeing it. Sight takes over from there.
    /// </summary>
    public static void Alert(Vector3 position, float radius, Transform source)
    {
        if (!Alive(source) || !(radius > 0f)) return;
        float r2 = radius * radius;
        var live = Live;
        for (int i = 0; i < live.Count; i++)
        {
            var a = live[i];
            if (a.isDead || a.faction != AgentFaction.enemy || a.targets.Count > 0 || !a.IsActiveAndEnabled) continue;
            if (Vector3.DistanceSquared(a.Transform.Position, position) > r2) continue;
            a.Pursue(source);
        }
    }

    /// <summary>Puts <paramref name="t"/> first among the targets, as seen now.</summary>
    private void Pursue(Transform t)
    {
        if (!IsValidTarget(t)) return;
        if (targets.Count > 0 && targets[0] == t) { _lastSeen = Time.ScaledTime; return; }
        targets.Remove(t);
        targets.Insert(0, t);
        _lastSeen = Time.ScaledTime;
        _targetVisible = true;
        DropDestination();
    }

    /// <summary>The nearest active object tagged "Player" within <paramref name="radius"/>, or null.</summary>
    private Transform? NearestPlayer(float radius)
    {
        var players = PlayerTargets.Current;
        Transform? best = null;
        float bestSq = radius * radius;
        var pos = Transform.Position;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!IsValidTarget(p)) continue;
            float d = Vector3.DistanceSquared(p.Position, pos);
            if (d <= bestSq) { best = p; bestSq = d; }
        }
        return best;
    }

    /// <summary>Where to aim at <paramref name="t"/>: an agent's aim point, a collider's centre, else a metre above its origin.</summary>
    internal static Vector3 AimOf(Transform t)
    {
        var agent = t.GetComponent<NpcAgent>();
        if (agent is not null) return agent.AimPoint;
        var c = t.GetComponent<Collider>();
        if (c is not null && c.IsActiveAndEnabled) return c.Bounds.Center;
        return t.Position + Vector3.UnitY;
    }
}
