using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Manager base that gives up for good: <see cref="Instance"/> finds or creates a
/// <typeparamref name="T"/> until one is destroyed, and is empty from then on for the rest of the run.
/// </summary>
public abstract class ExpiringSingleton<T> : Component where T : Component, new()
{
    private static readonly object _lock = new();

    // The instance and its expiry belong to the run: a reset of the engine (tests) starts afresh.
    private sealed class Expiry : IFrameSystem
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    private static Expiry Run => Runtime.GetOrAddSystem<Expiry>();

    /// <summary>The manager, or null once an instance has been destroyed.</summary>
    public static T? Instance
    {
        get
        {
            var run = Run;
            if (run.ApplicationIsQuitting) return null;
            lock (_lock)
            {
                if (Alive(run.Instance)) return run.Instance;
                var found = FindObjectsOfType<T>();
                run.Instance = found.Count > 0 ? found[0] : null;
                if (found.Count > 1) return run.Instance;
                if (run.Instance is null)
                {
                    var holder = new GameObject("(singleton) " + typeof(T).FullName);
                    run.Instance = holder.AddComponent<T>();
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + run.Instance.GameObject.Name);
                }
                return run.Instance;
            }
        }
    }

    protected override void OnDestroy() => Run.ApplicationIsQuitting = true;
}
