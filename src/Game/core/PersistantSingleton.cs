using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Lazily found or created manager base: <see cref="Instance"/> uses the active
/// <typeparamref name="T"/> of the loaded scenes, or creates one that survives every scene load.
/// A found instance dies with its scene and is looked up again afterwards.
/// </summary>
public abstract class PersistantSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    /// <summary>The manager; never empty after the call returns.</summary>
    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (Alive(_instance)) return _instance!;
                var found = FindObjectsOfType<T>();
                _instance = found.Count > 0 ? found[0] : null;
                if (found.Count > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance!;
                }
                if (_instance is null)
                {
                    var holder = new GameObject("(singleton) " + typeof(T).FullName);
                    _instance = holder.AddComponent<T>();
                    DontDestroyOnLoad(holder);
                    Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + holder.Name +
                             "' was created with DontDestroyOnLoad.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                }
                return _instance;
            }
        }
    }
}
