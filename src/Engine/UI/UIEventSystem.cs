using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// The UI's frame system. At the start of each frame, after the input snapshot, it lays the
/// canvases out for the window size, lists their graphics back to front (root canvases by sort
/// order then hierarchy order; within a canvas, parents before children, later siblings on top),
/// finds the front-most pointer target under the pointer, and raises enter, exit, down, up,
/// click and drag events on the nearest handlers at or above it. It sets
/// <see cref="Input.PointerOverUI"/>. The window draws from the same <see cref="DrawList"/>.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    /// <summary>Pixels the pointer must move with a press held before a drag begins.</summary>
    public const float DragThreshold = 6f;
    /// <summary>Longest real-time gap between clicks that still counts them as one multi-click.</summary>
    public const float MultiClickTime = 0.3f;

    /// <summary>The UI's system of this run, joining the frame on first use (canvases and widgets do so as they wake).</summary>
    public static UIEventSystem Instance => Runtime.GetOrAddSystem<UIEventSystem>();

    internal readonly IndexedSet<Selectable, EnabledSlot<Selectable>> Selectables = new(64);

    private readonly List<Canvas> _canvases = new();
    private int _builtVersion = -1, _builtWidth, _builtHeight;
    private readonly List<Canvas> _roots = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<GameObject> _hoverChain = new();
    private readonly List<GameObject> _newChain = new();
    private readonly List<Component> _handlers = new();
    private readonly PointerEventData _data = new();
    private GameObject? _press, _pressClick, _drag, _lastClickObject;
    private bool _dragging, _clickEligible;
    private double _lastClickTime = double.NegativeInfinity;
    private int _clickCount;

    public int Order => -100;

    /// <summary>Graphics in drawing order, as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => _items;

    /// <summary>The front-most pointer target under the pointer this frame.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>The object holding the current press, if any.</summary>
    public GameObject? Pressed => _press;

    public void FrameStart()
    {
        Refresh();
        ProcessPointer();
        var sel = Selectables.AsSpan();
        for (int i = 0; i < sel.Length; i++) sel[i].UpdateTint(Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Something the draw list depends on changed: a UI object's activation, components or parent,
    /// a canvas group's values, a rect's size or anchors, a canvas's settings. Moves alone do not
    /// count: the list holds graphics, not positions.
    /// </summary>
    internal static void Changed() => StructureVersion++;

    internal static int StructureVersion;

    internal void CanvasEnabled(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        Changed();
    }

    internal void CanvasDisabled(Canvas c)
    {
        _canvases.Remove(c);
        Changed();
    }

    /// <summary>
    /// Lays the canvases out and rebuilds <see cref="DrawList"/> when anything it depends on changed
    /// since the last call (the window calls it before drawing). A masked subtree is rebuilt when
    /// its mask moved on screen, since its clip follows the mask wherever it goes.
    /// </summary>
    public void Refresh()
    {
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        if (_builtVersion == StructureVersion && w == _builtWidth && h == _builtHeight && (_masks.Count == 0 || MasksStayed())) return;
        _builtVersion = StructureVersion;
        _builtWidth = w;
        _builtHeight = h;
        _masks.Clear();
        _items.Clear();
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.GameObject.InLoadedScene) _roots.Add(c);
        }
        // Hierarchy order first, then stable by sort order.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && HierarchyOrder.Compare(_roots[j].GameObject, c.GameObject) > 0) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = c;
        }
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].SortOrder > c.SortOrder) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = c;
        }
        for (int i = 0; i < _roots.Count; i++)
        {
            var canvas = _roots[i];
            canvas.PlaceOnScreen();
            Collect(canvas.GameObject, canvas, 1f, true, true, false, default);
        }
    }

    private void Collect(GameObject go, Canvas canvas, float alpha, bool interactable, bool blocks, bool clipped, Rect clip)
    {
        if (!go.ActiveInHierarchy) return;
        var rect = go.GetComponent<RectTransform>();
        rect?.RefreshAnchoring();
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { alpha = 1f; interactable = true; blocks = true; }
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (rect is not null && go.GetComponent<RectMask>() is { Enabled: true })
        {
            var r = rect.GetScreenRect();
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
            _masks.Add((rect, r));
        }
        go.GetComponents(_graphics);
        for (int i = 0; i < _graphics.Count; i++)
            if (_graphics[i].Enabled) _items.Add(new UIDrawItem(_graphics[i], canvas, alpha, interactable, blocks, clipped, clip));
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A nested canvas that is switched off hides its subtree.
            if (child.GetComponent<Canvas>() is { Enabled: false }) continue;
            Collect(child, canvas, alpha, interactable, blocks, clipped, clip);
        }
    }

    // The masks' screen rects as the list was built: the clips hold them, so while none moved the list stands.
    private readonly List<(RectTransform Rect, Rect Screen)> _masks = new();

    private bool MasksStayed()
    {
        for (int i = 0; i < _masks.Count; i++)
            if (_masks[i].Rect.GetScreenRect() != _masks[i].Screen) return false;
        return true;
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.FromMinMax(Vector2.Max(a.Min, b.Min), Vector2.Max(Vector2.Max(a.Min, b.Min), Vector2.Min(a.Max, b.Max)));

    /// <summary>The front-most pointer target at a screen point, from the current draw list.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.Graphic;
            if (!g.RaycastTarget || !it.BlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (it.Clipped && !it.Clip.Contains(screen)) continue;
            if (g.RectTransform.ContainsScreenPoint(screen)) return g.GameObject;
        }
        return null;
    }

    private void ProcessPointer()
    {
        var pos = Input.MousePosition;
        var delta = Input.MouseDelta;
        GameObject? hit = Input.CursorLocked ? null : Raycast(pos);
        Hovered = hit;
        _data.Position = pos;
        _data.Delta = delta;
        _data.Button = MouseButton.Left;
        _data.PointerEnter = hit;

        UpdateHover(hit);

        if (Input.GetMouseButtonDown(MouseButton.Left) && !Input.CursorLocked)
        {
            _data.PressPosition = pos;
            _data.ResetUsed();
            var down = FindHandler<IPointerDownHandler>(hit);
            var click = FindHandler<IPointerClickHandler>(hit);
            _press = down ?? click;
            _pressClick = click;
            _drag = FindHandler<IDragHandler>(hit);
            _dragging = false;
            _clickEligible = true;
            _data.PointerPress = _press;
            _data.PointerDrag = _drag;
            _data.Dragging = false;
            if (down is not null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        }

        if (Input.GetMouseButton(MouseButton.Left) && EngineObject.Alive(_drag))
        {
            if (!_dragging && (pos - _data.PressPosition).Length() >= DragThreshold)
            {
                _dragging = true;
                _data.Dragging = true;
                Execute<IBeginDragHandler>(_drag!, static (h, e) => h.OnBeginDrag(e));
                if (_press is not null && _press != _drag)
                {
                    // Dragging something else (a scroll view under a button) cancels the press.
                    Execute<IPointerUpHandler>(_press, static (h, e) => h.OnPointerUp(e));
                    _press = null;
                    _clickEligible = false;
                }
            }
            if (_dragging && delta != Vector2.Zero && EngineObject.Alive(_drag))
                Execute<IDragHandler>(_drag!, static (h, e) => h.OnDrag(e));
        }

        if (Input.GetMouseButtonUp(MouseButton.Left))
        {
            if (EngineObject.Alive(_press)) Execute<IPointerUpHandler>(_press!, static (h, e) => h.OnPointerUp(e));
            var clickHere = FindHandler<IPointerClickHandler>(hit);
            if (_clickEligible && _pressClick is not null && _pressClick == clickHere && EngineObject.Alive(clickHere))
            {
                double now = Time.RealtimeSinceStartup;
                _clickCount = clickHere == _lastClickObject && now - _lastClickTime <= MultiClickTime ? _clickCount + 1 : 1;
                _lastClickObject = clickHere;
                _lastClickTime = now;
                _data.ClickCount = _clickCount;
                Execute<IPointerClickHandler>(clickHere!, static (h, e) => h.OnPointerClick(e));
            }
            if (_dragging && EngineObject.Alive(_drag)) Execute<IEndDragHandler>(_drag!, static (h, e) => h.OnEndDrag(e));
            _press = _pressClick = _drag = null;
            _dragging = false;
            _clickEligible = false;
            _data.PointerPress = null;
            _data.PointerDrag = null;
            _data.Dragging = false;
        }

        Input.PointerOverUI = hit is not null || _press is not null || _dragging;
    }

    private void UpdateHover(GameObject? hit)
    {
        _newChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _newChain.Add(t.GameObject);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var go = _hoverChain[i];
            if (!_newChain.Contains(go) && EngineObject.Alive(go)) Execute<IPointerExitHandler>(go, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var go = _newChain[i];
            if (!_hoverChain.Contains(go)) Execute<IPointerEnterHandler>(go, static (h, e) => h.OnPointerEnter(e));
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled component implementing T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled component of <paramref name="go"/> that implements T; a throwing handler is logged.</summary>
    internal void Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        go.GetComponents(_handlers);
        for (int i = 0; i < _handlers.Count; i++)
        {
            var c = _handlers[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, _data); }
            catch (Exception e) { Log.Report(c, typeof(T).Name.Substring(1).Replace("Handler", ""), e); }
        }
    }

    /// <summary>Sends a whole click (down, up, click) to <paramref name="target"/>'s handlers, as a pointer would.</summary>
    internal bool ClickDirect(GameObject target)
    {
        var rect = target.GetComponent<RectTransform>();
        var pos = rect is not null ? rect.ScreenPosition : Vector2.Zero;
        _data.Position = pos;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;
        _data.Button = MouseButton.Left;
        _data.ClickCount = 1;
        _data.ResetUsed();
        var down = FindHandler<IPointerDownHandler>(target);
        var click = FindHandler<IPointerClickHandler>(target);
        _data.PointerPress = down ?? click;
        if (down is not null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        if (down is not null) Execute<IPointerUpHandler>(down, static (h, e) => h.OnPointerUp(e));
        if (click is not null) Execute<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        _data.PointerPress = null;
        return click is not null;
    }

    public void SceneUnloading(Scene scene) => ClearPointerState();

    public void Reset()
    {
        ClearPointerState();
        Selectables.Clear();
        _items.Clear();
        _canvases.Clear();
        _roots.Clear();
        _builtVersion = -1;
        _graphics.Clear();
        _handlers.Clear();
        Hovered = null;
    }

    private void ClearPointerState()
    {
        _press = _pressClick = _drag = _lastClickObject = null;
        _dragging = _clickEligible = false;
        _hoverChain.Clear();
        _lastClickTime = double.NegativeInfinity;
        _clickCount = 0;
    }
}
