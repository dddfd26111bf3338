namespace Duoform.Engine;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn = true;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private GameEvent<bool> _onValueChanged = new();

    /// <summary>Raised with the new value when <see cref="IsOn"/> changes.</summary>
    public GameEvent<bool> OnValueChanged => _onValueChanged;

    /// <summary>The check mark, enabled exactly while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; RefreshGraphic(); } }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            RefreshGraphic();
            _onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; RefreshGraphic(); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void RefreshGraphic()
    {
        if (_graphic is not null && _graphic.IsAlive) _graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshGraphic();
    }
}
