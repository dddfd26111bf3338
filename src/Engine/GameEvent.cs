using System.Buffers;

namespace Duoform.Engine;

/// <summary>
/// A list of actions raised together: designer bindings (a component's method by name, with no
/// argument or a fixed one, or an object's active switch), kept in template copies, then
/// listeners added by code. Bindings run in the order they were added.
/// </summary>
public sealed class GameEvent : ITemplateCopyable
{
    private readonly List<Binding> _bindings = new();
    private readonly List<Action> _listeners = new();

    private sealed record Binding(EngineObject Target, string Method, object? Argument, bool HasArgument);

    public int BindingCount => _bindings.Count;
    public int ListenerCount => _listeners.Count;

    /// <summary>Binds <paramref name="method"/> of <paramref name="target"/>, called by name when raised.</summary>
    public GameEvent Bind(Component target, string method) { _bindings.Add(new Binding(target, method, null, false)); return this; }

    /// <summary>Binds a one-argument method with a fixed argument.</summary>
    public GameEvent Bind<T>(Component target, string method, T argument) { _bindings.Add(new Binding(target, method, argument, true)); return this; }

    /// <summary>Binds switching <paramref name="target"/> on or off.</summary>
    public GameEvent BindSetActive(GameObject target, bool active) { _bindings.Add(new Binding(target, "SetActive", active, true)); return this; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    // A loop, not a query: events are raised in play (a death, a pickup) and allocate nothing.
    internal static MethodInvoker? Pick(MethodInvoker[] methods, bool takesArgument)
    {
        for (int i = 0; i < methods.Length; i++) if (methods[i].TakesArgument == takesArgument) return methods[i];
        return null;
    }

    public void Invoke()
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            try
            {
                switch (b.Target)
                {
                    case GameObject go when go.IsAlive:
                        go.SetActive(b.Argument is true);
                        break;
                    case Component c when c.IsAlive:
                        var methods = MethodCache.ForMessage(c.GetType(), b.Method);
                        var m = Pick(methods, b.HasArgument) ?? (methods.Length > 0 ? methods[0] : null);
                        if (m is null) { Log.Error($"Event binding: {c.GetType().Name} has no method \"{b.Method}\"."); break; }
                        if (b.HasArgument) m.Invoke(c, b.Argument); else m.Invoke(c);
                        break;
                }
            }
            catch (Exception e) { Log.Report(b.Target as Component, $"Event binding \"{b.Method}\"", e); }
        }
        if (_listeners.Count == 0) return;
        // A listener may add or remove listeners (a panel that closes unwires its buttons): the
        // ones there when the event was raised all hear it, from a copy.
        var listeners = ArrayPool<Action>.Shared.Rent(_listeners.Count);
        int n = _listeners.Count;
        _listeners.CopyTo(listeners);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { listeners[i](); }
                catch (Exception e) { Log.Report(null, "Event listener", e); }
            }
        }
        finally { ArrayPool<Action>.Shared.Return(listeners, clearArray: true); }
    }

    public object CopyForTemplate(Func<EngineObject, EngineObject> remap)
    {
        var copy = new GameEvent();
        foreach (var b in _bindings) copy._bindings.Add(b with { Target = remap(b.Target) });
        return copy;
    }
}

/// <summary>An event that passes one value to its listeners.</summary>
public sealed class GameEvent<T> : ITemplateCopyable
{
    private readonly List<(Component Target, string Method)> _bindings = new();
    private readonly List<Action<T>> _listeners = new();

    public GameEvent<T> Bind(Component target, string method) { _bindings.Add((target, method)); return this; }
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var (target, method) in _bindings)
        {
            if (!target.IsAlive) continue;
            try
            {
                var m = GameEvent.Pick(MethodCache.ForMessage(target.GetType(), method), takesArgument: true);
                if (m is null) { Log.Error($"Event binding: {target.GetType().Name} has no method \"{method}\" with one parameter."); continue; }
                m.Invoke(target, value);
            }
            catch (Exception e) { Log.Report(target, $"Event binding \"{method}\"", e); }
        }
        if (_listeners.Count == 0) return;
        var listeners = ArrayPool<Action<T>>.Shared.Rent(_listeners.Count);
        int n = _listeners.Count;
        _listeners.CopyTo(listeners);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { listeners[i](value); }
                catch (Exception e) { Log.Report(null, "Event listener", e); }
            }
        }
        finally { ArrayPool<Action<T>>.Shared.Return(listeners, clearArray: true); }
    }

    public object CopyForTemplate(Func<EngineObject, EngineObject> remap)
    {
        var copy = new GameEvent<T>();
        foreach (var (t, m) in _bindings) copy._bindings.Add(((Component)remap(t), m));
        return copy;
    }
}
