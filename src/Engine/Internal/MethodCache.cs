/*
 * Finds component methods by name and wraps them in invokers that are cached by type and name. On
 * a cache miss, Find walks the class chain and Make chooses the wrapper: void methods are called
 * through a typed delegate, while methods returning IEnumerator get a RoutineInvoker, which starts
 * the routine on the target. Messages.Send chooses from the ForMessage array by TakesArgument. The
 * delegate wrappers cast without a check, so a target must be of the type the invoker was looked
 * up for, or derived from it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Duoform.Engine;

/// <summary>Invokes a method found by name, with no argument or one, without reflection per call.</summary>
internal abstract class MethodInvoker
{
    public abstract bool TakesArgument { get; }
    public abstract Type? ArgumentType { get; }
    public abstract void Invoke(Component target);
    /// <summary>
    /// Generic so that a value-type argument whose type matches the parameter is passed without
    /// boxing.
    /// </summary>
    public abstract void Invoke<TArg>(Component target, TArg arg);
}

internal sealed class NoArgInvoker<TComp> : MethodInvoker where TComp : class
{
    private readonly Action<TComp> _call;
    public NoArgInvoker(MethodInfo m) { _call = (Action<TComp>)m.CreateDelegate(typeof(Action<TComp>)); }
    public override bool TakesArgument => false;
    public override Type? ArgumentType => null;
    public override void Invoke(Component target) => _call(Unsafe.As<TComp>(target));
    /// <summary>
    /// Drops the argument, so a message sent with one can still reach a parameterless method.
    /// </summary>
    public override void Invoke<TArg>(Component target, TArg arg) => _call(Unsafe.As<TComp>(target));
}

internal sealed class OneArgInvoker<TComp, TParam> : MethodInvoker where TComp : class
{
    private readonly Action<TComp, TParam> _call;
    private readonly TParam _default;

    public OneArgInvoker(MethodInfo m)
    {
        _call = (Action<TComp, TParam>)m.CreateDelegate(typeof(Action<TComp, TParam>));
        var p = m.GetParameters()[0];
        // Used when no argument is given: Hit(int n = 3) receives 3, and Hit(int n) receives 0.
        _default = p.HasDefaultValue && p.DefaultValue is TParam d ? d : default!;
    }

    public override bool TakesArgument => true;
    public override Type? ArgumentType => typeof(TParam);
    public override void Invoke(Component target) => _call(Unsafe.As<TComp>(target), _default);

    public override void Invoke<TArg>(Component target, TArg arg)
    {
        // Compares static types, so the reinterpreting cast is between identical types. An int
        // passed as object does not match and goes through Convert.
        if (typeof(TArg) == typeof(TParam)) { _call(Unsafe.As<TComp>(target), Unsafe.As<TArg, TParam>(ref arg)); return; }
        if (typeof(TArg) == typeof(NoArg)) { _call(Unsafe.As<TComp>(target), _default); return; }
        _call(Unsafe.As<TComp>(target), Convert<TArg>(arg));
    }

    private TParam Convert<TArg>(TArg arg)
    {
        object? boxed = arg;
        if (boxed is TParam same) return same;
        // A null argument becomes the parameter's declared default, which need not be null.
        if (boxed is null) return _default;
        // ChangeType cannot convert to a Nullable type, so the underlying type is the target.
        var type = Nullable.GetUnderlyingType(typeof(TParam)) ?? typeof(TParam);
        // A scripted call names an enum value by its name or its number.
        if (type.IsEnum && (boxed is string or int))
        {
            // TryParse also accepts numerals, even for values without a member, so IsDefined must
            // confirm the result. Names are case-sensitive.
            if (boxed is string name && Enum.TryParse(type, name, ignoreCase: false, out var named) && Enum.IsDefined(type, named!)) return (TParam)named!;
            if (boxed is int number && Enum.IsDefined(type, Enum.ToObject(type, number))) return (TParam)Enum.ToObject(type, number);
            throw new ArgumentException($"{boxed} is no {type.Name}");
        }
        // The invariant culture makes "2.5" convert to the float 2.5 under every regional setting.
        // A failed conversion surfaces as an ArgumentException naming both types.
        try { return (TParam)System.Convert.ChangeType(boxed, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch { throw new ArgumentException($"argument of type {boxed.GetType().Name} does not fit {typeof(TParam).Name}"); }
    }
}

/// <summary>Resolves methods by (type, name) once and caches the invokers.</summary>
internal static class MethodCache
{
    /// <summary>
    /// A failed lookup is cached as null, so an absent name is searched for once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInvoker?> NoArgs = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInvoker[]> Messages = new();

    /// <summary>The parameterless instance method <paramref name="name"/> of <paramref name="type"/> or its bases.</summary>
    public static MethodInvoker? NoArg(Type type, string name) =>
        NoArgs.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2, 0).FirstOrDefault());

    /// <summary>Every method named <paramref name="name"/> that a message can reach: zero or one parameter, most derived first.</summary>
    public static MethodInvoker[] ForMessage(Type type, string name) =>
        Messages.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2, 0).Concat(Find(k.Item1, k.Item2, 1)).ToArray());

    private static IEnumerable<MethodInvoker> Find(Type type, string name, int arity)
    {
        // Stops below Component, so methods declared on Component itself are not found unless a
        // subclass overrides them.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Only void and exactly IEnumerator pass; a method returning IEnumerator<T> is
                // skipped.
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
                var ps = m.GetParameters();
                // By-ref parameters are excluded because a by-ref type cannot be a generic type
                // argument in Make.
                if (ps.Length != arity || ps.Any(p => p.ParameterType.IsByRef)) continue;
                yield return Make(type, m, ps);
                // At most one method per arity, the most derived, so ForMessage holds no more than
                // two, the parameterless one first.
                yield break;
            }
        }
    }

    private static MethodInvoker Make(Type type, MethodInfo m, ParameterInfo[] ps)
    {
        var decl = m.DeclaringType!;
        if (m.ReturnType != typeof(void))
        {
            // Routines reached by name start as waiting routines.
            return new RoutineInvoker(m);
        }
        // Built on the declaring type, which the delegate's first parameter must fit: Hit(int)
        // declared on Enemy gives OneArgInvoker<Enemy, int>, also when looked up through a
        // subclass.
        var invokerType = ps.Length == 0
            ? typeof(NoArgInvoker<>).MakeGenericType(decl)
            : typeof(OneArgInvoker<,>).MakeGenericType(decl, ps[0].ParameterType);
        return (MethodInvoker)Activator.CreateInstance(invokerType, m)!;
    }
}

/// <summary>A method returning a routine, called by name: it is started on its component.</summary>
internal sealed class RoutineInvoker : MethodInvoker
{
    private readonly MethodInfo _m;
    public RoutineInvoker(MethodInfo m) { _m = m; }
    public override bool TakesArgument => _m.GetParameters().Length == 1;
    public override Type? ArgumentType => TakesArgument ? _m.GetParameters()[0].ParameterType : null;
    public override void Invoke(Component target)
    {
        // Without a declared default null is passed, which reflection turns into the zero value
        // for value types.
        var args = TakesArgument ? new object?[] { _m.GetParameters()[0].HasDefaultValue ? _m.GetParameters()[0].DefaultValue : null } : null;
        if (_m.Invoke(target, args) is System.Collections.IEnumerator e) target.StartCoroutine(e);
    }
    public override void Invoke<TArg>(Component target, TArg arg)
    {
        // The argument goes in unconverted, so reflection's own binding rules apply, not those of
        // OneArgInvoker.
        var args = TakesArgument ? new object?[] { arg } : null;
        if (_m.Invoke(target, args) is System.Collections.IEnumerator e) target.StartCoroutine(e);
    }
}
