using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object is dead: <see cref="IsAlive"/> is
/// false and <see cref="Alive"/> treats a stored reference to it as empty.
/// </summary>
public abstract class EngineObject
{
    private protected bool _destroyed;
    private protected bool _destroyQueued;

    /// <summary>False once the object was destroyed.</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>True when <paramref name="o"/> refers to a live object.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o._destroyed;

    public abstract string Name { get; set; }

    /// <summary>Destroys an object or component at the end of the frame (or after a delay in scaled time).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (!Alive(o)) return;
        if (delay > 0f) { Runtime.Destroys.Schedule(o!, Time.ScaledTime + delay); return; }
        if (o!._destroyQueued) return;
        o._destroyQueued = true;
        Runtime.Destroys.Queue(o);
    }

    /// <summary>Destroys at once. For the engine's own use and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!Alive(o)) return;
        switch (o)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    internal abstract void DestroyNow();

    /// <summary>Marks a root object (or the root of this object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var go = o switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (!Alive(go)) return;
        var root = go!.Transform.Root.GameObject;
        root.MoveToScene(Runtime.PersistentScene);
    }

    /// <summary>Copies a template tree (see <see cref="TemplateCopier"/>) at its own pose.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        TemplateCopier.Copy(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        TemplateCopier.Copy(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        TemplateCopier.Copy(original, position, rotation, parent, true);

    /// <summary>Every component of type T on objects active in the hierarchy, across loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result);
        return result;
    }

    /// <summary>Fills <paramref name="result"/> (cleared first) without allocating a new list.</summary>
    public static void FindObjectsOfType<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        foreach (var scene in Runtime.AllScenes())
        {
            var roots = scene.RootsInternal;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>The first component of type T on an active object, in hierarchy order; null when none.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in Runtime.AllScenes())
        {
            var roots = scene.RootsInternal;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>();
                if (found is not null) return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
