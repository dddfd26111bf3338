using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Game.bot;

/// <summary>
/// Plays a rooftop level as a player with keyboard and mouse would: it turns the view toward the
/// nearest Emerald left, takes off (F), climbs (U) above that one's roof, flies there (W), lands on
/// the roof (F again) and fights from it as the skilled player does, standing; then the next roof.
/// It reads the scene as a player reads the screen.
/// </summary>
public sealed class Flier : SkilledPlayer
{
    /// <summary>How high over the roof it flies in, and how near (across) it lets go to land.</summary>
    private const float Clearance = 3f, LandWithin = 3.5f;

    private NpcAgent? _roof;
    private bool _pressF;
    private float _wait;

    /// <summary>Frames it stood on a roof (higher than 5 m, not flying).</summary>
    public int FramesOnARoof { get; private set; }

    public Flier() => Moves = false;

    public override void Step(float dt)
    {
        var next = Input.Next;
        next.Keys[(int)Key.F] = next.Keys[(int)Key.U] = next.Keys[(int)Key.W] = false;
        var hero = ThirdPersonController.Current as FlyingCharacterController;
        var cam = Camera.Main;
        var follow = cam?.GetComponent<ThirdPersonCamera>();
        if (hero is null || hero.isDead || cam is null || follow is null) { base.Step(dt); return; }
        var at = hero.Transform.Position;
        if (!hero.isFlying && hero.isGrounded && at.Y > 5f) FramesOnARoof++;

        if (_roof is null || _roof.isDead || !_roof.GameObject.ActiveInHierarchy) _roof = Nearest(at);
        if (_roof is null) { base.Step(dt); return; }
        var goal = LandingSpot(_roof, at);
        var across = goal - at;
        across.Y = 0f;
        bool over = across.Length() < LandWithin;
        bool onItsRoof = !hero.isFlying && hero.isGrounded && MathF.Abs(at.Y - goal.Y) < 1f;
        if (onItsRoof) { base.Step(dt); return; }

        // Not there yet: look the way it flies, a little down, and keep the view on the roof.
        base.Step(dt);
        next.MouseButtons[0] = false;
        float wantYaw = MathF.Atan2(across.X, across.Z) * Mathf.Rad2Deg;
        float dYaw = Wrap(wantYaw - follow.yaw), dPitch = 12f - follow.pitch;
        float most = TurnRate * dt;
        next.MouseDelta = new Vector2(Math.Clamp(dYaw, -most, most) / YawPerPixel, Math.Clamp(dPitch, -most, most) / PitchPerPixel);

        if ((_wait -= dt) > 0f) return;
        if (_pressF) { _pressF = false; return; } // a frame up between presses
        if (!hero.isFlying)
        {
            // Take off (the press jumps; flight starts 0.3 s later), from the street or a roof.
            if (hero.isGrounded && hero.currentStamina > 60f) { next.Keys[(int)Key.F] = true; _pressF = true; _wait = 0.5f; }
            return;
        }
        bool high = at.Y > goal.Y + Clearance;
        var v = hero.Rigidbody.Velocity;
        float drift = new Vector2(v.X, v.Z).Length();
        next.Keys[(int)Key.U] = !high;
        // Ahead once clear of the roofs on the way and facing about the right way; let go near the
        // roof so the hover brakes, nudging on if it stops short.
        next.Keys[(int)Key.W] = at.Y > goal.Y + 1f && MathF.Abs(dYaw) < 40f && (across.Length() > 9f || !over && drift < 3f);
        if (over && high && drift < 2.5f) { next.Keys[(int)Key.F] = true; _pressF = true; _wait = 1f; }
    }

    // The middle of the target's roof-mates, where the gun has room to aim at each (at arm's length the
    // crosshair's ray starts past them); alone, a few metres short of it on the way in.
    private static Vector3 LandingSpot(NpcAgent target, Vector3 from)
    {
        var t = target.Transform.Position;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var a in NpcAgent.All)
        {
            if (a.isDead || a.faction != AgentFaction.enemy || !a.GameObject.ActiveInHierarchy) continue;
            var p = a.Transform.Position;
            if (MathF.Abs(p.Y - t.Y) < 1f && new Vector2(p.X - t.X, p.Z - t.Z).Length() < 16f) { sum += p; n++; }
        }
        if (n > 1) return sum / n;
        var back = from - t;
        back.Y = 0f;
        return back.LengthSquared() > 1f ? t + Vector3.Normalize(back) * 5f : t;
    }

    private static NpcAgent? Nearest(Vector3 from)
    {
        NpcAgent? best = null;
        float bestD = float.MaxValue;
        foreach (var a in NpcAgent.All)
        {
            if (a.isDead || a.faction != AgentFaction.enemy || !a.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.Distance(a.Transform.Position, from);
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }
}
