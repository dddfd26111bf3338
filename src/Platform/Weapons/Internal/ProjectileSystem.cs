using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Weapons;

/// <summary>
/// Moves every projectile once per frame, in the tween step: first every cast, then every impact
/// and move, so the physics queries of one frame see one set of poses (moving between casts
/// would make each query sync the world again).
/// </summary>
internal sealed class ProjectileSystem : IFrameSystem
{
    private readonly List<Projectile> _live = new(256);

    public readonly Effects.GameObjectPool Bolts = new("Bolts", static () => Projectiles.Build(ProjectileLook.Bullet));
    public readonly Effects.GameObjectPool Rockets = new("Rockets", static () => Projectiles.Build(ProjectileLook.Rocket), maxFree: 128);
    private RaycastHit[] _hits = new RaycastHit[256];
    private bool[] _hit = new bool[256];

    public static ProjectileSystem Instance => Runtime.GetOrAddSystem<ProjectileSystem>();

    public int Order => 40;

    public int Count => _live.Count;

    public void Add(Projectile p) => _live.Add(p);

    void IFrameSystem.AfterUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || _live.Count == 0) return;
        int n = _live.Count;
        if (_hits.Length < n)
        {
            Array.Resize(ref _hits, n * 2);
            Array.Resize(ref _hit, n * 2);
        }
        for (int i = 0; i < n; i++)
        {
            var p = _live[i];
            _hit[i] = false;
            if (!p.IsAlive || !p.Flying) continue;
            ref var s = ref p.Shot;
            var step = s.Velocity * dt;
            float len = step.Length();
            _hit[i] = len > 0f && Hits.Cast(p.Transform.Position, step, len, s.HitMask, s.Ignore, s.PassFaction, out _hits[i]);
        }
        var eye = Camera.Main is { } cam ? cam.Transform.Position : new Vector3(float.PositiveInfinity);
        for (int i = n - 1; i >= 0; i--)
        {
            var p = _live[i];
            bool done;
            try
            {
                done = Advance(p, _hit[i], in _hits[i], dt);
                if (!done && p.Shot.Look == ProjectileLook.Bullet) ThinNear(p.Transform, eye);
            }
            catch (Exception e)
            {
                Log.Report(p, "Projectile flight (removed)", e);
                done = true;
            }
            _hits[i] = default;
            if (!done) continue;
            int last = _live.Count - 1;
            _live[i] = _live[last];
            _live.RemoveAt(last);
            if (p.IsAlive && p.Flying) p.GetComponent<Effects.PooledObject>()?.Despawn();
        }
    }

    // A bolt flying past the camera (a miss at the hero, who stands just ahead of it) would fill
    // the view with a red slab: it thins and shortens as it comes close.
    private static void ThinNear(Transform bolt, Vector3 eye)
    {
        float d = Vector3.Distance(bolt.Position, eye);
        float k = float.IsFinite(d) ? Mathf.Clamp01((d - 0.5f) / 3f) : 1f;
        float w = Projectiles.BoltWidth * (0.25f + 0.75f * k);
        bolt.LocalScale = new Vector3(w, w, Projectiles.BoltLength * (0.2f + 0.8f * k));
    }

    // True when the flight is over.
    private static bool Advance(Projectile p, bool hit, in RaycastHit h, float dt)
    {
        if (!p.IsAlive || !p.Flying) return true;
        ref var s = ref p.Shot;
        if (hit)
        {
            if (s.ExplosionRadius > 0f)
            {
                var back = Mathf.NormalizedOrZero(s.Velocity) * 0.1f;
                Explosions.Explode(h.Point - back, s.ExplosionRadius, s.Damage, s.ExplosionForce, s.UpwardsModifier, s.Ignore, s.Kind, s.Source);
            }
            else
            {
                Hits.Deal(h.Collider, s.Damage, s.Kind, s.Source);
                Effects.EffectPool.Impact(h.Point, h.Normal, h.Collider);
            }
            return true;
        }
        p.Age += dt;
        if (p.Age >= s.Lifetime)
        {
            if (s.ExplosionRadius > 0f)
                Explosions.Explode(p.Transform.Position, s.ExplosionRadius, s.Damage, s.ExplosionForce, s.UpwardsModifier, s.Ignore, s.Kind, s.Source);
            return true;
        }
        p.Transform.Position += s.Velocity * dt;
        return false;
    }

    void IFrameSystem.Reset()
    {
        _live.Clear();
    }
}
