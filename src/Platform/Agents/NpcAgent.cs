using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Agents;

/// <summary>
/// An NPC of the city: a pedestrian, criminal, police officer or enemy. It looks for targets
/// (enemies hunt the active objects tagged "Player"; criminals and police hunt each other) within
/// <see cref="detectionRadius"/> and its <see cref="fieldOfView"/>, with a clear line of sight past
/// the static city, chases them with the object's <see cref="NavMeshAgent"/> (or straight at them
/// without one), and attacks in range: ranged agents fire pooled projectiles, melee agents strike.
/// A target out of sight is still chased for <see cref="memoryTime"/> seconds. Civilians wander and
/// flee when hurt. Damage makes the agent flash, stagger and turn on whoever hurt it; at zero health
/// it dies: <see cref="OnDeath"/> runs once, then its object is switched off and destroyed at once,
/// leaving a <see cref="FallingBody"/> that falls and is removed <see cref="removeDelay"/> seconds
/// later. Flying agents (drones) hover at their navigation base offset. All randomness comes from
/// <see cref="Rng"/>.
/// <para>
/// Fighters can be given tactics (all off by default): keep <see cref="preferredRange"/> and
/// <see cref="minRange"/> from a target in sight and side-step while holding it; under fire (hit, or
/// a shot passing close, see <see cref="ShotPast"/>) duck to a spot within
/// <see cref="coverSearchRadius"/> the target cannot see; fire in bursts of <see cref="burstShots"/>
/// with an aim that opens at <see cref="aimErrorStart"/> on a new target, tightens to
/// <see cref="aimError"/> while the target stays in sight and opens again while it runs across the
/// line of fire. An agent casts a bounded number of rays a second: one per look
/// (<see cref="senseInterval"/>), one per attack, at most four per look for cover (a second apart
/// at least); nothing is allocated per frame.
/// </para>
/// </summary>
public sealed partial class NpcAgent : Component
{
    private static List<NpcAgent> Live => AgentSystem.Instance.Live;

    public float health = 100f;
    public float maxHealth = 100f;
    public AgentFaction faction = AgentFaction.enemy;
    public float detectionRadius = 25f;
    /// <summary>Full angle of view in degrees (360: sees all round).</summary>
    public float fieldOfView = 120f;
    /// <summary>Targets this close are noticed whatever way the agent faces.</summary>
    public float awarenessRadius = 3f;
    /// <summary>What the agent is after; the first one is chased.</summary>
    public List<Transform> targets = new();
    public float attackRange = 12f;
    /// <summary>Attacks per second.</summary>
    public float attackRate = 1f;
    public int attackDamage = 10;
    public bool isRanged = true;
    public float projectileSpeed = 30f;
    /// <summary>Largest aiming error of a ranged shot, in degrees, once the target has been held in sight for <see cref="aimSettleTime"/>.</summary>
    public float aimError = 2f;
    /// <summary>Aiming error, in degrees, when the target has just come into sight; it tightens to <see cref="aimError"/> (not above it: no tightening).</summary>
    public float aimErrorStart;
    /// <summary>Seconds of holding a target in sight until the aim is as tight as <see cref="aimError"/>.</summary>
    public float aimSettleTime = 3f;
    /// <summary>Extra aiming error, in degrees per metre a second the target moves across the line of fire.</summary>
    public float movingTargetError;
    /// <summary>Shots per ranged attack; <see cref="attackRate"/> then counts bursts.</summary>
    public int burstShots = 1;
    /// <summary>Seconds between the shots of a burst.</summary>
    public float burstInterval = 0.12f;
    /// <summary>Where ranged shots leave; when empty, in front of the agent's eyes.</summary>
    public Transform? muzzle;
    /// <summary>Distance kept from a target in sight; 0: 70% (ranged) or 80% (melee) of the attack range.</summary>
    public float preferredRange;
    /// <summary>A target in sight nearer than this makes the agent back away (0: it never does).</summary>
    public float minRange;
    /// <summary>Metres of each side step while holding a target in sight (0: it stands).</summary>
    public float strafeDistance;
    /// <summary>Seconds between side steps, give or take a third.</summary>
    public float strafeInterval = 2f;
    /// <summary>How far from itself the agent looks for cover when under fire (0: it never takes cover).</summary>
    public float coverSearchRadius;
    /// <summary>Seconds held in cover before coming out to fight again.</summary>
    public float coverTime = 2.5f;
    /// <summary>Seconds after leaving cover before the agent looks for cover again.</summary>
    public float coverCooldown = 3f;
    /// <summary>Height above the feet that cover must hide from the target (a crouched body).</summary>
    public float coverHeight = 1.1f;
    /// <summary>Walking speed without a navigation agent (with one, its speed rules).</summary>
    public float moveSpeed = 3.5f;
    /// <summary>Degrees per second when turning to face a target.</summary>
    public float turnSpeed = 360f;
    /// <summary>How far from home an idle agent strolls (0: it stands still); an <see cref="IWanderPlanner"/> on its object chooses where instead.</summary>
    public float wanderRadius = 6f;
    public float fleeDistance = 12f;
    /// <summary>Seconds a target out of sight is still chased.</summary>
    public float memoryTime = 5f;
    /// <summary>Seconds between looks around (agents are spread over the interval).</summary>
    public float senseInterval = 0.2f;
    public float eyeHeight = 1.6f;
    /// <summary>Layers that can block the agent's view and shots.</summary>
    public int sightMask = Physics.DefaultRaycastLayers;
    /// <summary>A drone: it hovers, and falls when it dies. Also assumed when its navigation base offset is above half a unit.</summary>
    public bool isFlying;
    public float hoverAmplitude = 0.25f;
    /// <summary>Seconds a hit holds the agent still.</summary>
    public float staggerTime = 0.2f;
    /// <summary>Seconds from death until the body left behind is removed.</summary>
    public float removeDelay = 3f;
    public GameEvent OnDeath = new();

    /// <summary>Set once the agent has died.</summary>
    [NonSerialized] public bool isDead;

    /// <summary>The body the agent left when it died, or null.</summary>
    [NonSerialized] public FallingBody? Body;

    [NonSerialized] private NavMeshAgent? _nav;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private bool _registered;
    [NonSerialized] private Vector3 _home;
    [NonSerialized] private IWanderPlanner? _planner;

    /// <summary>Every live agent in the scene, in creation order: from its first activation until it dies or is removed.</summary>
    public static IReadOnlyList<NpcAgent> All => Live;

    /// <summary>The navigation agent used for chasing, or null (straight steering).</summary>
    public NavMeshAgent? NavAgent => _nav;

    /// <summary>The target being chased, or null.</summary>
    public Transform? CurrentTarget => targets.Count > 0 ? targets[0] : null;

    /// <summary>Whether the current target was in sight at the last look.</summary>
    public bool IsTargetVisible => _targetVisible;

    public bool IsFlying => isFlying || (_nav is not null && _nav.BaseOffset > 0.5f);

    /// <summary>Where the agent looks from.</summary>
    public Vector3 EyePosition => Transform.Position + (IsFlying ? Vector3.Zero : new Vector3(0f, eyeHeight, 0f));

    /// <summary>Where shots at this agent aim: the centre of its collider, else its chest.</summary>
    public Vector3 AimPoint
    {
        get
        {
            var c = GetComponent<Collider>();
            if (c is not null && c.IsActiveAndEnabled) return c.Bounds.Center;
            return Transform.Position + (IsFlying ? Vector3.Zero : new Vector3(0f, eyeHeight * 0.6f, 0f));
        }
    }

    protected override void Awake()
    {
        _nav = GetComponent<NavMeshAgent>();
        _planner = GetComponent<IWanderPlanner>();
        _navTurnsByDesign = _nav?.UpdateRotation ?? true;
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (!float.IsFinite(maxHealth) || maxHealth <= 0f)
        {
            Log.Warning($"NpcAgent on '{Name}': max health {maxHealth} is not positive; using 100.");
            maxHealth = 100f;
        }
        if (!float.IsFinite(health) || health <= 0f || health > maxHealth) health = maxHealth;
        _senseTimer = Rng.Range(0f, MathF.Max(senseInterval, 0.02f));
        _hoverPhase = Rng.Range(0f, MathF.PI * 2f);
        _home = Transform.Position;
        if (!isDead && !_registered) { Live.Add(this); _registered = true; }
    }

    protected override void Start()
    {
        _nav ??= GetComponent<NavMeshAgent>();
        _home = Transform.Position;
        _hoverBase = Transform.Position;
        _lastWritten = Transform.Position;
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>Forgets every target; the agent looks around again at once.</summary>
    public void ClearTargets()
    {
        targets.Clear();
        _targetVisible = false;
        _senseTimer = 0f;
        _cover = CoverState.None;
        DropDestination();
    }

    /// <summary>Takes the agent out of the scene now: its object is destroyed at the end of the frame.</summary>
    public void Remove()
    {
        if (!IsAlive) return;
        Unregister();
        Destroy(GameObject);
    }

    /// <summary>The message receiver for "ApplyDamage": damage from something that is not an agent.</summary>
    public void ApplyDamage(int damage) => Damage(damage, AttackerKind.NotAgent);

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        Live.Remove(this);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || isDead) return;
        TickReactions(dt);
        _senseTimer -= dt;
        if (_senseTimer <= 0f)
        {
            // A target far out of reach is checked on less often: the chase is the same either way.
            bool far = targets.Count > 0 && _targetDistance > attackRange * 2f;
            _senseTimer = MathF.Max(senseInterval, 0.02f) * (far ? 2.5f : 1f);
            Sense();
        }
        _face = null;
        var target = FirstValidTarget();
        if (target is not null) Engage(target, dt);
        else if (_fleeTimer > 0f) KeepFleeing();
        else Wander(dt);
        if (_animator is not null)
        {
            _animator.SetFloat("Speed", CurrentSpeed);
            _animator.SetBool("Aiming", isRanged && target is not null && _targetVisible && _targetDistance <= attackRange);
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || isDead) return;
        Move(dt);
    }
}
