using System.Numerics;

namespace Duoform.Engine;

/// <summary>The direction a slider's value grows on screen.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a
/// handle: the slider sets <see cref="FillRect"/>'s anchors to cover the value's share of its
/// parent, and centres <see cref="HandleRect"/> on the value. Pressing or dragging on the
/// slider sets the value from the pointer while interactable. A slider with
/// <see cref="Interactable"/> off is a plain bar (health bars).
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private float _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private SliderDirection _direction = SliderDirection.LeftToRight;
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private GameEvent<float> _onValueChanged = new();

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public GameEvent<float> OnValueChanged => _onValueChanged;

    public float MinValue { get => _minValue; set { if (float.IsFinite(value)) { _minValue = value; Set(_value, true); } } }
    public float MaxValue { get => _maxValue; set { if (float.IsFinite(value)) { _maxValue = value; Set(_value, true); } } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; RefreshVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; RefreshVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; RefreshVisuals(); } }

    /// <summary>The value, kept within the range (and whole when asked); setting it raises the event on change.</summary>
    public float Value { get => Clamp(_value); set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _minValue == _maxValue ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (!float.IsFinite(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        bool changed = nv != _value;
        _value = nv;
        RefreshVisuals();
        if (changed && notify) _onValueChanged.Invoke(nv);
    }

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private void RefreshVisuals()
    {
        float n = NormalizedValue;
        // Anchors run top-left to bottom-right, so "up" and "left" fills start from the far side.
        float a = Reversed ? 1f - n : 0f, b = Reversed ? 1f : n;
        if (_fillRect is not null && _fillRect.IsAlive)
        {
            if (Vertical) _fillRect.SetAnchors(new Vector2(0f, a), new Vector2(1f, b));
            else _fillRect.SetAnchors(new Vector2(a, 0f), new Vector2(b, 1f));
        }
        if (_handleRect is not null && _handleRect.IsAlive)
        {
            float p = Reversed ? 1f - n : n;
            if (Vertical) _handleRect.SetAnchors(new Vector2(0f, p), new Vector2(1f, p));
            else _handleRect.SetAnchors(new Vector2(p, 0f), new Vector2(p, 1f));
        }
    }

    /// <summary>The rect the pointer position is measured against: the handle's or fill's parent, else the slider's own.</summary>
    private RectTransform? TrackRect()
    {
        var r = (_handleRect is not null && _handleRect.IsAlive ? _handleRect : _fillRect is not null && _fillRect.IsAlive ? _fillRect : null)
            ?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return r ?? GameObject.GetComponent<RectTransform>();
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = TrackRect();
        if (track is null) return;
        var local = track.ScreenToLocal(screen);
        var size = track.Size;
        float t = Vertical
            ? (size.Y <= 0f ? 0f : local.Y / size.Y + 0.5f)
            : (size.X <= 0f ? 0f : local.X / size.X + 0.5f);
        t = Mathf.Clamp01(t);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button == MouseButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        RefreshVisuals();
    }
}
