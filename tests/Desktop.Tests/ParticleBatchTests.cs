/*
 * Checks ParticleBatch by placing emitters in the scene, building a batch for a given camera and
 * reading back the quads, the draw ranges and their depths. Emitter makes the particles with
 * everything random or moving switched off, so the expected depths can be worked out by hand.
 * Build takes the emitters from the scene, not as arguments, so they must exist and have emitted
 * before it is called. QuadDepth turns a quad back into a distance, but only for a camera at the
 * origin looking along +Z.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop.Tests;

public sealed class ParticleBatchTests : Duoform.Tests.EngineTest
{
    /// <summary>An emitter at <paramref name="at"/> holding one still particle at each of <paramref name="points"/>.</summary>
    private static ParticleEmitter Emitter(string name, bool additive, params Vector3[] points)
    {
        var e = new GameObject(name).AddComponent<ParticleEmitter>();
        e.EmissionRate = 0f;
        e.PlayOnAwake = false;
        e.CollidesWithWorld = false;
        e.StartSpeed = 0f;
        e.StartSize = 0.5f;
        e.StartLifetime = 10f;
        e.ConeAngle = 0f;
        e.Additive = additive;
        // One emitter is moved to each point in turn; a particle stays where it was emitted, so
        // moving on doesn't drag the earlier ones along.
        foreach (var p in points)
        {
            e.Transform.Position = p;
            e.Emit(1);
        }
        return e;
    }

    /// <summary>
    /// A quad takes 12 floats, four corners of x, y and z, with z stored negated. Subtracting the
    /// four z values and dividing by 4 gives the centre's depth.
    /// </summary>
    private static float QuadDepth(ParticleBatch b, int quad)
    {
        // The quad's centre, un-mirrored: the camera looks along +Z from the origin.
        float z = 0f;
        for (int c = 0; c < 4; c++) z -= b.Positions[quad * 12 + c * 3 + 2];
        return z / 4f;
    }

    [Fact]
    public void Build_SortsBlendedParticlesAndEmittersFarToNear_AndCullsWhatIsBehindOrBeyond()
    {
        Emitter("Near smoke", false, new Vector3(0, 0, 4), new Vector3(0, 0, 9), new Vector3(0, 0, -3), new Vector3(0, 0, 6));
        Emitter("Far glow", true, new Vector3(1, 0, 30), new Vector3(-1, 0, 20), new Vector3(0, 0, 500));
        var batch = new ParticleBatch();
        batch.Build(Vector3.Zero, Quaternion.Identity, 0.1f, 100f, 0f);

        Assert.Equal(5, batch.QuadCount); // one behind the camera, one past the far plane
        Assert.Equal(2, batch.Ranges.Count);
        var far = batch.Ranges[0];
        var near = batch.Ranges[1];
        Assert.True(far.Additive && !near.Additive);
        // Only particles that are drawn count towards a range's depth: (30 + 20) / 2 = 25 without
        // the one at 500, and (4 + 9 + 6) / 3 = 19/3 without the one at -3.
        Assert.Equal(25f, far.Depth, 3);
        Assert.Equal(19f / 3f, near.Depth, 3);
        var smoke = Enumerable.Range(near.FirstQuad, near.QuadCount).Select(q => QuadDepth(batch, q)).ToArray();
        Assert.Equal(new[] { 9f, 6f, 4f }, smoke.Select(d => MathF.Round(d, 3)));
    }

    [Fact]
    public void Build_DrawsTheParticlesOfMixedEmittersInTheOrderTheyStand_OneDrawPerRunOfOneLook()
    {
        // A fire with smoke behind and before it, the smoke's emitter as deep on average as the fire's.
        Emitter("Smoke", false, new Vector3(0, 0, 14), new Vector3(0, 0, 13), new Vector3(0, 0, 6));
        // The first smoke averages (14 + 13 + 6) / 3 = 11 and the fire 10.5, so sorting whole
        // emitters would draw the smoke at 6 before the fire.
        Emitter("Fire", true, new Vector3(0, 0, 11), new Vector3(0, 0, 10));
        Emitter("More smoke", false, new Vector3(0, 0, 4));
        var batch = new ParticleBatch();
        batch.Build(Vector3.Zero, Quaternion.Identity, 0.1f, 100f, 0f);

        var depths = Enumerable.Range(0, batch.QuadCount).Select(q => MathF.Round(QuadDepth(batch, q), 3)).ToArray();
        Assert.Equal(new[] { 14f, 13f, 11f, 10f, 6f, 4f }, depths);
        // The last range joins particles of two emitters, at 6 and 4, because they share one look
        // and nothing stands between them.
        Assert.Equal(new[] { (false, 2), (true, 2), (false, 2) }, batch.Ranges.Select(r => (r.Additive, r.QuadCount)).ToArray());
        Assert.Equal(new[] { 13.5f, 10.5f, 5f }, batch.Ranges.Select(r => r.Depth).ToArray());
    }

    [Fact]
    public void Build_FacesEachQuadToTheCamera_AtTheParticlesSize_AndDrawsItAheadAlongItsVelocity()
    {
        var e = Emitter("Spark", true, new Vector3(0, 0, 5));
        e.EndSizeScale = 1f;
        var turn = Rotations.Euler(0f, 90f, 0f); // looking along +X
        var batch = new ParticleBatch();
        batch.Build(new Vector3(-5, 0, 5), turn, 0.1f, 100f, 0f);
        // Positions are in world space with z mirrored, so only z is negated here; the camera at x
        // = -5 leaves the quad at x = 0.
        var corners = Enumerable.Range(0, 4).Select(c => new Vector3(batch.Positions[c * 3], batch.Positions[c * 3 + 1], -batch.Positions[c * 3 + 2])).ToArray();
        // A quad across the view: flat along the view direction, 0.5 wide and high.
        Assert.All(corners, c => Assert.Equal(0f, c.X, 4));
        Assert.Equal(0.5f, corners.Max(c => c.Z) - corners.Min(c => c.Z), 4);
        Assert.Equal(0.5f, corners.Max(c => c.Y) - corners.Min(c => c.Y), 4);

        // Particles move in physics steps; between them each is drawn on along its velocity.
        e.GameObject.SetActive(false);
        // With no cone the particle flies along +Z at 10, so 0.1 s of drawing ahead takes it from
        // 5 to 6.
        var moving = Emitter("Moving", true);
        moving.StartSpeed = 10f;
        moving.Transform.Position = new Vector3(0, 0, 5);
        moving.Emit(1);
        batch.Build(Vector3.Zero, Quaternion.Identity, 0.1f, 100f, 0.1f);
        Assert.Equal(1, batch.QuadCount);
        Assert.Equal(6f, QuadDepth(batch, 0), 3);
    }

    [Fact]
    public void Build_DrawsStretchedParticlesOutBehindThemAlongTheirMotion_RoundWhenSeenEndOn()
    {
        var e = Emitter("Sparks", true);
        e.Stretch = 0.1f;
        // Speed 10 times stretch 0.1 gives a streak of 1, from x = 0 back to -1; half the size,
        // 0.25, at both ends makes it -1.25 to 0.25.
        e.EmitParticle(new Vector3(0, 0, 5), new Vector3(10, 0, 0), 0.5f, 1f, Color.White);
        e.EmitParticle(new Vector3(0, 2, 5), new Vector3(0, 0, -10), 0.5f, 1f, Color.White);
        var batch = new ParticleBatch();
        batch.Build(Vector3.Zero, Quaternion.Identity, 0.1f, 100f, 0f);

        Vector3[] Corners(int quad) => Enumerable.Range(0, 4)
            .Select(c => new Vector3(batch.Positions[quad * 12 + c * 3], batch.Positions[quad * 12 + c * 3 + 1], -batch.Positions[quad * 12 + c * 3 + 2])).ToArray();
        // Both particles are at depth 5, so reading them as quads 0 and 1 relies on equal depths
        // keeping the order of emission.
        var across = Corners(0);
        // A metre of streak behind the head, and the particle's own half size round both ends.
        Assert.Equal(-1.25f, across.Min(c => c.X), 4);
        Assert.Equal(0.25f, across.Max(c => c.X), 4);
        Assert.Equal(0.5f, across.Max(c => c.Y) - across.Min(c => c.Y), 4);
        var endOn = Corners(1);
        Assert.Equal(0.5f, endOn.Max(c => c.X) - endOn.Min(c => c.X), 4);
        Assert.Equal(0.5f, endOn.Max(c => c.Y) - endOn.Min(c => c.Y), 4);
    }
}
