using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Platform.Vehicles;

namespace Duoform.Game.bot;

/// <summary>
/// Plays the patrol level as a player in the car would, with the keyboard only: T for the car, then
/// round the outer loop in its right-hand lane, steering with A and D toward a point ahead on the
/// lane, easing off with S before each corner and backing out when stuck; the mouse turns the view
/// (and so the turret) onto the nearest gang member in reach, and the gun (Ctrl) and the rockets (E)
/// are held while the turret has one in its sights. It reads the car's pose, the gang and the
/// turret's target from the scene, as a player reads them from the screen.
/// </summary>
public sealed class CarDriver : SkilledPlayer
{
    public float Cruise = 15f;
    public float CornerSpeed = 8f;

    private float _time, _stuckFor, _reverseFor;

    // The lane round the ring, anticlockwise from the south-east corner: right-hand traffic.
    private static readonly Vector3[] Lane = BuildLane();

    private static Vector3[] BuildLane()
    {
        // Nearer the centre line than the lane's middle: clear of the cars parked at the kerb.
        float r = CityBuilder.StreetLines[^1] + 1.2f;
        return new[] { new Vector3(r, 0f, -r), new Vector3(r, 0f, r), new Vector3(-r, 0f, r), new Vector3(-r, 0f, -r) };
    }

    public override void Step(float dt)
    {
        var next = Input.Next;
        next.MousePosition = new Vector2(640, 360);
        next.MouseDelta = Vector2.Zero;
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.T, Key.E, Key.LeftControl }) next.Keys[(int)k] = false;
        _time += dt;
        var forms = TransformerManager.Instance;
        if (forms.currentState != PlayerState.bat)
        {
            // One tap of T once the level has started.
            next.Keys[(int)Key.T] = _time > 0.2f && (int)(_time / 0.1f) % 4 == 0;
            return;
        }
        var car = forms.bat!.GetComponent<VehicleController>()!;
        var aim = forms.bat.GetComponent<TurretAim>()!;
        var pos = car.Transform.Position with { Y = 0f };
        var fwd = car.Transform.Forward with { Y = 0f };
        float speed = car.ForwardSpeed;

        int corner = NextCorner(pos);
        var goal = Lookahead(pos, corner, 12f);
        var to = goal - pos;
        float error = Mathf.DeltaAngle(MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
        float toCorner = Vector3.Distance(pos, Lane[corner]);
        float wanted = toCorner < 22f || MathF.Abs(error) > 25f ? CornerSpeed : Cruise;

        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            next.Keys[(int)Key.S] = true;
            next.Keys[(int)(error > 0f ? Key.A : Key.D)] = MathF.Abs(error) > 5f;
            return;
        }
        _stuckFor = speed < 1f ? _stuckFor + dt : 0f;
        if (_stuckFor > 1.5f) { _stuckFor = 0f; _reverseFor = 1.2f; }

        next.Keys[(int)Key.D] = error > 3f;
        next.Keys[(int)Key.A] = error < -3f;
        next.Keys[(int)Key.W] = speed < wanted;
        next.Keys[(int)Key.S] = speed > wanted + 3f;

        Look(car, next, dt);
        if (aim.Target is { } target)
        {
            next.Keys[(int)Key.LeftControl] = true;
            next.Keys[(int)Key.E] = Vector3.Distance(target.Transform.Position, car.Transform.Position) > 12f;
        }
    }

    /// <summary>Turns the view toward the nearest live gang member within reach on the car's side of it, at a hand's speed.</summary>
    private static void Look(VehicleController car, InputState next, float dt)
    {
        var follow = Camera.Main?.GetComponent<Duoform.Platform.Characters.ThirdPersonCamera>();
        if (follow is null) return;
        Duoform.Platform.Agents.NpcAgent? best = null;
        float bestD = 55f;
        var p = car.Transform.Position;
        foreach (var a in Duoform.Platform.Agents.NpcAgent.All)
        {
            if (a.isDead || a.faction != Duoform.Platform.Agents.AgentFaction.enemy) continue;
            var to = a.Transform.Position - p;
            float d = to.Length();
            if (d < bestD && Vector3.Dot(to, car.Transform.Forward) > -0.2f * d) { bestD = d; best = a; }
        }
        if (best is null) return;
        var v = best.AimPoint - follow.Transform.Position;
        float want = MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
        float dYaw = Mathf.DeltaAngle(follow.yaw, want);
        float most = 200f * dt;
        next.MouseDelta = new Vector2(Math.Clamp(dYaw, -most, most) / YawPerPixel, 0f);
    }

    /// <summary>The corner the car is heading for: the end of the side it is on.</summary>
    private static int NextCorner(Vector3 p)
    {
        float r = Lane[0].X;
        // The side nearest the car, going round anticlockwise: south (to SE), east (to NE), north (to NW), west (to SW).
        float south = MathF.Abs(p.Z + r), east = MathF.Abs(p.X - r), north = MathF.Abs(p.Z - r), west = MathF.Abs(p.X + r);
        float best = MathF.Min(MathF.Min(south, east), MathF.Min(north, west));
        int side = best == south ? 0 : best == east ? 1 : best == north ? 2 : 3;
        // Near the corner the next side takes over.
        if (Vector3.Distance(p, Lane[side]) < 6f) side = (side + 1) % 4;
        return side;
    }

    /// <summary>The point <paramref name="ahead"/> metres on along the lane from the car's place on its side.</summary>
    private static Vector3 Lookahead(Vector3 p, int corner, float ahead)
    {
        var from = Lane[(corner + 3) % 4];
        var to = Lane[corner];
        var dir = Vector3.Normalize(to - from);
        float along = Vector3.Dot(p - from, dir) + ahead;
        float len = Vector3.Distance(from, to);
        if (along <= len) return from + dir * along;
        var after = Lane[(corner + 1) % 4];
        return to + Vector3.Normalize(after - to) * (along - len);
    }
}
