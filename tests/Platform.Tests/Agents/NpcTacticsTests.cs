/*
 * Checks how an enemy that already holds a target fights: taking cover, keeping its distance,
 * firing bursts and settling its aim. Each scene puts a player and an enemy on flat ground, with
 * Fighter supplying shared settings for the cover and distance tests. The tests then step frame by
 * frame, because what matters is the path, the rhythm of hits or the first frame in cover, not
 * just the end state. HiddenFrom judges cover by a ray through the scene, independently of what
 * the agent reports about itself.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Tests.Agents;

/// <summary>How enemies fight once they hold a target: cover under fire, distance, side steps, bursts, aim that settles.</summary>
public sealed class NpcTacticsTests : PlatformTest
{
    private static readonly Vector3 Chest = new(0f, 1f, 0f);

    /// <summary>Whether a crouched body at <paramref name="feet"/> is hidden from <paramref name="player"/> by static geometry.</summary>
    private static bool HiddenFrom(Vector3 feet, DamageProbe player)
    {
        // The ray runs from 1.1 m above the feet to the player's chest. It counts as blocked only
        // if it hits something other than the player; reaching nothing at all means exposed. The
        // parked car used below is 1.4 m high, so it can block this line.
        var from = feet + new Vector3(0f, 1.1f, 0f);
        var to = player.Transform.Position + Chest;
        var d = to - from;
        return Physics.Raycast(from, Vector3.Normalize(d), out var hit, d.Length(), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.Collider.Transform != player.Transform;
    }

    /// <summary>
    /// The extra setup runs last, so a test can override the shared values, as the distance test
    /// does with the cover radius. Damage of 1 keeps hits cheap, and long memory keeps the target
    /// while the enemy is out of sight.
    /// </summary>
    private static NpcAgent Fighter(Vector3 feet, Vector3 facing, Action<NpcAgent>? more = null) =>
        AgentScene.Agent(feet, facing: facing, setup: a =>
        {
            a.detectionRadius = 40f;
            a.attackRange = 18f;
            a.memoryTime = 30f;
            a.coverSearchRadius = 7f;
            a.coverTime = 3f;
            a.attackDamage = 1;
            more?.Invoke(a);
        });

    // A parked car beside the enemy: a hit or a shot flying close sends it behind the car; with no car, or
    // never shot at, it keeps its ground.
    [Theory]
    [InlineData(true, "hit", true)]
    [InlineData(true, "near miss", true)]
    [InlineData(true, "none", false)]
    [InlineData(false, "hit", false)]
    public void Enemy_UnderFire_MovesToCoverNearby_WhenThereIsSome(bool car, string fire, bool takesCover)
    {
        AgentScene.Ground();
        // The car spans x from 0.7 to 4.3 and z from 9.1 to 10.9. The enemy at x = 0 looks
        // straight down the line to the player and starts in the open, with cover a few steps
        // away.
        if (car) AgentScene.Building(new Vector3(2.5f, 0f, 10f), new Vector3(3.6f, 1.4f, 1.8f));
        var player = AgentScene.Player(Vector3.Zero);
        var enemy = Fighter(new Vector3(0f, 0f, 13f), -Vector3.UnitZ);
        var start = enemy.Transform.Position;
        Seconds(1f);
        Assert.Same(player.Transform, enemy.CurrentTarget);
        Assert.False(HiddenFrom(enemy.Transform.Position, player));

        if (fire == "hit") enemy.Damage(5f, AttackerKind.NotAgent, player.Transform);
        else if (fire == "near miss") NpcAgent.ShotPast(player.Transform.Position + Chest, enemy.Transform.Position + new Vector3(1.2f, 1f, 0f), player.Transform);
        bool hidden = false;
        for (int f = 0; f < 60 * 3 && !hidden; f++)
        {
            Frames(1);
            // Both must hold in the same frame: the agent says it is in cover, and the ray
            // confirms that it cannot be seen.
            hidden = enemy.IsInCover && HiddenFrom(enemy.Transform.Position, player);
        }

        Assert.Equal(takesCover, hidden);
        if (takesCover)
        {
            // The cover search reaches 7 m, and the extra half metre allows for where the agent
            // stops.
            Assert.True(Vector3.Distance(enemy.Transform.Position, start) < 7.5f, $"ran off to {enemy.Transform.Position}");
            Assert.True(Vector3.Distance(enemy.Transform.Position, new Vector3(2.5f, 0f, 10f)) < 3.5f, $"not by the car: {enemy.Transform.Position}");
            // It comes out again to fight.
            Seconds(4f);
            Assert.False(enemy.IsInCover);
        }
        Assert.Same(player.Transform, enemy.CurrentTarget);
    }

    [Fact]
    public void Enemy_KeepsItsDistance_BacksAwayFromAClosePlayer_AndSideStepsWhileHolding()
    {
        AgentScene.Ground();
        var player = AgentScene.Player(Vector3.Zero);
        // Starting 4 m away with a minimum range of 8 m forces a retreat. A zero cover radius
        // keeps cover moves from being mistaken for side steps.
        var enemy = Fighter(new Vector3(0f, 0f, 4f), -Vector3.UnitZ, a =>
        {
            a.coverSearchRadius = 0f;
            a.preferredRange = 12f;
            a.minRange = 8f;
            a.strafeDistance = 3f;
            a.strafeInterval = 1f;
        });
        Seconds(3f);
        // The player stands at the origin, so the length of the enemy's position is its distance
        // from the player.
        float backed = enemy.Transform.Position.Length();
        Assert.True(backed >= 7.5f, $"stayed {backed:F1} m from the player");

        float minX = float.MaxValue, maxX = float.MinValue, nearest = float.MaxValue;
        // Eight seconds at a 1 s strafe interval leave room for several side steps. The lowest
        // distance is kept over all frames, so even a short lapse towards the player shows.
        for (int f = 0; f < 60 * 8; f++)
        {
            Frames(1);
            var p = enemy.Transform.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            nearest = MathF.Min(nearest, new Vector2(p.X, p.Z).Length());
        }
        Assert.True(maxX - minX > 2.5f, $"no side steps: x from {minX:F1} to {maxX:F1}");
        Assert.True(nearest > 7f, $"came within {nearest:F1} m");
        // Heights are flattened out so that only the turn about the up axis is measured; the
        // negated position points back to the player.
        var facing = Rotations.Angle(enemy.Transform.Forward with { Y = 0f }, -enemy.Transform.Position with { Y = 0f });
        Assert.True(facing < 25f, $"looks {facing:F0}° away from the player");
        Assert.True(player.Count > 0, "it never fired while holding");
    }

    [Fact]
    public void Bursts_FireSeveralShotsClose_ThenPauseForTheAttackRate()
    {
        AgentScene.Ground();
        var player = AgentScene.Player(new Vector3(0f, 0f, 10f));
        // No movement and no aim error make each shot fly the same path, so the frames of the hits
        // can stand for the frames of the shots.
        AgentScene.Agent(Vector3.Zero, nav: false, setup: a =>
        {
            a.moveSpeed = 0f;
            a.aimError = 0f;
            a.attackRange = 20f;
            a.attackRate = 0.5f;
            a.burstShots = 3;
            a.burstInterval = 0.1f;
        });
        var times = new List<int>();
        int last = 0;
        for (int f = 0; f < 60 * 5; f++)
        {
            Frames(1);
            // Every shot hits a still target after the same flight, so hits keep the shots' rhythm.
            for (; last < player.Count; last++) times.Add(f);
        }
        // 3 shots 6 frames apart, then 2 s (120 frames) before the next burst.
        Assert.True(times.Count is >= 6 and <= 9, $"{times.Count} shots");
        Assert.Equal(6, times[1] - times[0]);
        Assert.Equal(6, times[2] - times[1]);
        Assert.InRange(times[3] - times[2], 118, 122);
        Assert.Equal(6, times[4] - times[3]);
    }

    // The aim opens wide on a new target and tightens while it is held; a target running across stays hard to hit.
    [Fact]
    public void Aim_TightensWithTimeOnTarget_AndAStandingTargetIsHitFarMoreOftenThanARunningOne()
    {
        // Each run resets the runtime and sets the same seed, so the standing and running cases
        // start alike and differ only in the player's movement.
        int Hits(bool running, out float settledError)
        {
            Runtime.Reset();
            Rng.SetSeed(11);
            AgentScene.Ground();
            var player = AgentScene.Player(new Vector3(0f, 0f, 16f));
            var enemy = AgentScene.Agent(Vector3.Zero, nav: false, setup: a =>
            {
                a.moveSpeed = 0f;
                a.fieldOfView = 360f;
                a.detectionRadius = 40f;
                a.attackRange = 25f;
                a.attackRate = 1f;
                a.burstShots = 3;
                a.aimErrorStart = 12f;
                a.aimError = 1f;
                a.aimSettleTime = 3f;
                a.movingTargetError = 1.5f;
                a.attackDamage = 1;
            });
            // Twenty frames are a third of a second, a ninth of the 3 s settle time. An even fall
            // from 12 to 1 degrees would be at about 10.8 by then, still above 10.
            Frames(20);
            Assert.True(enemy.CurrentAimError > 10f, $"first look already tight: {enemy.CurrentAimError:F1}°");
            for (int f = 0; f < 60 * 12; f++)
            {
                // The player swings 5 m to each side at up to 6 m/s (5 times 1.2). It stays within
                // about 16.8 m, inside the attack range, so range does not explain the misses.
                if (running) player.Transform.Position = new Vector3(MathF.Sin(f / 60f * 1.2f) * 5f, 0f, 16f);
                Frames(1);
            }
            settledError = enemy.CurrentAimError;
            return player.Count;
        }

        int standing = Hits(false, out float standingError);
        int moving = Hits(true, out float movingError);
        // A standing target lets the error settle at its floor of 1 degree, with a little room on
        // both sides.
        Assert.InRange(standingError, 0.9f, 1.2f);
        Assert.True(movingError > 5f, $"a running target is aimed at within {movingError:F1}°");
        Assert.True(standing > moving * 2, $"standing still took {standing} hits, running {moving}");
    }
}
