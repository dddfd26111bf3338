namespace Duoform.Engine;

/// <summary>
/// Base of UI elements that draw: a colour and whether the pointer can hit the element. The
/// drawn colour is <see cref="Color"/> times the tint a <see cref="Selectable"/> gives it, with
/// alpha multiplied by the canvas groups above. A graphic draws inside its object's
/// <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Color _tint = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether this element catches the pointer.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>State colour from a selectable (white when none).</summary>
    public Color Tint { get => _tint; internal set => _tint = value; }

    /// <summary>The object's rect; added if missing, since a graphic needs one.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || !_rect.IsAlive) _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The root canvas this graphic draws on, if any.</summary>
    public Canvas? Canvas => Canvas.RootOf(GameObject);
}
