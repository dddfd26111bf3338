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

    /// <summary>Pixels of drag for a full axis value.</summary>
    public float radius = 80f;

    /// <summary>Presses within this many pixels of the centre take the stick; 0 means 1.5 × <see cref="radius"/>.</summary>
    public float activationRadius;

    /// <summary>Stick magnitudes below this read as 0.</summary>
    public float deadZone = 0.1f;

    /// <summary>Keyboard (WASD, arrows) and the pad's left stick move this stick when it is not dragged.</summary>
    public bool feedFromMovementAxes;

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

    internal bool Contains(Vector2 screenPoint)
    {
        float r = activationRadius > 0f ? activationRadius : radius * 1.5f;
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
        float r = radius > 1e-3f && float.IsFinite(radius) ? radius : 1f;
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
            if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        }
        if (v.Length() < deadZone) v = Vector2.Zero;
        _value = v;
        if (handle is not null && Alive(handle))
        {
            var c = Transform.Position;
            handle.Position = new Vector3(c.X + v.X * radius, c.Y - v.Y * radius, c.Z);
        }
    }

    protected override void OnEnable() => TouchControls.Register(this);

    protected override void OnDisable()
    {
        OnPointerUp();
        TouchControls.Unregister(this);
    }
}
