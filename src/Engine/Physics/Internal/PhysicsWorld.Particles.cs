/*
 * Simulates every listed emitter for one step, collecting what the particles hit in a shared list,
 * and only then sends the collision messages to both sides.
 */
namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    internal readonly List<ParticleEmitter> Particles = new();

    private readonly List<(ParticleEmitter Emitter, GameObject Hit)> _particleHits = new();
    private readonly List<ParticleEmitter> _particleScratch = new();

    private void StepParticles(float dt)
    {
        if (Particles.Count == 0) return;
        // Loops over a copy, so Particles may change while an emitter simulates.
        _particleScratch.Clear();
        _particleScratch.AddRange(Particles);
        for (int i = 0; i < _particleScratch.Count; i++) _particleScratch[i].Simulate(dt, _particleHits);
        _particleScratch.Clear();
        for (int i = 0; i < _particleHits.Count; i++)
        {
            var (emitter, hit) = _particleHits[i];
            // Each side is tested just before its own send.
            if (emitter.IsActiveAndEnabled) Send(emitter.GameObject, EventKind.ParticleCollision, hit);
            if (hit.IsAlive && hit.ActiveInHierarchy) Send(hit, EventKind.ParticleCollision, emitter.GameObject);
        }
        _particleHits.Clear();
    }
}
