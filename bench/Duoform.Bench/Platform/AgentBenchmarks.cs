/*
 * Measures the per-frame cost of a crowd of NpcAgent enemies hunting one moving player. Setup
 * builds a seeded scene of ground, buildings, player and enemies, then the navigation grid, and
 * runs 600 frames before timing starts. Each operation then steps 3,600 more frames of that same
 * world, so later iterations continue the chase where the last one stopped. RingRunner moves the
 * player, Target counts the hits it takes, and Shooter joins only when Tactics is on. Report
 * prints the final state, then resets the runtime.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Effects;
using Duoform.Platform.Weapons;

namespace Duoform.Bench.Platform;

/// <summary>
/// 200 enemies chase the player round a block of buildings and shoot at it, headless, for 60 s of
/// game time per operation. Figures are per frame (60 frames a second): time, and bytes allocated
/// once the projectile and effect pools are warm. With tactics the enemies fight as the game's gang
/// does (distance, side steps, bursts, settling aim) and the player fires past the nearest one six
/// times a second, so they keep looking for cover.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 1)]
public class AgentBenchmarks
{
    public const int FramesPerOperation = 60 * 60;

    /// <summary>Runs the player round the ring road.</summary>
    public sealed class RingRunner : Component
    {
        public float radius = 50f;
        public float speed = 7f;
        private float _angle;

        /// <summary>
        /// Dividing speed by radius gives the turn rate: 7 / 50 = 0.14 rad/s, so a lap takes about
        /// 45 s and one 60 s operation covers about a lap and a third.
        /// </summary>
        protected override void Update()
        {
            _angle += speed / radius * Time.DeltaTime;
            Transform.Position = new Vector3(MathF.Cos(_angle) * radius, 0f, MathF.Sin(_angle) * radius);
        }
    }

    /// <summary>Fires past the nearest agent six times a second (a ray shot's near miss).</summary>
    public sealed class Shooter : Component
    {
        private float _next;

        protected override void Update()
        {
            // The timer starts at zero, so the first update fires. Setting it to 1/6 s afterwards
            // drops any overshoot instead of carrying it into the next shot.
            if ((_next -= Time.DeltaTime) > 0f) return;
            _next = 1f / 6f;
            NpcAgent? nearest = null;
            float best = float.MaxValue;
            foreach (var a in NpcAgent.All)
            {
                // Squared distance ranks the agents the same way and saves a square root for each
                // of them.
                float d = Vector3.DistanceSquared(a.Transform.Position, Transform.Position);
                if (d < best) { best = d; nearest = a; }
            }
            if (nearest is null) return;
            var from = Transform.Position + Vector3.UnitY;
            // Both ends are 1 m above their transforms, and the aim point is shifted 1 m along
            // world x, so the line passes beside the agent and not through its centre.
            NpcAgent.ShotPast(from, nearest.Transform.Position + new Vector3(1f, 1f, 0f), Transform);
        }
    }

    public sealed class Target : Component
    {
        public int Hits;
        /// <summary>
        /// Counts calls and ignores the amount, so the player never dies and the load lasts through
        /// the run.
        /// </summary>
        public void ApplyDamage(int damage) => Hits++;
    }

    [Params(200)]
    public int Agents;

    /// <summary>
    /// Switches two things together in Setup: the player's Shooter and the enemies' combat
    /// settings.
    /// </summary>
    [Params(false, true)]
    public bool Tactics;

    private Target _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        // Seeded before the first Rng.Range, so the enemies get the same starting places in each
        // run.
        Rng.SetSeed(7);
        Runtime.Batch(() =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            // Sixteen buildings with centres at -36, -12, 12 and 36 on both axes; 14 m wide and 24
            // m apart, they leave 10 m streets.
            for (int x = -1; x <= 2; x++)
                for (int z = -1; z <= 2; z++)
                {
                    var b = new GameObject("Building");
                    b.Transform.Position = new Vector3(x * 24f - 12f, 5f, z * 24f - 12f);
                    b.AddComponent<BoxCollider>().Size = new Vector3(14f, 10f, 14f);
                }
            var player = new GameObject("Player") { Tag = "Player" };
            var pc = player.AddComponent<CapsuleCollider>();
            pc.Center = new Vector3(0f, 1f, 0f);
            pc.Radius = 0.4f;
            pc.Height = 2f;
            player.AddComponent<RingRunner>();
            if (Tactics) player.AddComponent<Shooter>();
            _player = player.AddComponent<Target>();
            for (int i = 0; i < Agents; i++)
            {
                // Enemies start 56 to 75 m from the centre, outside the player's 50 m ring.
                float a = Rng.Range(0f, MathF.PI * 2f), r = Rng.Range(56f, 75f);
                var go = new GameObject("Enemy " + i) { Tag = "Emerald" };
                go.Transform.Position = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                // Looks back at the centre; the radius is at least 56, so the direction is never
                // zero.
                go.Transform.Rotation = Rotations.LookRotation(-go.Transform.Position);
                var c = go.AddComponent<CapsuleCollider>();
                c.Center = new Vector3(0f, 1f, 0f);
                c.Radius = 0.4f;
                c.Height = 2f;
                // Slower than the player's 7 m/s, so enemies cannot keep pace along the ring, but
                // each lap brings the player round again.
                go.AddComponent<NavMeshAgent>().Speed = 4f;
                var agent = go.AddComponent<NpcAgent>();
                agent.detectionRadius = 90f;
                agent.fieldOfView = 360f;
                agent.memoryTime = 10f;
                agent.attackRange = 14f;
                // Replaces the attackRange of 14 set above and adds the settings that only the
                // tactical case uses.
                if (Tactics)
                {
                    agent.attackRange = 25f;
                    agent.preferredRange = 15f;
                    agent.minRange = 7f;
                    agent.strafeDistance = 3f;
                    agent.coverSearchRadius = 8f;
                    agent.burstShots = 3;
                    agent.attackRate = 0.5f;
                    agent.aimErrorStart = 6f;
                    agent.aimError = 1.5f;
                    agent.movingTargetError = 0.5f;
                }
            }
        });
        // Comes after the batch so the ground and buildings exist when the grid is built. Its 180
        // m square reaches 15 m beyond the farthest enemy start.
        NavGrid.Build(new Vector3(-90f, -1f, -90f), new Vector3(90f, 12f, 90f), 1f);
        // Warm the pools and let the chase settle.
        Runtime.StepFrames(600, 1f / 60f);
    }

    /// <summary>
    /// OperationsPerInvoke divides the result by 3,600, turning the time and allocation of a whole
    /// minute into figures per frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void ChaseAndShoot()
    {
        for (int i = 0; i < FramesPerOperation; i++) Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Report()
    {
        // Read before Runtime.Reset, while the agents are still there to count. Hits include the
        // warm-up, since nothing clears them after Setup.
        int chasing = 0, cover = 0;
        foreach (var a in NpcAgent.All)
        {
            if (a.CurrentTarget is not null) chasing++;
            if (a.IsInCover) cover++;
        }
        Console.WriteLine($"// tactics {Tactics}: agents {NpcAgent.All.Count}, chasing {chasing}, in cover {cover}, hits on the player {_player.Hits}, " +
            $"projectiles in flight {Projectiles.InFlight}, effects playing {EffectPool.ActiveCount}, frames {Time.FrameCount}");
        Runtime.Reset();
    }
}
