using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// The press and release of a UI widget as events, for controls that act while held (a fire button):
/// <see cref="OnDown"/> when the pointer goes down on it, <see cref="OnUp"/> when it is let go, and
/// also when the widget is hidden while held, so nothing stays pressed behind a panel.
/// </summary>
public sealed class PressEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    public GameEvent OnDown = new();
    public GameEvent OnUp = new();

    [NonSerialized] private bool _held;

    public bool IsHeld => _held;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        _held = true;
        OnDown.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !_held) return;
        _held = false;
        OnUp.Invoke();
    }

    protected override void OnDisable()
    {
        if (!_held) return;
        _held = false;
        OnUp.Invoke();
    }
}
