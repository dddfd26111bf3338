using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// The on-screen controls: virtual joysticks and named virtual buttons, read once per frame right
/// after the input snapshot, so every Update sees this frame's values. A press of the pointer
/// (a touch, or the mouse standing in for one) goes to the first joystick whose circle holds it,
/// else to a button with a hit circle, else it drags the view (<see cref="LookDelta"/>).
/// Positions are screen pixels as the UI lays them out (origin top-left, y down), so a control sits
/// where its UI object is drawn. While the pointer is locked for mouse
/// play the pointer drives none of these; the keyboard and the pad still feed the movement stick.
/// </summary>
public static class TouchControls
{
    private static TouchSystem System => Runtime.GetOrAddSystem<TouchSystem>();

    /// <summary>Whether a press that lands on a UI widget also drags the view. Off by default.</summary>
    public static bool UICompatibility { get => System.UICompatibility; set => System.UICompatibility = value; }

    /// <summary>Pointer movement this frame of a drag that belongs to no control, in pixels (x right, y up: a drag upward is positive).</summary>
    public static Vector2 LookDelta => System.Look;

    /// <summary>The enabled joystick of that name; null when none.</summary>
    public static VirtualJoystick? GetJoystick(string name)
    {
        var list = System.Joysticks;
        for (int i = 0; i < list.Count; i++) if (list[i].joystickName == name) return list[i];
        return null;
    }

    /// <summary>The enabled virtual button of that name; null when none.</summary>
    public static VirtualButton? GetButton(string name)
    {
        var list = System.Buttons;
        for (int i = 0; i < list.Count; i++) if (list[i].buttonName == name) return list[i];
        return null;
    }

    internal static void Register(VirtualJoystick j) { var s = System; if (!s.Joysticks.Contains(j)) s.Joysticks.Add(j); }
    internal static void Unregister(VirtualJoystick j) { var s = System; s.Joysticks.Remove(j); s.Forget(j); }
    internal static void Register(VirtualButton b) { var s = System; if (!s.Buttons.Contains(b)) s.Buttons.Add(b); }
    internal static void Unregister(VirtualButton b) { var s = System; s.Buttons.Remove(b); s.Forget(b); }

    internal static bool AnyOtherHeld(VirtualButton except)
    {
        var list = System.Buttons;
        for (int i = 0; i < list.Count; i++)
            if (!ReferenceEquals(list[i], except) && list[i].buttonName == except.buttonName && list[i].IsPressed) return true;
        return false;
    }

    private sealed class TouchSystem : IFrameSystem
    {
        public readonly List<VirtualJoystick> Joysticks = new();
        public readonly List<VirtualButton> Buttons = new();
        public Vector2 Look;
        public bool UICompatibility;
        private object? _capture;
        private bool _lookCapture;

        public int Order => -90; // after the UI's pointer pass (it says whether the pointer is over a widget), before any Update

        public void Forget(object control)
        {
            if (ReferenceEquals(_capture, control)) _capture = null;
        }

        public void FrameStart()
        {
            Look = Vector2.Zero;
            ReadPointer();
            for (int i = 0; i < Joysticks.Count; i++) Joysticks[i].Refresh();
            for (int i = 0; i < Buttons.Count; i++) Buttons[i].Refresh();
        }

        private void ReadPointer()
        {
            if (Input.CursorLocked || Input.TouchCount == 0)
            {
                ReleaseCapture();
                return;
            }
            var touch = Input.GetTouch(0);
            var p = touch.Position;
            if (touch.Phase == TouchPhase.Began)
            {
                ReleaseCapture();
                Press(p);
                return;
            }
            if (touch.Phase == TouchPhase.Ended)
            {
                ReleaseCapture();
                return;
            }
            if (_capture is VirtualJoystick j) j.OnDrag(p);
            else if (_lookCapture) Look = new Vector2(touch.DeltaPosition.X, -touch.DeltaPosition.Y);
        }

        private void Press(Vector2 p)
        {
            // The most recently enabled control is drawn on top, so it gets the press.
            for (int i = Joysticks.Count - 1; i >= 0; i--)
                if (Joysticks[i].Contains(p)) { _capture = Joysticks[i]; Joysticks[i].OnPointerDown(p); return; }
            for (int i = Buttons.Count - 1; i >= 0; i--)
                if (Buttons[i].Contains(p)) { _capture = Buttons[i]; Buttons[i].SetActivated(); return; }
            _lookCapture = UICompatibility || !Input.PointerOverUI;
        }

        private void ReleaseCapture()
        {
            switch (_capture)
            {
                case VirtualJoystick j: j.OnPointerUp(); break;
                case VirtualButton b: b.onUp(); break;
            }
            _capture = null;
            _lookCapture = false;
        }

        public void Reset()
        {
            Joysticks.Clear();
            Buttons.Clear();
            Look = Vector2.Zero;
            _capture = null;
            _lookCapture = false;
            UICompatibility = false;
        }
    }
}
