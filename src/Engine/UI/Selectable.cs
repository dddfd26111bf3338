namespace Duoform.Engine;

/// <summary>The look state of a selectable.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of widgets the player operates: tracks hover and press from pointer events and tints
/// its <see cref="TargetGraphic"/> (its own graphic unless set) by state. A widget responds only
/// while <see cref="Interactable"/> and every canvas group above it are interactable. Tints fade
/// in real time, so they keep working while the game is paused.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private Graphic? _targetGraphic;
    [NonSerialized] private bool _hovered, _pressed;
    [NonSerialized] private Color _tint = Color.White;
    [NonSerialized] private bool _tintStarted;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public ColorBlock Colors { get => _colors; set => _colors = value; }

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is not null && _targetGraphic.IsAlive ? _targetGraphic : GameObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>Interactable here and in every canvas group above, and active.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.EffectiveAt(GameObject).Interactable;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed && _hovered ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color StateColor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => _colors.HighlightedColor,
        SelectionState.Pressed => _colors.PressedColor,
        SelectionState.Disabled => _colors.DisabledColor,
        _ => _colors.NormalColor,
    };

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button == MouseButton.Left) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == MouseButton.Left) _pressed = false;
    }

    /// <summary>Moves the tint toward the current state's colour (called by the UI system each frame).</summary>
    internal void UpdateTint(float realDelta)
    {
        var target = StateColor(CurrentState);
        if (!_tintStarted || _colors.FadeDuration <= 0f) { _tint = target; _tintStarted = true; }
        else _tint = Color.Lerp(_tint, target, realDelta / _colors.FadeDuration);
        if (TargetGraphic is { } g) g.Tint = _tint;
    }

    protected internal override void OnEnable() => UIEventSystem.Instance.Selectables.Add(this);

    protected internal override void OnDisable()
    {
        UIEventSystem.Instance.Selectables.Remove(this);
        _hovered = _pressed = false;
        _tintStarted = false;
    }
}
