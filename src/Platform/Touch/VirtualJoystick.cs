using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// An on-screen stick: dragging the pointer away from its centre (the object's position, in screen
/// pixels as the UI lays them out) gives axis values from −1 to 1, full at <see cref="radius"/>
/// pixels; dragging up the screen is +Y. The optional
/// <see cref="handle"/> follows the drag so the stick is seen moving. A movement stick
/// (<see cref="feedFromMovementAxes"/>) also reads the keyboard and the pad's left stick while it
/// is not dragged. Looked up by <see cref="joystickName"/> through <see cref="TouchControls.GetJoystick"/>.
/// </summary>
public sealed class VirtualJoystick : Component
{
    public string joystickName = "Movement";

    /// <summary>Drag for a full axis value, in the units of the object's canvas (pixels at scale 1).</summary>
    public float radius = 80f;

    /// <summary>Presses within this many pixels of the centre take the stick; 0 means 1.5 × <see cref="radius"/>.</summary>
    public float activationRadius;

    /// <summary>Stick magnitudes below this read as 0.</summary>
    public float deadZone = 0.1f;

    /// <summary>Keyboard (WASD, arrows) and the pad's left stick move this stick when it is not dragged.</summary>
    public bool feedFromMovementAxes;

    /// <summary>
    /// Named buttons (keys, pad and mouse buttons, see <see cref="Input.MapButton"/>) that push the stick
    /// fully up, right, down or left while it is not dragged: the desktop's way to work an on-screen stick.
    /// Empty: none.
    /// </summary>
    public string upButton = "", rightButton = "", downButton = "", leftButton = "";

    /// <summary>The knob drawn on top of the stick's base; moved by the stick.</summary>
    public Transform? handle;

    private Vector2 _dragValue;
    private Vector2 _value;

    /// <summary>The stick is held by the pointer.</summary>
    public bool IsDragged { get; private set; }

    /// <summary>X axis, −1 (left) to 1 (right).</summary>
    public float Horizontal => _value.X;

    /// <summary>Y axis, −1 (down) to 1 (up).</summary>
    public float Vertical => _value.Y;

    public Vector2 Direction => _value;

    private Vector2 Centre => new(Transform.Position.X, Transform.Position.Y);

    // The canvas scales with the window; the stick scales with it.
    private float Scale { get { float s = MathF.Abs(Transform.LossyScale.X); return s > 1e-4f && float.IsFinite(s) ? s : 1f; } }

    private float PixelRadius => (radius > 1e-3f && float.IsFinite(radius) ? radius : 1f) * Scale;

    internal bool Contains(Vector2 screenPoint)
    {
        float r = (activationRadius > 0f ? activationRadius : radius * 1.5f) * Scale;
        return Vector2.DistanceSquared(screenPoint, Centre) <= r * r;
    }

    /// <summary>Starts a drag at a screen point (for UI pointer events; the touch system calls it too).</summary>
    public void OnPointerDown(Vector2 screenPoint)
    {
        IsDragged = true;
        OnDrag(screenPoint);
    }

    public void OnDrag(Vector2 screenPoint)
    {
        if (!IsDragged) return;
        float r = PixelRadius;
        var d = screenPoint - Centre;
        var v = new Vector2(d.X, -d.Y) / r;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        _dragValue = v;
        Refresh();
    }

    public void OnPointerUp()
    {
        IsDragged = false;
        _dragValue = Vector2.Zero;
        Refresh();
    }

    internal void Refresh()
    {
        var v = IsDragged ? _dragValue : Vector2.Zero;
        if (!IsDragged && feedFromMovementAxes)
        {
            v = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        }
        if (!IsDragged) v += new Vector2(Held(rightButton) - Held(leftButton), Held(upButton) - Held(downButton));
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (v.Length() < deadZone) v = Vector2.Zero;
        _value = v;
        if (handle is not null && Alive(handle))
        {
            var c = Transform.Position;
            float r = PixelRadius;
            handle.Position = new Vector3(c.X + v.X * r, c.Y - v.Y * r, c.Z);
        }
    }

    private static float Held(string button) => !string.IsNullOrEmpty(button) && Input.GetButton(button) ? 1f : 0f;

    /// <summary>
    /// Builds a drawn stick under a canvas object: a translucent disc of <paramref name="radius"/>
    /// with a knob, placed at <paramref name="anchor"/> of the parent plus <paramref name="offset"/>.
    /// </summary>
    public static VirtualJoystick Create(Transform parent, string name, Vector2 anchor, Vector2 offset, float radius = 80f, bool feedFromMovementAxes = false)
    {
        var go = new GameObject(name + " Stick", parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(anchor, offset, new Vector2(radius * 2f));
        var disc = go.AddComponent<Image>();
        disc.Color = new Color(1f, 1f, 1f, 0.22f);
        disc.CornerRadius = radius;
        disc.RaycastTarget = false;
        var knobGo = new GameObject(name + " Knob", go.Transform);
        var knobRect = knobGo.AddComponent<RectTransform>();
        knobRect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(radius * 0.9f));
        var knob = knobGo.AddComponent<Image>();
        knob.Color = new Color(1f, 1f, 1f, 0.55f);
        knob.CornerRadius = radius * 0.45f;
        knob.RaycastTarget = false;
        var stick = go.AddComponent<VirtualJoystick>();
        stick.joystickName = name;
        stick.radius = radius;
        stick.handle = knobGo.Transform;
        stick.feedFromMovementAxes = feedFromMovementAxes;
        return stick;
    }

    protected override void OnEnable() => TouchControls.Register(this);

    protected override void OnDisable()
    {
        OnPointerUp();
        TouchControls.Unregister(this);
    }
}
