using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// The animation state model of an object: parameter values, the playing state with its normalised
/// time, cross-fades and the transitions of its <see cref="Controller"/>, and the inverse kinematics
/// goals. Each frame after LateUpdate the animator advances, takes due transitions and, with
/// <see cref="IKPass"/> on, calls OnAnimatorIK(0) on its object's components, where hand and foot
/// goals are set. The host draws poses from this state; the model holds no bones.
/// Setting a parameter that the controller does not define creates it.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>States, parameters and transitions; shared by template copies.</summary>
    public AnimatorController? Controller;
    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed = 1f;
    /// <summary>Whether the IK pass runs (the layer's IK setting).</summary>
    public bool IKPass = true;
    /// <summary>
    /// Set by a pose component that runs the IK pass itself (<see cref="RunIKPass"/>) once it has
    /// posed the frame's skeleton, so goals taken from targets on the body see this frame's bones;
    /// the frame then leaves the pass to it.
    /// </summary>
    [NonSerialized] public bool IKPassRunByPose;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    /// <summary>Whether the host applies the animation's root motion; kept for the host.</summary>
    public bool ApplyRootMotion;

    [NonSerialized] private AnimatorController? _bound;
    [NonSerialized] private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    [NonSerialized] private AnimatorController.State? _current, _next;
    [NonSerialized] private float _time, _nextTime, _fadeDuration, _fadeElapsed;
    [NonSerialized] private readonly Vector3[] _ikPosition = new Vector3[4];
    [NonSerialized] private readonly Quaternion[] _ikRotation = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    [NonSerialized] private readonly float[] _ikPositionWeight = new float[4];
    [NonSerialized] private readonly float[] _ikRotationWeight = new float[4];
    [NonSerialized] private Vector3 _lookAtPosition;
    [NonSerialized] private float _lookAtWeight;
    [NonSerialized] private bool _inIKPass;
    [NonSerialized] private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private struct Value
    {
        public AnimatorControllerParameterType Type;
        public float F;
        public int I;
        public bool B;
    }

    /// <summary>True while OnAnimatorIK runs for this animator.</summary>
    public bool IsInIKPass => _inIKPass;

    // ----- states (forwarded to the controller, created on first use) -----

    /// <summary>Adds a state to this animator's controller (creating one if it has none).</summary>
    public Animator AddState(string name, float lengthSeconds = 1f, bool loop = true)
    {
        (Controller ??= new AnimatorController()).AddState(name, lengthSeconds, loop);
        Bind();
        return this;
    }

    public Animator AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        (Controller ??= new AnimatorController()).AddParameter(name, type, defaultValue);
        Bind();
        return this;
    }

    public bool HasState(string name) => Controller?.HasState(name) ?? false;

    public bool HasParameter(string name) { Bind(); return _values.ContainsKey(name); }

    /// <summary>Starts <paramref name="stateName"/> at once at <paramref name="normalizedTime"/>, ending any cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Bind();
        var s = FindState(stateName, nameof(Play));
        if (s is null) return;
        _current = s;
        _time = float.IsFinite(normalizedTime) ? normalizedTime * s.Length : 0f;
        _next = null;
    }

    /// <summary>Fades from the playing state to <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        Bind();
        var s = FindState(stateName, nameof(CrossFade));
        if (s is null) return;
        if (_current is null || !float.IsFinite(duration) || duration <= 0f) { Play(stateName, normalizedTime); return; }
        if (_next == s || (_next is null && _current == s && duration > 0f && _time == 0f)) return;
        _next = s;
        _nextTime = float.IsFinite(normalizedTime) ? normalizedTime * s.Length : 0f;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
    }

    public bool IsInTransition => _next is not null;

    /// <summary>How far the cross-fade has come, 0..1 (0 when none runs).</summary>
    public float TransitionProgress => _next is null ? 0f : Mathf.Clamp01(_fadeElapsed / _fadeDuration);

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex = 0)
    {
        Bind();
        return _current is null ? new AnimatorStateInfo("", 0f, 0f, false, Speed) : StateInfo(_current, _time);
    }

    /// <summary>The state being faded to, or an empty info when no cross-fade runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex = 0) =>
        _next is null ? new AnimatorStateInfo("", 0f, 0f, false, Speed) : StateInfo(_next, _nextTime);

    private AnimatorStateInfo StateInfo(AnimatorController.State s, float time) =>
        new(s.Name, Normalized(s, time), s.Length, s.Loop, Speed * s.Speed);

    private static float Normalized(AnimatorController.State s, float time)
    {
        float n = time / s.Length;
        return s.Loop ? n : Mathf.Clamp01(n);
    }

    // ----- parameters -----

    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, 0f, value);
    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool).B;
    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, float.IsFinite(value) ? value : 0f, false);

    /// <summary>Moves the float toward <paramref name="value"/> with a damping time (seconds), like a smoothed input.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        float current = GetFloat(name);
        float t = dampTime <= 0f ? 1f : Mathf.Clamp01(deltaTime / dampTime);
        SetFloat(name, current + (value - current) * t);
    }

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float).F;
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value, false);
    public int GetInteger(string name) => Get(name, AnimatorControllerParameterType.Int).I;
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f, true);
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f, false);

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorControllerParameterType.Trigger).B;

    private void Set(string name, AnimatorControllerParameterType type, float f, bool b)
    {
        if (string.IsNullOrEmpty(name)) return;
        Bind();
        if (_values.TryGetValue(name, out var v))
        {
            if (!Compatible(v.Type, type))
            {
                if (_warned.Add(name)) Log.Warning($"Animator of '{Name}': parameter \"{name}\" is a {v.Type}, not a {type}.");
                return;
            }
        }
        else v.Type = type;
        switch (v.Type)
        {
            case AnimatorControllerParameterType.Float: v.F = f; break;
            case AnimatorControllerParameterType.Int: v.I = (int)f; break;
            default: v.B = b; break;
        }
        _values[name] = v;
    }

    private static bool Compatible(AnimatorControllerParameterType have, AnimatorControllerParameterType want) =>
        have == want || (have is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger &&
                         want is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger) ||
        (have is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int &&
         want is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int);

    private Value Get(string name, AnimatorControllerParameterType type)
    {
        Bind();
        if (name is null || !_values.TryGetValue(name, out var v)) return default;
        if (v.Type == AnimatorControllerParameterType.Float && type == AnimatorControllerParameterType.Int) v.I = (int)v.F;
        if (v.Type == AnimatorControllerParameterType.Int && type == AnimatorControllerParameterType.Float) v.F = v.I;
        return v;
    }

    // ----- inverse kinematics -----

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _ikPosition[Goal(goal)] = position;
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ikPosition[Goal(goal)];
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _ikRotation[Goal(goal)] = rotation;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ikRotation[Goal(goal)];
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikPositionWeight[Goal(goal)] = Mathf.Clamp01(weight);
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikPositionWeight[Goal(goal)];
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ikRotationWeight[Goal(goal)] = Mathf.Clamp01(weight);
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ikRotationWeight[Goal(goal)];
    public void SetLookAtPosition(Vector3 position) => _lookAtPosition = position;
    public void SetLookAtWeight(float weight) => _lookAtWeight = Mathf.Clamp01(weight);
    public Vector3 LookAtPosition => _lookAtPosition;
    public float LookAtWeight => _lookAtWeight;

    private static int Goal(AvatarIKGoal g) => (int)g is >= 0 and < 4 ? (int)g : 0;

    // ----- update -----

    protected internal override void OnEnable() => AnimatorSystem.Instance.Add(this);

    protected internal override void OnDisable() => AnimatorSystem.Instance.Remove(this);

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (the frame does this itself).</summary>
    public void Update(float deltaTime)
    {
        Bind();
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        float speed = float.IsFinite(Speed) ? Speed : 0f;
        if (_current is not null) _time += deltaTime * speed * _current.Speed;
        if (_next is not null)
        {
            _nextTime += deltaTime * speed * _next.Speed;
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeDuration) { _current = _next; _time = _nextTime; _next = null; }
        }
        if (_next is null) TakeTransition();
    }

    /// <summary>Calls OnAnimatorIK(0) on the object's components (the frame does this after animation, unless <see cref="IKPassRunByPose"/>).</summary>
    public void RunIKPass()
    {
        if (!IKPass) return;
        _inIKPass = true;
        var comps = GameObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Info.Has(Callbacks.AnimatorIK) || !c.IsActiveAndEnabled) continue;
            try { c.OnAnimatorIK(0); }
            catch (Exception e) { Log.Report(c, "OnAnimatorIK", e); }
            if (i >= comps.Count) break;
        }
        _inIKPass = false;
    }

    private void TakeTransition()
    {
        var ctl = Controller;
        if (ctl is null || _current is null) return;
        var list = ctl.OutgoingOf(_current);
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.ExitTime is { } exit && Normalized(_current, _time) < exit) continue;
            if (!ConditionsHold(t)) continue;
            foreach (var (p, _, _) in t.Conditions)
                if (_values.TryGetValue(p, out var v) && v.Type == AnimatorControllerParameterType.Trigger) { v.B = false; _values[p] = v; }
            CrossFade(t.To, t.Duration);
            return;
        }
    }

    private bool ConditionsHold(AnimatorController.Transition t)
    {
        foreach (var (p, mode, threshold) in t.Conditions)
        {
            _values.TryGetValue(p, out var v);
            float number = v.Type == AnimatorControllerParameterType.Int ? v.I : v.F;
            bool ok = mode switch
            {
                AnimatorConditionMode.If => v.B,
                AnimatorConditionMode.IfNot => !v.B,
                AnimatorConditionMode.Greater => number > threshold,
                AnimatorConditionMode.Less => number < threshold,
                AnimatorConditionMode.Equals => number == threshold,
                _ => number != threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    // A controller assigned or changed after start: pick up its parameters and default state.
    private void Bind()
    {
        var ctl = Controller;
        if (ctl is null) return;
        if (_bound == ctl && ParameterCount == ctl.Parameters.Count && (_current is not null || ctl.States.Count == 0)) return;
        if (_bound != ctl) { _current = null; _next = null; _time = 0f; }
        _bound = ctl;
        ParameterCount = ctl.Parameters.Count;
        foreach (var p in ctl.Parameters)
        {
            if (_values.TryGetValue(p.Name, out var existing) && existing.Type == p.Type) continue;
            _values[p.Name] = new Value { Type = p.Type, F = p.DefaultFloat, I = p.DefaultInt, B = p.DefaultBool };
        }
        if (_current is null && ctl.DefaultState is { } d) { _current = ctl.FindState(d); _time = 0f; }
    }

    [NonSerialized] private int ParameterCount = -1;

    private AnimatorController.State? FindState(string name, string caller)
    {
        var s = name is null ? null : Controller?.FindState(name);
        if (s is null && _warned.Add("state:" + name)) Log.Warning($"Animator of '{Name}': {caller} of unknown state \"{name}\".");
        return s;
    }
}
