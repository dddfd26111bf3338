using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.ui;

/// <summary>
/// The one way game code puts a message on screen. Its object is the master canvas: every
/// <see cref="ZEBUIPanel"/> below it is registered once, at start, under its object's name, and
/// the canvas lives for the whole run (a copy in a later scene removes itself). A request names a
/// panel and starts a message on it if the panel is idle; a busy panel drops the request (or, with
/// the fallback, a free panel of the same kind takes it). Nothing is queued.
/// </summary>
public sealed class ZebMessagingSystem : ComponentSingletonPersistent<ZebMessagingSystem>
{
    [NonSerialized] private GameObject? masterCanvas;
    // Dictionaries do not promise an order; the fallback walks the panels in registration order.
    [NonSerialized] private readonly Dictionary<string, ZEBUIPanel> ZEBUIPanelDictionary = new(StringComparer.Ordinal);
    [NonSerialized] private readonly List<ZEBUIPanel> _registered = new();

    /// <summary>The master canvas's object once started.</summary>
    public GameObject? MasterCanvas => masterCanvas;

    /// <summary>The registered panel names, in registration order.</summary>
    public IEnumerable<string> PanelNames
    {
        get { foreach (var p in _registered) yield return p.GameObject.Name; }
    }

    protected override void Awake()
    {
        base.Awake();
        // A later copy must neither draw nor start its panels in the frame before its removal.
        if (!ReferenceEquals(Instance, this)) GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        masterCanvas = GameObject;
        foreach (var panel in GetComponentsInChildren<ZEBUIPanel>(includeInactive: true))
        {
            string name = panel.GameObject.Name;
            if (ZEBUIPanelDictionary.TryAdd(name, panel)) _registered.Add(panel);
            else Log.Error($"Messaging system: a second panel named \"{name}\" is left out; panel names under \"{Name}\" must be unique.");
        }
    }

    /// <summary>The registered panel of that name, or null.</summary>
    public ZEBUIPanel? Panel(string name) =>
        name is not null && ZEBUIPanelDictionary.TryGetValue(name, out var p) && Alive(p) ? p : null;

    /// <summary>
    /// Starts a message on the panel <paramref name="messageObjectNameKey"/> if it is idle; otherwise,
    /// or when no panel has that name, nothing happens and <paramref name="actionCallBack"/> is never
    /// called. A null <paramref name="header"/> or <paramref name="content"/> leaves that text as it was.
    /// <paramref name="priority"/> is passed on without effect; <paramref name="blockTouches"/> is not used.
    /// </summary>
    public void showPanel(string messageObjectNameKey, Func<string>? replaceFunc, string? header, string? content,
        int turnOffTime = -1, ShowAnimationType animType = ShowAnimationType.none, Action<bool>? actionCallBack = null,
        int priority = 0, bool blockTouches = false)
    {
        var panel = Panel(messageObjectNameKey);
        if (panel is null || panel.messageState != ZEBMessageState.idle) return;
        Begin(panel, replaceFunc, header, content, turnOffTime, animType, actionCallBack, priority);
    }

    /// <summary>As <see cref="showPanel"/>, but a busy panel hands the message to the first idle registered panel of its kind. True when a panel was started.</summary>
    public bool showPanelWithFallBack(string messageObjectNameKey, Func<string>? replaceFunc, string? header, string? content,
        int turnOffTime = -1, ShowAnimationType animType = ShowAnimationType.none, Action<bool>? actionCallBack = null,
        int priority = 0, bool blockTouches = false)
    {
        var asked = Panel(messageObjectNameKey);
        if (asked is null) return false;
        var chosen = asked.messageState == ZEBMessageState.idle ? asked : null;
        for (int i = 0; chosen is null && i < _registered.Count; i++)
        {
            var p = _registered[i];
            if (Alive(p) && p.messageType == asked.messageType && p.messageState == ZEBMessageState.idle) chosen = p;
        }
        if (chosen is null) return false;
        Begin(chosen, replaceFunc, header, content, turnOffTime, animType, actionCallBack, priority);
        return true;
    }

    private static void Begin(ZEBUIPanel panel, Func<string>? replaceFunc, string? header, string? content, int turnOffTime,
        ShowAnimationType animType, Action<bool>? actionCallBack, int priority) =>
        panel.initMessageWithParameters(replaceFunc, priority, header, content, turnOffTime, animType, null, null, actionCallBack);

    /// <summary>Hides the named panel whatever its state, without calling its answer callback; <paramref name="tweenOutFinishCallBack"/> runs when it is out.</summary>
    public void hidePanel(string panelName, Action? tweenOutFinishCallBack = null) => Panel(panelName)?.hidePanel(tweenOutFinishCallBack);

    /// <summary>Every panel idle, hidden and inactive at once, without animation or callbacks.</summary>
    public void forceResetAllPanels()
    {
        foreach (var p in _registered)
            if (Alive(p)) p.resetPanel();
    }

    /// <summary>Declared for the messaging interface; what it would do is not settled, and it does nothing.</summary>
    public void forceHideAllPanels() { }
}
