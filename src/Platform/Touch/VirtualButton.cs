using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// A named on-screen button. <see cref="SetActivated"/> presses it and <see cref="onUp"/> releases
/// it (UI press and release events call them; with a <see cref="hitRadius"/> the pointer does too).
/// Its state is also the engine's named button of the same name, so code reading
/// <c>Input.GetButton(buttonName)</c> sees touch presses. The frame's state is taken at the start of
/// each frame, and a press shows for at least one frame, so a tap released within the frame it was
/// made is not lost. A disabled button is released.
/// </summary>
public sealed class VirtualButton : Component
{
    public string buttonName = "Jump";

    /// <summary>Radius around the object's position (canvas units) where the pointer presses it; 0 for UI events only.</summary>
    public float hitRadius;

    private bool _pressedSinceFrameStart;
    private bool _fed;

    /// <summary>Pressed and not yet released (changes at once).</summary>
    public bool IsActivated { get; private set; }

    /// <summary>Held during this frame.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Became held this frame.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Was let go this frame.</summary>
    public bool IsUp { get; private set; }

    /// <summary>Presses the button.</summary>
    public void SetActivated()
    {
        IsActivated = true;
        _pressedSinceFrameStart = true;
    }

    /// <summary>Releases the button. Reached by name, so a release can be scheduled as a timed call.</summary>
    public void onUp() => IsActivated = false;

    internal bool Contains(Vector2 screenPoint)
    {
        if (!(hitRadius > 0f)) return false;
        var p = Transform.Position;
        float s = MathF.Abs(Transform.LossyScale.X);
        float r = hitRadius * (s > 1e-4f && float.IsFinite(s) ? s : 1f);
        return Vector2.DistanceSquared(screenPoint, new Vector2(p.X, p.Y)) <= r * r;
    }

    internal void Refresh()
    {
        bool was = IsPressed;
        IsPressed = IsActivated || _pressedSinceFrameStart;
        _pressedSinceFrameStart = false;
        IsDown = IsPressed && !was;
        IsUp = !IsPressed && was;
        Feed(IsPressed);
    }

    private void Feed(bool held)
    {
        if (held == _fed || string.IsNullOrEmpty(buttonName)) return;
        _fed = held;
        if (held || !TouchControls.AnyOtherHeld(this)) Input.SetVirtualButton(buttonName, held);
    }

    /// <summary>Builds a drawn round button with a label under a canvas object, pressed by the pointer within its disc.</summary>
    public static VirtualButton Create(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, float radius = 45f)
    {
        var go = new GameObject(name + " Button", parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(anchor, offset, new Vector2(radius * 2f));
        var disc = go.AddComponent<Image>();
        disc.Color = new Color(1f, 1f, 1f, 0.3f);
        disc.CornerRadius = radius;
        disc.RaycastTarget = false;
        var textGo = new GameObject(name + " Label", go.Transform);
        textGo.AddComponent<RectTransform>().Stretch();
        var text = textGo.AddComponent<Text>();
        text.Value = label;
        text.FontSize = (int)MathF.Max(10f, radius * 0.45f);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 1f, 1f, 0.9f);
        var button = go.AddComponent<VirtualButton>();
        button.buttonName = name;
        button.hitRadius = radius;
        return button;
    }

    protected override void OnEnable() => TouchControls.Register(this);

    protected override void OnDisable()
    {
        IsActivated = _pressedSinceFrameStart = IsPressed = IsDown = false;
        Feed(false);
        TouchControls.Unregister(this);
    }
}
