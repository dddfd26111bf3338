/*
 * Reflects over a component type once and keeps a way to create instances, a bit mask of the
 * callbacks the type overrides, and the fields to copy. The constructor is private, so Get is the
 * way in and shares one instance per type through the static cache. The mask is computed in the
 * constructor, while the field list waits for its first read. Lifecycle.Register asks Has, so a
 * component joins just the per-frame lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Duoform.Engine;

/// <summary>Which lifecycle and contact callbacks a component type overrides.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1 << 0,
    FixedUpdate = 1 << 1,
    LateUpdate = 1 << 2,
    Start = 1 << 3,
    TriggerEnter = 1 << 4,
    TriggerStay = 1 << 5,
    TriggerExit = 1 << 6,
    CollisionEnter = 1 << 7,
    CollisionExit = 1 << 8,
    ParticleCollision = 1 << 9,
    AnimatorIK = 1 << 10,
}

/// <summary>Reflection facts about one component type, resolved once and cached.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly Func<Component> _factory;
    /// <summary>
    /// Null until CopyFields is first read; threads racing there each build an equal list.
    /// </summary>
    private FieldInfo[]? _copyFields;

    public readonly Type Type;
    public readonly Callbacks Overrides;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An abstract type or a missing constructor does not fail here, so Overrides and
        // CopyFields still work for such types; only Create throws.
        _factory = ctor is null || type.IsAbstract
            ? () => throw new InvalidOperationException($"{type.Name} has no parameterless constructor.")
            : () => (Component)ctor.Invoke(null);
        Overrides = Find(type);
    }

    public static ComponentTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    public Component Create() => _factory();

    /// <summary>
    /// True when at least one bit of c is set, so Has(Callbacks.None) is false.
    /// </summary>
    public bool Has(Callbacks c) => (Overrides & c) != 0;

    private static Callbacks Find(Type type)
    {
        var result = Callbacks.None;
        void Check(string method, Callbacks flag, params Type[] args)
        {
            // By signature: a component may have its own overloads of these names.
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            // GetBaseDefinition goes back to where the virtual method was first declared. A method
            // that merely hides Update with "new" is its own base definition and is not counted;
            // an inherited, untouched one still has Component as declaring type and fails the last
            // test. An override in an intermediate base class counts for its subclasses.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                result |= flag;
        }
        Check(nameof(Component.Update), Callbacks.Update);
        Check(nameof(Component.FixedUpdate), Callbacks.FixedUpdate);
        Check(nameof(Component.LateUpdate), Callbacks.LateUpdate);
        Check(nameof(Component.Start), Callbacks.Start);
        Check(nameof(Component.OnTriggerEnter), Callbacks.TriggerEnter, typeof(Collider));
        Check(nameof(Component.OnTriggerStay), Callbacks.TriggerStay, typeof(Collider));
        Check(nameof(Component.OnTriggerExit), Callbacks.TriggerExit, typeof(Collider));
        Check(nameof(Component.OnCollisionEnter), Callbacks.CollisionEnter, typeof(Collision));
        Check(nameof(Component.OnCollisionExit), Callbacks.CollisionExit, typeof(Collision));
        Check(nameof(Component.OnParticleCollision), Callbacks.ParticleCollision, typeof(GameObject));
        Check(nameof(Component.OnAnimatorIK), Callbacks.AnimatorIK, typeof(int));
        return result;
    }

    /// <summary>
    /// Fields copied into template copies: public instance fields and non-public ones marked
    /// <see cref="SerializeFieldAttribute"/>, minus <see cref="NonSerializedAttribute"/> ones,
    /// declared anywhere below <see cref="Component"/>.
    /// </summary>
    public FieldInfo[] CopyFields => _copyFields ??= FindCopyFields(Type);

    private static FieldInfo[] FindCopyFields(Type type)
    {
        var list = new List<FieldInfo>();
        // Walks up class by class because reflection on a derived type does not return the private
        // fields of its bases. The most derived fields come first.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Non-public readonly fields are dropped even when marked with SerializeField.
                if (f.IsInitOnly && !f.IsPublic) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), false)) continue;
                // Backing fields of auto-properties carry this attribute, so they stay out even
                // when marked for serialization.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }
}

