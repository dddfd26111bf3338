using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Figures;

/// <summary>
/// Poses a figure's skeleton from its <see cref="Animator"/> once a frame, after the animators
/// have advanced: the key pose of the playing state (stepping cycles by
/// the distance the figure travels, the others by the state's normalised time), blended with the
/// state being faded to by the cross-fade's progress; then what shows over any state: aiming the
/// upper body while <see cref="aimParameter"/> holds, the kick of a shot and the flinch of a hit
/// that no state took (<see cref="shotTrigger"/>, <see cref="hitTrigger"/>, which the pose
/// consumes); the feet kept on the ground; then it runs the animator's IK pass (so goals taken from
/// targets on the body see this pose) and pins the hands and feet where its goals say, and the left
/// hand on the held prop while aiming. Whatever pose the bones held when
/// the figure is switched on (a body left behind by an agent that died mid-stride) fades into the
/// evaluated one over <see cref="SettleTime"/>. The pose stays on an agent's falling body.
/// </summary>
public sealed partial class FigurePose : Component, IBodyVisual
{
    /// <summary>The state machine; the nearest animator up the hierarchy when unset.</summary>
    public Animator? animator;
    /// <summary>The skeleton, indexed by <see cref="FigureBone"/>, at rest when the pose first runs.</summary>
    public Transform?[] bones = new Transform?[FigureSkeleton.BoneCount];
    /// <summary>The bool parameter that raises the upper body to aim.</summary>
    public string aimParameter = "IsAiming";
    /// <summary>The float parameter of the aim's elevation in degrees (up is positive).</summary>
    public string aimPitchParameter = "AimPitch";
    public string shotTrigger = "Shoot";
    public string hitTrigger = "TakeDamage";
    /// <summary>Metres travelled in one walk cycle (two steps); run and sprint likewise.</summary>
    public float walkStride = 1.7f;
    public float runStride = 2.6f;
    public float sprintStride = 3.6f;
    /// <summary>While aiming, the left hand holds the prop in the right.</summary>
    public bool twoHandedAim = true;
    /// <summary>
    /// Posed on every frame however far from the camera: set where gameplay reads the bones (a weapon
    /// carried on the body). A figure whose agent shoots from a muzzle on its bones is posed every
    /// frame without it.
    /// </summary>
    public bool poseEveryFrame;

    private const float AimRaiseTime = 0.12f, KickTime = 0.16f, FlinchTime = 0.35f;

    /// <summary>Seconds over which the bones go from the pose they held to the evaluated one when the figure is switched on.</summary>
    public const float SettleTime = 0.2f;

    // Where each bone sits on its parent at rest: taken once, and carried by copies (a copy of a posed figure has its hips off rest).
    [SerializeField] private Vector3[] _rest = Array.Empty<Vector3>();
    [NonSerialized] private readonly Pose _a = new(), _b = new(), _over = new(), _held = new();
    [NonSerialized] private float _restAnkleY;
    [NonSerialized] private float _phase, _aim, _kick, _flinch, _settle, _speed;
    [NonSerialized] private Vector3 _last;
    [NonSerialized] private bool _hasLast, _warned, _holding;
    // Seconds of frames left unposed since the last pose (a distant figure is posed every few frames).
    [NonSerialized] private float _skipped;
    [NonSerialized] private int _everyFrame = -1;
    /// <summary>Where this figure's turn falls among the frames it is left unposed (set by the pose system).</summary>
    [NonSerialized] internal int Slot;

    /// <summary>Where the stepping cycle is, 0..1: at 0.25 the left foot is ahead, at 0.75 the right.</summary>
    public float Phase { get => _phase; set => _phase = Frac(value); }

    /// <summary>How far the upper body is raised to aim over the other states (0..1).</summary>
    public float AimWeight => _aim;

    public Transform? Bone(FigureBone bone) => (int)bone < bones.Length ? bones[(int)bone] : null;

    protected override void OnEnable()
    {
        FigurePoseSystem.Instance.Add(this);
        _hasLast = false;
        _holding = true;
        _skipped = 0f;
    }

    /// <summary>Whether the next pose must be made whatever the distance: the first after switching on.</summary>
    internal bool MustPose => _holding || !_hasLast;

    protected override void OnDisable()
    {
        FigurePoseSystem.Instance.Remove(this);
        // Without the pose the frame runs the animator's IK pass again.
        if (Alive(animator)) animator!.IKPassRunByPose = false;
    }

    /// <summary>Poses the skeleton for this frame (the frame does this itself after animation).</summary>
    public void Apply(float deltaTime)
    {
        if (!Ready()) return;
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        // What eases over time (the aim raised, the speed, the settling) covers the frames left unposed too.
        float span = dt + _skipped;
        _skipped = 0f;
        var anim = Alive(animator) ? animator : animator = GetComponentInParent<Animator>();

        var now = Transform.Position;
        float moved = 0f;
        if (_hasLast)
        {
            var d = now - _last;
            d.Y = 0f;
            moved = d.Length();
            // A teleport (spawn, restart, a mission's start) is not a step.
            if (moved > 3f) moved = 0f;
        }
        _last = now;
        _hasLast = true;
        // How fast the figure travels over the ground, smoothed (the flight leans into it).
        if (span > 0f) _speed += (moved / span - _speed) * (1f - MathF.Exp(-span / 0.25f));

        var stateA = FigureState.Idle;
        float timeA = 0f, timeB = 0f, fade = 0f;
        var stateB = FigureState.None;
        if (anim is not null)
        {
            var cur = anim.GetCurrentStateInfo();
            stateA = StateOf(cur.Name);
            timeA = cur.Loop ? Frac(cur.NormalizedTime) : Mathf.Clamp01(cur.NormalizedTime);
            if (anim.IsInTransition)
            {
                var next = anim.GetNextStateInfo();
                stateB = StateOf(next.Name);
                timeB = next.Loop ? Frac(next.NormalizedTime) : Mathf.Clamp01(next.NormalizedTime);
                fade = anim.TransitionProgress;
            }
        }
        else if (!_warned)
        {
            _warned = true;
            Log.Warning($"FigurePose on '{Name}' has no animator; the figure stands still.");
        }

        float stride = Mathf.Lerp(Stride(stateA), stateB == FigureState.None ? Stride(stateA) : Stride(stateB), fade);
        if (moved > 0f) _phase = Frac(_phase + moved / MathF.Max(0.1f, stride));

        Evaluate(stateA, timeA, _a);
        if (stateB != FigureState.None)
        {
            Evaluate(stateB, timeB, _b);
            _a.BlendTowards(_b, fade);
        }

        float dying = (stateA == FigureState.Death ? 1f - fade : 0f) + (stateB == FigureState.Death ? fade : 0f);
        float alive = 1f - Mathf.Clamp01(dying);
        Overlays(anim, dt, span, alive);
        GroundFeet();
        Settle(span);
        Write();
        // The animator's IK pass now, so goals on targets carried by the body (a held weapon) see this pose.
        if (anim is not null)
        {
            anim.IKPassRunByPose = true;
            anim.RunIKPass();
        }
        PinLimbs(anim, alive);
    }

    /// <summary>
    /// A frame the figure is left unposed (it is far from the camera or out of view): what the
    /// animator hands the pose is still taken this frame, and the IK pass still runs, so the
    /// animator goes on exactly as if the figure had been posed.
    /// </summary>
    internal void Skip(float deltaTime)
    {
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        _skipped += dt;
        var anim = Alive(animator) ? animator : animator = GetComponentInParent<Animator>();
        TakeTriggers(anim, dt);
        if (anim is not null)
        {
            anim.IKPassRunByPose = true;
            anim.RunIKPass();
        }
    }

    /// <summary>Whether gameplay reads this figure's bones, so it is posed on every frame.</summary>
    internal bool PosedEveryFrame
    {
        get
        {
            if (poseEveryFrame) return true;
            if (_everyFrame < 0)
            {
                var agent = GetComponentInParent<NpcAgent>();
                _everyFrame = agent is not null && Alive(agent.muzzle) && agent.muzzle!.IsChildOf(Transform) ? 1 : 0;
            }
            return _everyFrame == 1;
        }
    }

    // The kick of a shot and the flinch of a hit fade; a trigger no transition took this frame (the
    // figure was moving or fading) starts them again.
    private void TakeTriggers(Animator? anim, float dt)
    {
        _kick = MathF.Max(0f, _kick - dt / KickTime);
        _flinch = MathF.Max(0f, _flinch - dt / FlinchTime);
        if (anim is not null)
        {
            if (!string.IsNullOrEmpty(shotTrigger) && anim.GetTrigger(shotTrigger)) { _kick = 1f; anim.ResetTrigger(shotTrigger); }
            if (!string.IsNullOrEmpty(hitTrigger) && anim.GetTrigger(hitTrigger)) { _flinch = 1f; anim.ResetTrigger(hitTrigger); }
        }
    }

    private void Overlays(Animator? anim, float dt, float span, float alive)
    {
        bool aiming = anim is not null && !string.IsNullOrEmpty(aimParameter) && anim.GetBool(aimParameter);
        _aim = Mathf.MoveTowards(_aim, aiming ? alive : 0f, span / AimRaiseTime);
        TakeTriggers(anim, dt);

        float raise = _aim * (1f - _a.AimUpper);
        if (raise > 0.001f)
        {
            Evaluate(FigureState.Aim, 0f, _over);
            for (int i = 0; i < UpperBody.Length; i++)
            {
                int b = (int)UpperBody[i];
                _a.R[b] = Quaternion.Slerp(_a.R[b], _over.R[b], raise);
            }
        }
        float aimed = MathF.Max(_a.AimUpper, raise) * alive;
        if (aimed > 0.001f && anim is not null && !string.IsNullOrEmpty(aimPitchParameter))
        {
            float pitch = Mathf.Clamp(anim.GetFloat(aimPitchParameter), -60f, 60f) * aimed;
            _a.Turn(FigureBone.Chest, -0.3f * pitch, 0f, 0f);
            _a.Turn(FigureBone.RightUpperArm, -0.7f * pitch, 0f, 0f);
        }
        float kick = Ease(_kick) * alive;
        if (kick > 0f)
        {
            _a.Turn(FigureBone.RightUpperArm, -9f * kick, 0f, 0f);
            _a.Turn(FigureBone.RightForearm, -7f * kick, 0f, 0f);
            _a.Turn(FigureBone.Chest, -3f * kick, 0f, 0f);
        }
        float flinch = Ease(_flinch) * alive;
        if (flinch > 0f)
        {
            _a.Turn(FigureBone.Chest, -10f * flinch, 0f, 0f);
            _a.Turn(FigureBone.Head, -12f * flinch, 0f, 0f);
            _a.Turn(FigureBone.LeftUpperArm, 0f, 0f, -14f * flinch);
            _a.Turn(FigureBone.RightUpperArm, 0f, 0f, 14f * flinch);
        }
    }

    private static readonly FigureBone[] UpperBody =
    {
        FigureBone.Chest, FigureBone.Neck, FigureBone.Head,
        FigureBone.LeftShoulder, FigureBone.LeftUpperArm, FigureBone.LeftForearm, FigureBone.LeftHand,
        FigureBone.RightShoulder, FigureBone.RightUpperArm, FigureBone.RightForearm, FigureBone.RightHand,
    };

    // Moves the hips so the lower foot stands where it stands at rest.
    private void GroundFeet()
    {
        if (_a.Grounded <= 0.001f) return;
        var hips = _rest[(int)FigureBone.Hips] + _a.Hips;
        float left = AnkleHeight(hips, FigureBone.LeftThigh), right = AnkleHeight(hips, FigureBone.RightThigh);
        _a.Hips.Y += _a.Grounded * (_restAnkleY - MathF.Min(left, right));
    }

    private float AnkleHeight(Vector3 hips, FigureBone thigh)
    {
        var q = _a.R[(int)FigureBone.Hips];
        var p = hips + Vector3.Transform(_rest[(int)thigh], q);
        q *= _a.R[(int)thigh];
        p += Vector3.Transform(_rest[(int)thigh + 1], q);
        q *= _a.R[(int)thigh + 1];
        p += Vector3.Transform(_rest[(int)thigh + 2], q);
        return p.Y;
    }

    // The first pose after switching on starts from what the bones held, then lets go of it.
    private void Settle(float dt)
    {
        if (_holding)
        {
            _holding = false;
            bool atRest = true;
            for (int i = 0; i < FigureSkeleton.BoneCount; i++)
            {
                _held.R[i] = bones[i]!.LocalRotation;
                atRest &= _held.R[i] == Quaternion.Identity;
            }
            _held.Hips = bones[(int)FigureBone.Hips]!.LocalPosition - _rest[(int)FigureBone.Hips];
            // A figure standing at rest (just built or copied from its template) has nothing to let go of.
            _settle = atRest && _held.Hips == Vector3.Zero ? 0f : 1f;
        }
        else _settle = MathF.Max(0f, _settle - dt / SettleTime);
        if (_settle > 0f) _a.BlendTowards(_held, Ease(_settle));
    }

    private void Write()
    {
        for (int i = 0; i < FigureSkeleton.BoneCount; i++) bones[i]!.LocalRotation = _a.R[i];
        bones[(int)FigureBone.Hips]!.LocalPosition = _rest[(int)FigureBone.Hips] + _a.Hips;
    }

    private bool Ready()
    {
        if (bones is null || bones.Length < FigureSkeleton.BoneCount) return Missing("it has fewer bones than the skeleton");
        for (int i = 0; i < FigureSkeleton.BoneCount; i++)
            if (!Alive(bones[i])) return Missing($"bone {(FigureBone)i} is missing");
        if (_rest.Length != FigureSkeleton.BoneCount) TakeRest();
        if (_restAnkleY == 0f)
            _restAnkleY = _rest[(int)FigureBone.Hips].Y + _rest[(int)FigureBone.LeftThigh].Y + _rest[(int)FigureBone.LeftShin].Y + _rest[(int)FigureBone.LeftFoot].Y;
        return true;
    }

    /// <summary>Takes the bones' present places as the rest pose (the builder calls it while the skeleton stands at rest).</summary>
    public void TakeRest()
    {
        var rest = new Vector3[FigureSkeleton.BoneCount];
        for (int i = 0; i < rest.Length && i < bones.Length; i++) rest[i] = Alive(bones[i]) ? bones[i]!.LocalPosition : Vector3.Zero;
        _rest = rest;
        _restAnkleY = 0f;
    }

    private bool Missing(string why)
    {
        if (!_warned) Log.Warning($"FigurePose on '{Name}': {why}; the figure is not posed.");
        _warned = true;
        return false;
    }

    private float Stride(FigureState s) => s switch
    {
        FigureState.Walk => walkStride,
        FigureState.Sprint => sprintStride,
        _ => runStride,
    };

    private static FigureState StateOf(string name) => name switch
    {
        FigureAnimation.Idle => FigureState.Idle,
        FigureAnimation.Walk => FigureState.Walk,
        FigureAnimation.Run => FigureState.Run,
        FigureAnimation.Sprint => FigureState.Sprint,
        FigureAnimation.Jump => FigureState.Jump,
        FigureAnimation.Fall => FigureState.Fall,
        FigureAnimation.Land => FigureState.Land,
        FigureAnimation.Aim => FigureState.Aim,
        FigureAnimation.Shoot => FigureState.Shoot,
        FigureAnimation.Hit => FigureState.Hit,
        FigureAnimation.Death => FigureState.Death,
        FigureAnimation.Fly => FigureState.Fly,
        _ => FigureState.Idle,
    };

    private static float Frac(float v) => float.IsFinite(v) ? v - MathF.Floor(v) : 0f;

    private static float Ease(float t) => t * t * (3f - 2f * t);

    private enum FigureState { None, Idle, Walk, Run, Sprint, Jump, Fall, Land, Aim, Shoot, Hit, Death, Fly }

    /// <summary>A pose: each bone's rotation from rest, the hips' offset from rest, and how it stands.</summary>
    private sealed class Pose
    {
        public readonly Quaternion[] R = new Quaternion[FigureSkeleton.BoneCount];
        public Vector3 Hips;
        /// <summary>How much the feet are held to the ground (0 in the air and when lying).</summary>
        public float Grounded;
        /// <summary>How much the pose already aims its upper body.</summary>
        public float AimUpper;

        public void Clear()
        {
            for (int i = 0; i < R.Length; i++) R[i] = Quaternion.Identity;
            Hips = Vector3.Zero;
            Grounded = 1f;
            AimUpper = 0f;
        }

        /// <summary>Sets a bone: pitch about X (a hanging limb swings back for positive), then roll about Z, yaw about Y last.</summary>
        public void Set(FigureBone bone, float pitch, float yaw = 0f, float roll = 0f) =>
            R[(int)bone] = Rotations.Euler(pitch, yaw, roll);

        /// <summary>Turns a bone further about its parent's axes.</summary>
        public void Turn(FigureBone bone, float pitch, float yaw, float roll) =>
            R[(int)bone] = Rotations.Euler(pitch, yaw, roll) * R[(int)bone];

        public void BlendTowards(Pose other, float t)
        {
            if (t <= 0f) return;
            for (int i = 0; i < R.Length; i++) R[i] = Quaternion.Slerp(R[i], other.R[i], t);
            Hips = Vector3.Lerp(Hips, other.Hips, t);
            Grounded += (other.Grounded - Grounded) * t;
            AimUpper += (other.AimUpper - AimUpper) * t;
        }
    }
}
