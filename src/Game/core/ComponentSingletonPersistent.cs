using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Run-long manager base: the first <typeparamref name="T"/> created registers itself and survives
/// scene loads; every later copy removes its own object when it is created.
/// </summary>
public abstract class ComponentSingletonPersistent<T> : Component where T : Component
{
    private static T? _instance;

    /// <summary>The registered instance, or null. A plain read: never searches, never creates.</summary>
    public static T? Instance
    {
        get => Alive(_instance) ? _instance : null;
        private set => _instance = value;
    }

    /// <summary>Registration. Derived classes with creation work of their own call this first.</summary>
    protected override void Awake()
    {
        if (Instance is not null)
        {
            if (!ReferenceEquals(Instance, this)) Destroy(GameObject);
            return;
        }
        Instance = this as T;
        DontDestroyOnLoad(GameObject);
    }
}
