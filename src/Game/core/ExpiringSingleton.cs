using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Manager base that gives up for good: <see cref="Instance"/> finds or creates a
/// <typeparamref name="T"/> until one is destroyed, and is empty from then on for the rest of the run.
/// </summary>
public abstract class ExpiringSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    // A reset of the engine is a fresh run (tests); the expiry does not carry over into it.
    static ExpiringSingleton() => Runtime.ResetHooks += ResetExpiry;

    /// <summary>Forgets the expiry and the instance; called when the engine is reset.</summary>
    internal static void ResetExpiry()
    {
        lock (_lock)
        {
            applicationIsQuitting = false;
            _instance = null;
        }
    }

    /// <summary>The manager, or null once an instance has been destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                if (Alive(_instance)) return _instance;
                var found = FindObjectsOfType<T>();
                _instance = found.Count > 0 ? found[0] : null;
                if (found.Count > 1) return _instance;
                if (_instance is null)
                {
                    var holder = new GameObject("(singleton) " + typeof(T).FullName);
                    _instance = holder.AddComponent<T>();
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy() => applicationIsQuitting = true;
}
