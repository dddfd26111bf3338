namespace Duoform.Engine;

/// <summary>Flags that keep an object out of the normal scene bookkeeping.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    /// <summary>Not shown in snapshots or debug views, never saved with a scene, left alone by scene loads.</summary>
    HideAndDontSave = 1,
}

/// <summary>
/// A scene object: a name, tag and layer, an active flag, a <see cref="Transform"/> and a list of
/// components. New objects go into the scene being built, or the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private HideFlags _hideFlags;

    internal bool ActiveInHierarchyCached;
    internal Scene SceneInternal;
    /// <summary>Position in its tag's set of the run's <see cref="TagIndex"/>; −1 when untagged or destroyed.</summary>
    internal int TagSetIndex = -1;

    private const string Untagged = "Untagged";

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (local pose at the origin).</summary>
    public GameObject(string name, Transform? parent)
    {
        _name = name;
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        SceneInternal = Runtime.SceneForNewObjects;
        if (parent is not null && Alive(parent))
        {
            SceneInternal = parent.GameObject.SceneInternal;
            Transform.SetParentRaw(parent);
            ActiveInHierarchyCached = parent.GameObject.ActiveInHierarchyCached;
        }
        else
        {
            SceneInternal.RootsInternal.Add(this);
            ActiveInHierarchyCached = true;
        }
        Lifecycle.Touch(this);
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The object's Transform; every object has exactly one.</summary>
    public Transform Transform { get; }

    /// <summary>The object's tag ("Untagged" unless set); tag lookups find it by this at once.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (string.Equals(_tag, value, StringComparison.Ordinal)) return;
            if (TagSetIndex >= 0) TagIndex.Instance.Remove(this, _tag);
            _tag = value;
            if (!_destroyed && Indexed(value)) TagIndex.Instance.Add(this, value);
        }
    }

    private static bool Indexed(string? tag) => tag is not null && tag != Untagged;

    private int _layer;
    /// <summary>Physics and render layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) { Log.Warning($"Layer {value} of '{_name}' is outside 0..31; keeping {_layer}."); return; }
            _layer = value;
            PhysicsWorld.Existing?.LayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !_destroyed;
    public Scene Scene => SceneInternal;

    public HideFlags HideFlags
    {
        get => _hideFlags;
        set
        {
            _hideFlags = value;
            if ((value & HideFlags.HideAndDontSave) != 0 && Transform.Parent is null) MoveToScene(Runtime.HiddenScene);
        }
    }

    public bool CompareTag(string t) => string.Equals(Tag, t, StringComparison.Ordinal);

    internal List<Component> ComponentsInternal => _components;

    /// <summary>Components of this object in the order they were added (the Transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchyCached;
        _activeSelf = value;
        Lifecycle.RefreshHierarchyActive(this, parentActive);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent(ComponentTypeInfo.Get(type).Create());
    }

    internal Component AddComponent(Component c)
    {
        if (_destroyed) { Log.Warning($"AddComponent<{c.GetType().Name}> on destroyed object '{_name}' ignored."); return c; }
        c.AttachTo(this);
        _components.Add(c);
        ComponentsVersion++;
        if (c is RectTransform or Canvas or Graphic or CanvasGroup or RectMask) IsUI = true;
        if (IsUI) UIEventSystem.Changed();
        PhysicsWorld.Existing?.ComponentAdded();
        Lifecycle.Touch(this);
        if (ActiveInHierarchyCached) Lifecycle.Activate(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
        if (IsUI) UIEventSystem.Changed();
    }

    /// <summary>Holds UI parts (a rect, canvas, graphic, group or mask): its changes reach the UI's draw list.</summary>
    internal bool IsUI;

    internal bool InLoadedScene => Array.IndexOf(Runtime.AllScenes(), SceneInternal) >= 0;

    /// <summary>Changes whenever a component is added or removed (lets systems cache per-object facts).</summary>
    internal int ComponentsVersion { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsAlive) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        result.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) result.Add(t);
    }

    /// <summary>This object's component, else the first in its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        CollectInChildren(result, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (_destroyed || (!includeInactive && !ActiveInHierarchyCached)) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) result.Add(t);
        var children = Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ----- messages -----

    /// <summary>Calls the method <paramref name="methodName"/> on every component of this object.</summary>
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, NoArg.Value, options, hasArg: false);

    public void SendMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, value, options, hasArg: true);

    // ----- lookups -----

    /// <summary>The first active object with this name, in hierarchy order.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in Runtime.AllScenes())
            foreach (var root in scene.RootsInternal)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchyCached || go._destroyed) return null;
        if (go._name == name) return go;
        foreach (var child in go.Transform.ChildrenInternal)
        {
            var found = FindIn(child.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this tag, in hierarchy order; null when none.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        if (!Indexed(tag)) return FindTagByWalk(tag, null);
        if (Runtime.GetSystem<TagIndex>()?.Of(tag) is not { } set) return null;
        GameObject? best = null;
        var items = set.AsSpan();
        for (int i = 0; i < items.Length; i++)
            if (Findable(items[i]) && (best is null || HierarchyOrder.Compare(items[i], best) < 0)) best = items[i];
        return best;
    }

    /// <summary>Every active object with this tag, in hierarchy order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="result"/> (cleared first) with every active object with this tag, in hierarchy order.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> result)
    {
        result.Clear();
        if (!Indexed(tag)) { FindTagByWalk(tag, result); return; }
        if (Runtime.GetSystem<TagIndex>()?.Of(tag) is not { } set) return;
        var items = set.AsSpan();
        for (int i = 0; i < items.Length; i++)
            if (Findable(items[i])) result.Add(items[i]);
        HierarchyOrder.Sort(result);
    }

    private static bool Findable(GameObject go) =>
        go.ActiveInHierarchyCached && !go._destroyed && Array.IndexOf(Runtime.AllScenes(), go.SceneInternal) >= 0;

    // Untagged objects are not indexed (nearly all of them are untagged): those lookups walk the scenes.
    private static GameObject? FindTagByWalk(string tag, List<GameObject>? result)
    {
        var all = new List<Transform>();
        FindObjectsOfType(all);
        foreach (var t in all)
        {
            if (!t.GameObject.CompareTag(tag)) continue;
            if (result is null) return t.GameObject;
            result.Add(t.GameObject);
        }
        return null;
    }

    // ----- scene membership and destruction -----

    internal void MoveToScene(Scene target)
    {
        if (SceneInternal == target) return;
        if (Transform.Parent is null) SceneInternal.RootsInternal.Remove(this);
        SetSceneRecursive(target);
        if (Transform.Parent is null) target.RootsInternal.Add(this);
    }

    internal void SetSceneRecursive(Scene s)
    {
        SceneInternal = s;
        foreach (var child in Transform.ChildrenInternal) child.GameObject.SetSceneRecursive(s);
    }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        Lifecycle.DestroyTree(this);
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        if (TagSetIndex >= 0) TagIndex.Instance.Remove(this, _tag);
    }
}

/// <summary>Whether a named message must find a receiver.</summary>
public enum SendMessageOptions { DontRequireReceiver, RequireReceiver }

internal readonly struct NoArg
{
    public static readonly NoArg Value = default;
}
