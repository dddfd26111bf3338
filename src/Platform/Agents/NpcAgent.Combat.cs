using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Effects;
using Duoform.Platform.Weapons;

namespace Duoform.Platform.Agents;

public sealed partial class NpcAgent
{
    private const float FlashTime = 0.1f;
    private static readonly Color FlashEmission = new(1f, 0.35f, 0.3f);
    private static readonly List<Renderer> RendererScratch = new(16);

    [NonSerialized] private float _attackTimer;
    [NonSerialized] private float _targetDistance;
    [NonSerialized] private float _staggerTimer;
    [NonSerialized] private float _flashTimer;
    [NonSerialized] private List<Material>? _flashMaterials;
    [NonSerialized] private List<Color>? _flashRestore;
    [NonSerialized] private bool _warnedDamage;

    /// <summary>Whether a hit is holding the agent still.</summary>
    public bool IsStaggered => _staggerTimer > 0f;

    /// <summary>Where ranged shots leave.</summary>
    public Vector3 MuzzlePosition => Alive(muzzle) ? muzzle!.Position : EyePosition + Transform.Forward * 0.5f - new Vector3(0f, 0.2f, 0f);

    private void TickReactions(float dt)
    {
        if (_flashTimer > 0f && (_flashTimer -= dt) <= 0f) EndFlash();
        if (_staggerTimer > 0f) _staggerTimer -= dt;
        if (_attackTimer > 0f) _attackTimer -= dt;
        if (_fleeTimer > 0f) _fleeTimer -= dt;
    }

    private void Engage(Transform target, float dt)
    {
        if (faction == AgentFaction.civilian)
        {
            // Civilians never fight: whatever they are given as a target, they run from.
            StartFlee(target.Position);
            targets.Clear();
            return;
        }
        var eye = EyePosition;
        var aim = AimOf(target);
        float dist = Vector3.Distance(eye, aim);
        _targetDistance = dist;
        float hold = attackRange * (isRanged ? 0.7f : 0.8f);
        bool staggered = _staggerTimer > 0f;
        if (staggered) Halt();
        else if (_targetVisible && dist <= hold) { Halt(); _face = target; }
        else Chase(target.Position, dt);
        if (!staggered && _attackTimer <= 0f && dist <= attackRange) TryAttack(target, aim, dist);
    }

    private void TryAttack(Transform target, Vector3 aim, float dist)
    {
        if (!float.IsFinite(attackRate) || attackRate <= 0f) return;
        if (isRanged)
        {
            var to = aim - Transform.Position;
            to.Y = 0f;
            var fwd = Transform.Forward;
            fwd.Y = 0f;
            if (to.LengthSquared() > 1e-4f && Rotations.Angle(fwd, to) > 60f) { _face = target; return; }
            var from = MuzzlePosition;
            if (!Sight.IsClear(from, aim, target, Transform, sightMask))
            {
                // Look again in a moment rather than casting every frame while the way is blocked.
                _attackTimer = 0.25f;
                return;
            }
            float speed = float.IsFinite(projectileSpeed) && projectileSpeed > 0.1f ? projectileSpeed : 30f;
            var dir = Hits.Spread(aim - from, aimError);
            var shot = new ProjectileShot(from, dir * speed, attackDamage)
            {
                Lifetime = Mathf.Clamp((MathF.Max(dist, attackRange) * 1.5f + 2f) / speed, 0.2f, 5f),
                Ignore = Transform,
                Kind = AttackerKind.Agent,
                Source = Transform,
                PassFaction = (int)faction,
                HitMask = sightMask,
                Look = ProjectileLook.Bullet,
            };
            Projectiles.Launch(in shot);
            EffectPool.MuzzleFlash(from, Transform.Rotation, 0.25f);
        }
        else Hits.Deal(target.GameObject, attackDamage, AttackerKind.Agent, Transform);
        _attackTimer = 1f / attackRate;
        _animator?.SetTrigger("Attack");
    }

    /// <summary>Deals damage to the agent. Agents that are already dead, and amounts that are not positive numbers, are ignored.</summary>
    public void Damage(float amount, AttackerKind kind) => Damage(amount, kind, null);

    /// <summary>As <see cref="Damage(float, AttackerKind)"/>, naming who dealt it so the agent can turn on them.</summary>
    public void Damage(float amount, AttackerKind kind, Transform? source)
    {
        if (isDead || !IsAlive) return;
        if (!float.IsFinite(amount) || amount <= 0f)
        {
            if (!float.IsFinite(amount) && !_warnedDamage)
            {
                _warnedDamage = true;
                Log.Warning($"NpcAgent on '{Name}': damage {amount} is not a number; ignored.");
            }
            return;
        }
        health -= amount;
        if (health <= 0f)
        {
            health = 0f;
            Die();
            return;
        }
        Flash();
        _staggerTimer = MathF.Max(_staggerTimer, MathF.Max(0f, staggerTime));
        _animator?.SetTrigger("Hit");
        React(kind, source);
    }

    private void React(AttackerKind kind, Transform? source)
    {
        if (faction == AgentFaction.civilian)
        {
            var threat = Alive(source) ? source!.Position : NearestPlayer(detectionRadius)?.Position ?? Transform.Position;
            StartFlee(threat);
            return;
        }
        if (Alive(source) && source != Transform && !source!.IsChildOf(Transform))
        {
            var other = source.GetComponent<NpcAgent>();
            if (other is null || other.faction != faction) { Pursue(source); return; }
        }
        if (kind == AttackerKind.NotAgent && NearestPlayer(detectionRadius * 2f) is { } player) Pursue(player);
    }

    private void Flash()
    {
        if (_flashMaterials is null)
        {
            _flashMaterials = new List<Material>();
            _flashRestore = new List<Color>();
            GameObject.GetComponentsInChildren(RendererScratch);
            for (int i = 0; i < RendererScratch.Count; i++)
            {
                var m = RendererScratch[i].Material;
                _flashMaterials.Add(m);
                _flashRestore.Add(m.Emission);
            }
            RendererScratch.Clear();
        }
        if (_flashTimer <= 0f)
            for (int i = 0; i < _flashMaterials.Count; i++) _flashMaterials[i].Emission = FlashEmission;
        _flashTimer = FlashTime;
    }

    private void EndFlash()
    {
        _flashTimer = 0f;
        if (_flashMaterials is null) return;
        for (int i = 0; i < _flashMaterials.Count; i++) _flashMaterials[i].Emission = _flashRestore![i];
    }

    private void Die()
    {
        isDead = true;
        Unregister();
        targets.Clear();
        _targetVisible = false;
        _face = null;
        EndFlash();
        if (_nav is not null)
        {
            if (_nav.IsActiveAndEnabled) { _nav.IsStopped = true; _nav.ResetPath(); }
            _nav.Enabled = false;
        }
        OnDeath.Invoke();
        if (!IsAlive) return;
        // The agent leaves the scene the moment it dies (whatever counts eliminations by switch-off
        // sees it now); a copy of its looks stays behind to fall and is removed later.
        bool drops = IsFlying;
        float ground = drops ? DeathGround() : 0f;
        GameObject.SetActive(false);
        if (!IsAlive) return;
        var body = FallingBody.Leave(GameObject, float.IsFinite(removeDelay) ? MathF.Max(0f, removeDelay) : 3f);
        body.drops = drops;
        body.groundHeight = ground;
        Body = body;
        Destroy(GameObject);
    }
}
