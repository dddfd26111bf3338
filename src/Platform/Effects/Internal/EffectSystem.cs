/*
 * Steps the playing effects after each frame's update. An effect handed to Add is ticked until it
 * ends, fails or stops playing, then leaves the list and, if still playing, goes back through its
 * PooledObject.
 */
using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>Advances every playing effect once per frame (tween step) and returns finished ones to their pools.</summary>
internal sealed class EffectSystem : IFrameSystem
{
    private readonly List<PooledEffect> _live = new(128);

    public readonly GameObjectPool Flashes = new("Muzzle flashes", static () => EffectPool.Build(EffectKind.MuzzleFlash));
    public readonly GameObjectPool Tracers = new("Tracers", static () => EffectPool.Build(EffectKind.Tracer));
    public readonly EffectParticles Particles = new();
    public readonly GameObjectPool Explosions = new("Explosions", static () => EffectPool.Build(EffectKind.Explosion), maxFree: 64);

    public static EffectSystem Instance => Runtime.GetOrAddSystem<EffectSystem>();

    public int Order => 45;

    public int Count => _live.Count;

    public void Add(PooledEffect fx) => _live.Add(fx);

    void IFrameSystem.AfterUpdate()
    {
        float dt = Time.DeltaTime;
        // With scaled time stopped, even dead entries stay listed until it runs again.
        if (dt <= 0f) return;
        // Backwards, because removal moves the last entry into the gap: dropping index 1 of 4
        // brings in entry 3, already ticked this frame.
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var fx = _live[i];
            bool keep;
            // A throwing effect counts as ended, so the rest still advance.
            try { keep = fx.IsAlive && fx.Playing && fx.Tick(dt); }
            catch (Exception e) { Log.Report(fx, "Effect (stopped)", e); keep = false; }
            if (keep) continue;
            int last = _live.Count - 1;
            _live[i] = _live[last];
            _live.RemoveAt(last);
            // OnDespawn clears Playing, so an effect already sent back is not despawned twice.
            if (fx.IsAlive && fx.Playing) fx.GetComponent<PooledObject>()?.Despawn();
        }
    }

    void IFrameSystem.Reset()
    {
        _live.Clear();
        Particles.Reset();
    }
}
