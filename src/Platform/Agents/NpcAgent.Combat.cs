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
    [NonSerialized] private int _burstLeft;
    [NonSerialized] private bool _chasing;
    [NonSerialized] private float _burstTimer;
    // Aim: how long the current target has been held in sight, and how fast it crosses the line of fire.
    [NonSerialized] private Transform? _tracked;
    [NonSerialized] private Vector3 _trackedLast;
    [NonSerialized] private float _onTarget;
    [NonSerialized] private float _crossing;

    /// <summary>Whether a hit is holding the agent still.</summary>
    public bool IsStaggered => _staggerTimer > 0f;

    /// <summary>Where ranged shots leave.</summary>
    public Vector3 MuzzlePosition => Alive(muzzle) ? muzzle!.Position : EyePosition + Transform.Forward * 0.5f - new Vector3(0f, 0.2f, 0f);

    /// <summary>The aiming error of the next ranged shot, in degrees: wide when the target has just come into sight or crosses the line of fire, tightening while it is held in sight.</summary>
    public float CurrentAimError
    {
        get
        {
            float tight = float.IsFinite(aimError) ? MathF.Max(0f, aimError) : 0f;
            float error = tight;
            if (aimErrorStart > tight && float.IsFinite(aimErrorStart))
                error = Mathf.Lerp(aimErrorStart, tight, aimSettleTime > 0f ? Mathf.Clamp01(_onTarget / aimSettleTime) : 1f);
            if (movingTargetError > 0f && float.IsFinite(movingTargetError)) error += movingTargetError * _crossing;
            return error;
        }
    }

    /// <summary>Seconds the current target has been held in sight (it drains while the target runs across the line of fire).</summary>
    public float TimeOnTarget => _onTarget;

    private void TickReactions(float dt)
    {
        if (_flashTimer > 0f && (_flashTimer -= dt) <= 0f) EndFlash();
        if (_staggerTimer > 0f) _staggerTimer -= dt;
        if (_attackTimer > 0f) _attackTimer -= dt;
        if (_fleeTimer > 0f) _fleeTimer -= dt;
        TickTactics(dt);
    }

    // A target running across the line of fire is hard to hold: crossing faster than this drains the time on target.
    private const float SteadyCrossing = 1.5f;

    private void TrackAim(Transform target, Vector3 aim, float dt)
    {
        var p = target.Position;
        if (!ReferenceEquals(target, _tracked))
        {
            _tracked = target;
            _trackedLast = p;
            _onTarget = 0f;
            _crossing = 0f;
        }
        var v = (p - _trackedLast) / dt;
        _trackedLast = p;
        // A warp (respawn, mission start) is not movement.
        if (!(v.LengthSquared() < 900f)) v = Vector3.Zero;
        var line = aim - EyePosition;
        line.Y = 0f;
        v.Y = 0f;
        float crossing = 0f;
        if (line.LengthSquared() > 1e-4f)
        {
            line = Vector3.Normalize(line);
            crossing = (v - Vector3.Dot(v, line) * line).Length();
        }
        _crossing = Mathf.Lerp(_crossing, crossing, 1f - MathF.Exp(-4f * dt));
        if (!_targetVisible) _onTarget = 0f;
        else if (_crossing < SteadyCrossing) _onTarget += dt;
        else _onTarget = MathF.Max(0f, _onTarget - dt);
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
        TrackAim(target, aim, dt);
        bool staggered = _staggerTimer > 0f;
        bool running = false;
        if (staggered) Halt();
        else if (InCover(target, aim, dt, out running)) _chasing = false;
        else if (_targetVisible && dist <= HoldRange)
        {
            if (_chasing) { _chasing = false; DropDestination(); }
            Hold(target, aim, dist, dt);
        }
        else
        {
            // Coming out of a hold or cover, the way is planned to the target, not to the last side step.
            if (!_chasing) { _chasing = true; DropDestination(); }
            NavTurns(true);
            Chase(target.Position, dt);
        }
        if (!staggered && !running && dist <= attackRange) Attack(target, aim, dist, dt);
    }

    private float HoldRange => preferredRange > 0f && float.IsFinite(preferredRange)
        ? MathF.Min(preferredRange, attackRange)
        : attackRange * (isRanged ? 0.7f : 0.8f);

    // Carries on a burst, or starts the next attack when it is due.
    private void Attack(Transform target, Vector3 aim, float dist, float dt)
    {
        if (_burstLeft > 0)
        {
            if (!_targetVisible) { EndBurst(); return; }
            // A hair of slack, so float steps cannot push a shot a frame late.
            if ((_burstTimer -= dt) > 1e-4f) return;
            Shoot(aim, dist);
            if (--_burstLeft > 0) _burstTimer += MathF.Max(0.02f, burstInterval);
            else EndBurst();
            return;
        }
        if (_attackTimer <= 0f) TryAttack(target, aim, dist);
    }

    private void EndBurst()
    {
        _burstLeft = 0;
        if (float.IsFinite(attackRate) && attackRate > 0f) _attackTimer = 1f / attackRate;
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
            if (!Sight.IsClear(MuzzlePosition, aim, target, Transform, sightMask))
            {
                // Look again in a moment rather than casting every frame while the way is blocked.
                _attackTimer = 0.25f;
                return;
            }
            Shoot(aim, dist);
            _burstLeft = Math.Max(0, burstShots - 1);
            _burstTimer = MathF.Max(0.02f, burstInterval);
            if (_burstLeft == 0) _attackTimer = 1f / attackRate;
        }
        else
        {
            Hits.Deal(target.GameObject, attackDamage, AttackerKind.Agent, Transform);
            _attackTimer = 1f / attackRate;
        }
        _animator?.SetTrigger("Attack");
    }

    private void Shoot(Vector3 aim, float dist)
    {
        var from = MuzzlePosition;
        float speed = float.IsFinite(projectileSpeed) && projectileSpeed > 0.1f ? projectileSpeed : 30f;
        var dir = Hits.Spread(aim - from, CurrentAimError);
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
        _underFire = UnderFireTime;
        bool dies = health <= 0f;
        HitLog.Add(new HitRecord(HitKind.Agent, GameObject, source, Alive(source) ? source!.Position : Transform.Position, amount, dies));
        if (dies)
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
