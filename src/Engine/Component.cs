using System.Collections;

namespace Duoform.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> when the component exists on an object active in the hierarchy: at once when
/// added to an active object, otherwise at the object's first activation.</item>
/// <item><see cref="OnEnable"/> right after Awake and on every later activation while <see cref="Enabled"/>.</item>
/// <item><see cref="Start"/> once, at the start of the next frame, before the first per-frame or per-step call.</item>
/// <item>Per frame: <see cref="FixedUpdate"/> for each 0.02 s physics step, then <see cref="Update"/>, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when the object leaves the hierarchy's active set or the component is disabled.</item>
/// <item><see cref="OnDestroy"/> when destroyed (after OnDisable if it was active), for components that were awake.</item>
/// </list>
/// Destroy requests wait for the end of the frame. A callback that throws is logged with the object
/// and component name; the frame goes on. Only overridden callbacks are dispatched.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Enabled_Called;
    internal bool StartQueued;
    internal readonly int[] Slots = { -1, -1, -1 };
    /// <summary>Position in the set of enabled components of its kind (renderers, lights, sources...), −1 when in none.</summary>
    internal int EnabledSetIndex = -1;
    internal readonly ComponentTypeInfo Info;

    protected Component() { Info = ComponentTypeInfo.Get(GetType()); }

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject!; // set by AttachTo before any user code sees the component

    public Transform Transform => _gameObject!.Transform;

    public override string Name { get => _gameObject?.Name ?? GetType().Name; set { if (_gameObject is not null) _gameObject.Name = value; } }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Enabled components get per-frame calls while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsTransform) return;
            _enabled = value;
            if (!IsAlive || _gameObject is null || !_gameObject.ActiveInHierarchyCached) return;
            if (value) Lifecycle.Activate(this);
            else Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && _gameObject is not null && _gameObject.ActiveInHierarchyCached;

    private bool IsTransform => this is Transform;

    internal void AttachTo(GameObject go) => _gameObject = go;

    internal void SetEnabledRaw(bool value) => _enabled = value;

    // ----- lifecycle callbacks -----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ----- contact and animation callbacks (raised by physics and animation) -----
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnParticleCollision(GameObject other) { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    // ----- lookups -----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // ----- messages -----
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        GameObject.SendMessage(methodName, options);
    public void SendMessage<T>(string methodName, T value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        GameObject.SendMessage(methodName, value, options);

    // ----- timed calls by method name (scaled time) -----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => TimedCalls.Add(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => TimedCalls.Add(this, methodName, delay, rate);

    public void CancelInvoke() => TimedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => TimedCalls.Cancel(this, methodName);
    public bool IsInvoking() => TimedCalls.IsPending(this, null);
    public bool IsInvoking(string methodName) => TimedCalls.IsPending(this, methodName);

    // ----- waiting routines -----

    /// <summary>Runs <paramref name="routine"/> to its first wait now, then resumes it as its waits end.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        if (IsTransform) { Log.Warning("A Transform cannot be destroyed on its own; destroy its object."); return; }
        Lifecycle.DestroyComponent(this, detach: true);
    }

    internal void MarkDestroyed() => _destroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
