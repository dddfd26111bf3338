namespace Duoform.Engine;

/// <summary>
/// What an <see cref="Animator"/> plays: parameters with their defaults, named states and the
/// transitions between them. One controller may be shared by many animators (template copies share
/// it); each animator keeps its own parameter values and playing state.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<Parameter> Parameters = new();
    internal readonly List<State> States = new();
    internal readonly List<Transition> Transitions = new();
    // Bumped by every change to the states or transitions, so each state's outgoing list is rebuilt.
    private int _version;

    /// <summary>The state an animator starts in (the first added unless set).</summary>
    public string? DefaultState { get; set; }

    internal sealed class Parameter
    {
        public required string Name;
        public AnimatorControllerParameterType Type;
        public float DefaultFloat;
        public int DefaultInt;
        public bool DefaultBool;
    }

    internal sealed class State
    {
        public required string Name;
        public float Length;
        public bool Loop;
        public float Speed = 1f;
        public Transition[]? Outgoing;
        public int OutgoingVersion = -1;
    }

    internal sealed class Transition
    {
        public string? From;
        public required string To;
        public float Duration;
        public float? ExitTime;
        public readonly List<(string Parameter, AnimatorConditionMode Mode, float Threshold)> Conditions = new();
    }

    /// <summary>Adds a state, or updates the one of that name. Lengths below 1 ms are taken as 1 ms.</summary>
    public AnimatorController AddState(string name, float lengthSeconds = 1f, bool loop = true, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("AnimatorController.AddState: a state needs a name."); return this; }
        var s = FindState(name);
        if (s is null) { s = new State { Name = name }; States.Add(s); _version++; }
        s.Length = float.IsFinite(lengthSeconds) ? MathF.Max(lengthSeconds, 1e-3f) : 1f;
        s.Loop = loop;
        s.Speed = float.IsFinite(speed) ? speed : 1f;
        DefaultState ??= name;
        return this;
    }

    /// <summary>Adds a parameter, or changes the type and default of the one of that name.</summary>
    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("AnimatorController.AddParameter: a parameter needs a name."); return this; }
        var p = FindParameter(name);
        if (p is null) { p = new Parameter { Name = name }; Parameters.Add(p); }
        p.Type = type;
        p.DefaultFloat = defaultValue;
        p.DefaultInt = (int)defaultValue;
        p.DefaultBool = defaultValue != 0f;
        return this;
    }

    /// <summary>
    /// Adds a transition from <paramref name="from"/> (null = from any state) to <paramref name="to"/>,
    /// cross-fading over <paramref name="duration"/> seconds, taken when every condition holds and,
    /// with <paramref name="exitTime"/>, once the source state's normalised time has reached it.
    /// Conditions are (parameter, mode, threshold).
    /// </summary>
    public AnimatorController AddTransition(string? from, string to, float duration = 0.25f, float? exitTime = null,
        params (string Parameter, AnimatorConditionMode Mode, float Threshold)[] conditions)
    {
        var t = new Transition { From = from, To = to, Duration = MathF.Max(0f, duration), ExitTime = exitTime };
        if (conditions is not null) t.Conditions.AddRange(conditions);
        Transitions.Add(t);
        _version++;
        return this;
    }

    /// <summary>
    /// The transitions that can take an animator out of <paramref name="state"/>, in the order they
    /// were added: those from it, and those from any state that lead elsewhere, less those with
    /// neither an exit time nor a condition (never taken). Kept per state, so an animator looks at
    /// its few instead of every transition of the controller each frame.
    /// </summary>
    internal Transition[] OutgoingOf(State state)
    {
        if (state.OutgoingVersion == _version && state.Outgoing is { } kept) return kept;
        var list = new List<Transition>();
        foreach (var t in Transitions)
        {
            if (t.From is not null ? t.From != state.Name : t.To == state.Name) continue;
            if (t.ExitTime is null && t.Conditions.Count == 0) continue;
            list.Add(t);
        }
        state.Outgoing = list.ToArray();
        state.OutgoingVersion = _version;
        return state.Outgoing;
    }

    public bool HasState(string name) => FindState(name) is not null;

    internal State? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    internal Parameter? FindParameter(string name)
    {
        for (int i = 0; i < Parameters.Count; i++) if (Parameters[i].Name == name) return Parameters[i];
        return null;
    }
}
