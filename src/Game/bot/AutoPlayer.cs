using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;

namespace Duoform.Game.bot;

/// <summary>
/// Plays a level of the gameplay scene to its end through the player's own input (keys, mouse,
/// pointer clicks on panels), deciding from what is on screen: it fights on foot the gang it sees
/// and walks to the gang it does not, takes the car (T) to the posts along the outer loop, flies up
/// to a gang on the roofs, walks into the marked crossings when nobody is about, and past the end
/// of a won level answers the rating prompt with Later, ending on the completion panel. Call
/// <see cref="Step"/> once before each frame.
/// </summary>
public sealed class AutoPlayer
{
    public enum Outcome { Playing, Won, Lost }

    public enum Mode { Foot, Car, Flight }

    /// <summary>How far out from the outer loop's centre line a post counts as on the loop, metres.</summary>
    private const float OnTheLoop = 14f;
    /// <summary>Height above the hero at which a gang member stands on a roof, metres.</summary>
    private const float RoofAbove = 4f;
    /// <summary>How far off the farthest of the gang must be for the car to be worth taking, metres.</summary>
    private const float SpreadRound = 90f;
    /// <summary>Share of full health below which it makes for a health cross while fighting.</summary>
    private const float Hurt = 0.45f;
    /// <summary>Seconds between two decisions about how to get at the gang.</summary>
    private const float Rethink = 1f;

    private static readonly Key[] Keys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.T, Key.E, Key.F, Key.U, Key.B, Key.LeftControl, Key.LeftShift, Key.Space,
    };

    private readonly SkilledPlayer _foot = new() { Approaches = true };
    private readonly CarDriver _car = new();
    private readonly Flier _flier = new();
    private readonly HashSet<EnemySpawnerEmerald> _zonesVisited = new();
    private readonly PointerClick _click = new();
    private float _rethink, _tap;

    public Outcome Result { get; private set; }
    public Mode Current { get; private set; }
    /// <summary>Game seconds played, from the first step to the end.</summary>
    public float PlayTime { get; private set; }
    /// <summary>Times it switched form (on foot and car).</summary>
    public int FormSwitches { get; private set; }

    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    public void Step(float dt)
    {
        var next = Input.Next;
        foreach (var k in Keys) next.Keys[(int)k] = false;
        next.MouseButtons[0] = next.MouseButtons[1] = false;
        next.MouseDelta = Vector2.Zero;
        if (Result != Outcome.Playing) return;
        if (Shown("Complete Panel")) { Result = Outcome.Won; return; }
        if (Shown("Fail Panel")) { Result = Outcome.Lost; return; }
        PlayTime += dt;
        if (Shown("Rate Panel") || _click.Busy)
        {
            _click.Step("Later Button");
            return;
        }
        // No hero: not the gameplay scene, or not yet.
        if (ThirdPersonController.Current is not { } hero) return;
        var forms = TransformerManager.Instance;

        if ((_rethink -= dt) <= 0f)
        {
            _rethink = Rethink;
            Current = Decide(hero, forms);
        }
        bool inCar = forms.currentState == PlayerState.bat;
        bool wantCar = Current == Mode.Car;
        if (inCar != wantCar)
        {
            // One tap of T, then time for the change to take.
            if ((_tap -= dt) <= 0f)
            {
                next.Keys[(int)Key.T] = true;
                _tap = TransformerManager.FadeSeconds + 0.5f;
                FormSwitches++;
            }
            return;
        }
        switch (Current)
        {
            case Mode.Car: _car.Step(dt); break;
            case Mode.Flight: _flier.Step(dt); break;
            default:
                _foot.WalkTo = NextZone(hero, out _foot.KeepAwayFrom);
                _foot.MakeFor = hero.currentHealth < Hurt * hero.maxHealth ? NearestCross(hero.Transform.Position) : null;
                _foot.Step(dt);
                break;
        }
    }

    private Mode Decide(ThirdPersonController hero, TransformerManager forms)
    {
        // Riding the pickup: it drives; the hero only shoots.
        bool inCar = forms.currentState == PlayerState.bat && forms.bat is not null;
        if (hero.Transform.Parent is not null && !inCar) return Mode.Foot;
        // The form on screen is where the player is: the hero stays behind, hidden, while the car drives.
        var at = inCar ? forms.bat!.Transform.Position : hero.Transform.Position;
        var nearest = Nearest(at, out int alive, out int onLoop, out float farthest);
        if (nearest is null) return Mode.Foot;
        if (nearest.GetComponent<DroneEnemyAI>() is null && nearest.Transform.Position.Y > GroundUnder(hero) + RoofAbove) return Mode.Flight;
        // Posts strung round the outer loop, far apart, are a lap in the car, not a walk; once in it
        // the car goes on round while the posts are on the loop.
        if (onLoop * 2 >= alive && OnLoop(nearest.Transform.Position) && (farthest > SpreadRound || inCar)) return Mode.Car;
        return Mode.Foot;
    }

    private static float GroundUnder(ThirdPersonController hero)
    {
        if (hero is FlyingCharacterController { isFlying: true }) return 0f;
        return hero.isGrounded ? hero.Transform.Position.Y : 0f;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static bool OnLoop(Vector3 p)
    {
        float ring = CityBuilder.StreetLines[^1];
        return MathF.Abs(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) - ring) < OnTheLoop;
    }

    private static NpcAgent? Nearest(Vector3 from, out int alive, out int onLoop, out float farthest)
    {
        NpcAgent? best = null;
        float bestD = float.MaxValue;
        alive = onLoop = 0;
        farthest = 0f;
        foreach (var a in NpcAgent.All)
        {
            if (a.isDead || a.faction != AgentFaction.enemy || !a.GameObject.ActiveInHierarchy) continue;
            alive++;
            if (OnLoop(a.Transform.Position)) onLoop++;
            float d = Vector3.Distance(a.Transform.Position, from);
            farthest = MathF.Max(farthest, d);
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }

    /// <summary>The nearest marked crossing not walked into yet (once each has been, the nearest again), or null when the level has none.</summary>
    /// <summary>The nearest red cross on the street within a short run, or null.</summary>
    private static Vector3? NearestCross(Vector3 from)
    {
        Vector3? best = null;
        float bestD = 45f;
        foreach (var cross in EngineObject.FindObjectsOfType<HealthUpScript>())
        {
            float d = Flat(cross.Transform.Position - from);
            if (d < bestD) { bestD = d; best = cross.Transform.Position; }
        }
        return best;
    }

    /// <param name="nearest">The marked crossing nearest the hero, kept clear of while fighting so it brings out no more.</param>
    private Vector3? NextZone(ThirdPersonController hero, out Vector3? nearest)
    {
        nearest = null;
        var zones = EngineObject.FindObjectsOfType<EnemySpawnerEmerald>();
        if (zones.Count == 0) return null;
        var at = hero.Transform.Position;
        float nearestD = float.MaxValue;
        foreach (var z in zones)
        {
            float d = Flat(z.Transform.Position - at);
            if (d < 5f) _zonesVisited.Add(z);
            if (d < nearestD) { nearestD = d; nearest = z.Transform.Position; }
        }
        EnemySpawnerEmerald? best = null;
        float bestD = float.MaxValue;
        bool anyLeft = zones.Any(z => !_zonesVisited.Contains(z));
        foreach (var z in zones)
        {
            if (anyLeft && _zonesVisited.Contains(z)) continue;
            float d = Flat(z.Transform.Position - at);
            if (d < bestD) { bestD = d; best = z; }
        }
        // Standing in the last one brings nobody out: step off it before walking in again.
        if (!anyLeft && bestD < 3f) return at + new Vector3(6f, 0f, 0f);
        return best?.Transform.Position;
    }
}
