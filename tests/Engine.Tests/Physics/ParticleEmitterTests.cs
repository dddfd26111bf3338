/*
 * Drives particle emitters through simulated time and checks who hears about hits, how many
 * particles live, and how they are spaced, aimed, coloured and slowed. The first class builds its
 * walls and its emitter inside Runtime.Batch, lets seconds pass and reads the names collected by
 * HitRecorder components on both sides of a hit. The second class switches world collisions off,
 * fires a burst of 200 in a step of zero length and inspects the particles themselves. Expected
 * values follow from the speeds, lifetimes and box sizes set in the helpers.
 */
using Duoform.Tests;
using System.Numerics;

namespace Duoform.Engine.Tests;

public sealed class ParticleEmitterTests : EngineTest
{
    /// <summary>
    /// Sits on the emitter as well as on the targets, so one list shows what the emitter struck and
    /// the other who struck the target. Repeats are kept, which lets a test count hits.
    /// </summary>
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
            // The settings are written after AddComponent, so the batch matters: Burst and
            // PlayOnAwake must be in place before the component wakes.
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

    /// <summary>
    /// The box is 1 m deep, so its near face lies half a metre before the given position: a target
    /// at z = 5 is struck at 4.5, after 0.45 s at 10 m/s. Callers wrap this in Runtime.Batch
    /// themselves.
    /// </summary>
    private static HitRecorder Target(string name, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        return go.AddComponent<HitRecorder>();
    }

    /// <summary>
    /// One second is ample for the 4.5 m flight but well under the 3 s lifetime, so a count of zero
    /// means the hits removed the particles, not old age.
    /// </summary>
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

    /// <summary>
    /// The parent has a recorder but no collider of its own. Its empty list shows that the report
    /// goes to the object holding the collider and does not climb the hierarchy.
    /// </summary>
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

    /// <summary>
    /// Loose and Zone both stand in the line of flight before Wall, whose face at 7.5 m is reached
    /// after 0.75 s. Two Wall entries and nothing else show that neither obstacle reported a hit or
    /// used up a particle.
    /// </summary>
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
            // The box spans y = 1 to 5, so a particle flying level at y = 0 passes below it.
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, 4f, 1f);
        });
        var (_, straight) = Emitter(burst: 1);
        Seconds(1f);
        Assert.Empty(straight.Hits);

        Runtime.Reset();
        Runtime.Batch(() =>
        {
            var go = new GameObject("Floor");
            // The top face is at -2 + 0.5 = -1.5 and the slab reaches z = 10, as far as the
            // particle can fly in the second allowed. Only a falling particle can meet it.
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
        // 50 a second for one second gives 50, and none has reached its 3 s lifetime yet. The
        // margin of two allows for rounding at the step edges.
        Assert.InRange(emitter.ParticleCount, 48, 52);
        emitter.Stop();
        // Just longer than the 3 s lifetime, so even a particle born right before Stop has
        // expired.
        Seconds(3.1f);
        Assert.Equal(0, emitter.ParticleCount);
    }

    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected internal override void FixedUpdate() => Transform.Position += Velocity * Time.FixedDeltaTime;
    }

    /// <summary>
    /// Half a second at 250 a second gives about 125 particles, spaced 10 / 250 = 0.04 m in the
    /// first case and 20 / 250 = 0.08 m in the second. Clumps of five would show up as gaps of zero
    /// and of five times the spacing, both outside the limits of half and one and a half.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]  // a still emitter: the stream leaves it evenly spaced
    [InlineData(0f, 20f)]  // a fast emitter whose particles stay where they are born: an even trail behind it
    public void Stream_IsEvenlySpaced_NotOneClumpAStep(float speed, float emitterSpeed)
    {
        var (emitter, _) = Emitter(burst: 0, play: false);
        emitter.CollidesWithWorld = false;
        emitter.StartSpeed = speed;
        emitter.EmissionRate = 250f; // five a step
        emitter.GameObject.AddComponent<Mover>().Velocity = new Vector3(emitterSpeed, 0f, 0f);
        emitter.Play();
        Seconds(0.5f);
        var along = new List<float>();
        // In each case the particles spread along one axis only, Z for the still emitter and X for
        // the moving one, so the sum is the distance along the line. Sorting makes neighbours in
        // the list neighbours in space.
        foreach (var p in emitter.Particles) along.Add(p.Position.X + p.Position.Z);
        along.Sort();
        float spacing = (speed + emitterSpeed) / 250f;
        var gaps = along.Zip(along.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count > 100, $"{gaps.Count + 1} particles");
        Assert.True(gaps.Max() < spacing * 1.5f && gaps.Min() > spacing * 0.5f,
            $"gaps from {gaps.Min():F3} to {gaps.Max():F3} m, wanted about {spacing:F3}");
    }

    [Fact]
    public void InactiveEmitter_NeitherMovesNorReports()
    {
        HitRecorder wall = null!;
        Runtime.Batch(() => wall = Target("Agent", new Vector3(0f, 0f, 5f)));
        var (emitter, rec) = Emitter(burst: 2);
        emitter.GameObject.SetActive(false);
        // More than twice the 0.45 s flight time, so a burst that kept moving while inactive would
        // have been recorded by now.
        Seconds(1f);
        Assert.Empty(rec.Hits);
        Assert.Empty(wall.Hits);
        emitter.GameObject.SetActive(true);
        Seconds(1f);
        Assert.Equal(2, rec.Hits.Count);
    }
}

public sealed class ParticleLookTests : EngineTest
{
    /// <summary>
    /// The setup callback runs last and can override the defaults above it. The zero-length step
    /// then lets the burst appear without time passing, so tests read speeds and positions as they
    /// were at birth.
    /// </summary>
    private static ParticleEmitter Burst(Action<ParticleEmitter> setup)
    {
        ParticleEmitter e = null!;
        Runtime.Batch(() =>
        {
            e = new GameObject("Effect").AddComponent<ParticleEmitter>();
            e.EmissionRate = 0f;
            e.CollidesWithWorld = false;
            e.Burst = 200;
            e.StartLifetime = 1f;
            setup(e);
        });
        Runtime.Step(0f);
        return e;
    }

    /// <summary>
    /// The forward axis is +Z, so the Z part of a normalised velocity is the cosine of its angle to
    /// the axis: cos 30° = 0.866 and cos 180° = -1. The lowest cosine found belongs to the widest
    /// particle.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]      // all straight ahead
    [InlineData(30f, 0.866f)] // no direction wider than the cone
    [InlineData(180f, -1f)]   // every way, behind too
    public void Cone_BoundsTheDirections_UpToEveryWay(float angle, float minCos)
    {
        var e = Burst(x => x.ConeAngle = angle);
        float lowest = 1f;
        int behind = 0;
        foreach (var p in e.Particles)
        {
            float c = Vector3.Normalize(p.Velocity).Z;
            lowest = MathF.Min(lowest, c);
            if (c < 0f) behind++;
        }
        Assert.True(lowest >= minCos - 1e-3f, $"widest {lowest}");
        if (angle >= 180f) Assert.InRange(behind, 60, 140); // about half the sphere
        if (angle == 30f) Assert.True(lowest < 0.9f, "the cone is used, not just its axis");
    }

    /// <summary>
    /// Age 0.5 of a 1 s life is halfway. Alpha goes from 0.8 to 0.4, and the size factor from 1 to
    /// 2 on its way to 3, giving 0.4 * 2 = 0.8. With an end colour set, each channel is the mean of
    /// start and end.
    /// </summary>
    [Fact]
    public void ColourAndSize_FollowTheAge_FadingOutByDefault()
    {
        var e = Burst(x =>
        {
            x.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
            x.StartSize = 0.4f;
            x.EndSizeScale = 3f;
        });
        var p = e.Particles[0];
        p.Age = 0.5f;
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.4f), e.ColorAt(p));
        Assert.Equal(0.8f, e.SizeAt(p), 4);
        e.ColorOverLifetime = true;
        e.EndColor = new Color(0f, 0f, 1f, 0f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 0.4f), e.ColorAt(p));
        p.Age = 2f; // past its life: the end values, not beyond
        Assert.Equal(1.2f, e.SizeAt(p), 4);
    }

    [Fact]
    public void Variation_Drag_AndShapeRadius_SpreadTheBurst()
    {
        var e = Burst(x =>
        {
            x.ConeAngle = 0f;
            x.StartSpeed = 10f;
            x.SpeedVariation = 0.5f;
            x.LifetimeVariation = 0.5f;
            x.ShapeRadius = 2f;
            x.Drag = 1f;
        });
        float minSpeed = float.MaxValue, maxSpeed = 0f, minLife = float.MaxValue, farthest = 0f;
        foreach (var p in e.Particles)
        {
            minSpeed = MathF.Min(minSpeed, p.Velocity.Length());
            maxSpeed = MathF.Max(maxSpeed, p.Velocity.Length());
            minLife = MathF.Min(minLife, p.Lifetime);
            farthest = MathF.Max(farthest, p.Position.Length());
        }
        // A variation of 0.5 takes away up to half: speeds lie in 5 to 10 and lives in 0.5 to 1.
        // The narrow bands also demand that 200 particles come close to the limits, so a spread
        // that is too small fails too.
        Assert.InRange(minSpeed, 5f, 6f);
        Assert.InRange(maxSpeed, 9.5f, 10f);
        Assert.InRange(minLife, 0.5f, 0.6f);
        Assert.InRange(farthest, 1.5f, 2f);
        float before = e.Particles[0].Velocity.Length();
        Seconds(0.2f);
        // 0.2 s is ten fixed steps of 0.02 s, each keeping 1 - 1 * 0.02 of the speed, about 0.817
        // in all. The shortest life is 0.5 s, so no particle has expired and index 0 is still the
        // same one.
        Assert.Equal(before * MathF.Pow(1f - 0.02f, 10), e.Particles[0].Velocity.Length(), 2);
    }
}
