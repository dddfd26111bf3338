using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

public sealed class ParticleEmitterTests : EngineTest
{
    private sealed class HitRecorder : Component
    {
        public readonly List<string> Hits = new();
        protected internal override void OnParticleCollision(GameObject other) => Hits.Add(other.Name);
    }

    /// <summary>An emitter at the origin shooting straight along +Z, a burst of <paramref name="burst"/> and no steady stream.</summary>
    private static (ParticleEmitter Emitter, HitRecorder Rec) Emitter(int burst, float gravity = 0f, bool play = true)
    {
        ParticleEmitter e = null!;
        HitRecorder rec = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Sonar");
            e = go.AddComponent<ParticleEmitter>();
            e.ConeAngle = 0f;
            e.EmissionRate = 0f;
            e.StartSpeed = 10f;
            e.StartLifetime = 3f;
            e.GravityModifier = gravity;
            e.Burst = burst;
            e.PlayOnAwake = play;
            rec = go.AddComponent<HitRecorder>();
        });
        return (e, rec);
    }

    private static HitRecorder Target(string name, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        return go.AddComponent<HitRecorder>();
    }

    [Fact]
    public void Burst_HitsWall_EachHitReportedToEmitterAndToTheHitObject_ParticlesDie()
    {
        HitRecorder wall = null!;
        Runtime.Batch(() => wall = Target("Agent", new Vector3(0f, 0f, 5f)));
        var (emitter, rec) = Emitter(burst: 3);
        Seconds(1f);
        Assert.Equal(new[] { "Agent", "Agent", "Agent" }, rec.Hits);
        Assert.Equal(new[] { "Sonar", "Sonar", "Sonar" }, wall.Hits);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void Hit_OnAChildCollider_NamesTheChild()
    {
        HitRecorder parentRec = null!, child = null!;
        Runtime.Batch(() =>
        {
            var agent = new GameObject("Agent");
            agent.Transform.Position = new Vector3(0f, 0f, 5f);
            parentRec = agent.AddComponent<HitRecorder>();
            child = Target("Arm", new Vector3(0f, 0f, 5f), agent.Transform);
        });
        var (_, rec) = Emitter(burst: 1);
        Seconds(1f);
        Assert.Equal(new[] { "Arm" }, rec.Hits);
        Assert.Equal(new[] { "Sonar" }, child.Hits);
        Assert.Empty(parentRec.Hits);
    }

    [Fact]
    public void Particles_SkipLayerTwoAndTriggers_AndFlyOnToTheNextWall()
    {
        Runtime.Batch(() =>
        {
            Target("Loose", new Vector3(0f, 0f, 3f), layer: Physics.IgnoreRaycastLayer);
            var zone = Target("Zone", new Vector3(0f, 0f, 5f));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            Target("Wall", new Vector3(0f, 0f, 8f));
        });
        var (_, rec) = Emitter(burst: 2);
        Seconds(1.5f);
        Assert.Equal(new[] { "Wall", "Wall" }, rec.Hits);
    }

    [Fact]
    public void Gravity_BendsThePath_UnderAWallInFront()
    {
        // With gravity the particle drops about 2.5 m over 5 m at 10 m/s: under a wall that starts 1 m up.
        Runtime.Batch(() =>
        {
            var go = new GameObject("High");
            go.Transform.Position = new Vector3(0f, 3f, 5f);
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, 4f, 1f);
        });
        var (_, straight) = Emitter(burst: 1);
        Seconds(1f);
        Assert.Empty(straight.Hits);

        Runtime.Reset();
        Runtime.Batch(() =>
        {
            var go = new GameObject("Floor");
            go.Transform.Position = new Vector3(0f, -2f, 0f);
            go.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        });
        var (_, falling) = Emitter(burst: 1, gravity: 1f);
        Seconds(1f);
        Assert.Equal(new[] { "Floor" }, falling.Hits);
    }

    [Fact]
    public void EmissionRate_EmitsWhilePlaying_StopsOnStop_NotBeforePlay()
    {
        var (emitter, _) = Emitter(burst: 0, play: false);
        emitter.EmissionRate = 50f;
        Seconds(0.5f);
        Assert.Equal(0, emitter.ParticleCount);
        emitter.Play();
        Seconds(1f);
        Assert.InRange(emitter.ParticleCount, 48, 52);
        emitter.Stop();
        Seconds(3.1f);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void InactiveEmitter_NeitherMovesNorReports()
    {
        HitRecorder wall = null!;
        Runtime.Batch(() => wall = Target("Agent", new Vector3(0f, 0f, 5f)));
        var (emitter, rec) = Emitter(burst: 2);
        emitter.GameObject.SetActive(false);
        Seconds(1f);
        Assert.Empty(rec.Hits);
        Assert.Empty(wall.Hits);
        emitter.GameObject.SetActive(true);
        Seconds(1f);
        Assert.Equal(2, rec.Hits.Count);
    }
}
