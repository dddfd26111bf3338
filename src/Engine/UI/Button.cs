namespace Duoform.Engine;

/// <summary>A push button: a left click on it raises <see cref="OnClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField] private GameEvent _onClick = new();

    /// <summary>Raised on each click.</summary>
    public GameEvent OnClick => _onClick;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code; does nothing unless interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        _onClick.Invoke();
    }
}
