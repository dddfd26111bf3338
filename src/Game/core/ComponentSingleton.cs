using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Scene-scoped manager base: <see cref="Instance"/> finds the first active <typeparamref name="T"/>
/// in the loaded scenes on first use, or creates a hidden one that scene loads leave alone.
/// Each derived type has its own slot; a destroyed instance counts as empty.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;

    /// <summary>The manager of the loaded scenes; never empty after the call returns.</summary>
    public static T Instance
    {
        get
        {
            if (Alive(_instance)) return _instance!;
            _instance = null;
            var found = FindObjectsOfType<T>();
            if (found.Count > 0) _instance = found[0];
            if (found.Count > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
            if (_instance is null)
            {
                var holder = new GameObject(typeof(T).Name) { HideFlags = HideFlags.HideAndDontSave };
                _instance = holder.AddComponent<T>();
            }
            return _instance;
        }
    }
}
