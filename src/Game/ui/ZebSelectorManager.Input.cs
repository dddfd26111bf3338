/*
 * Turns input into a selected index and moves the carousel and its camera to match. Keys, stick
 * and taps change IndexSelected; a drag moves the transform directly and, on release, derives the
 * index from where it stopped. UpdateValues then raises the pressed flag, and Selector eases the
 * transform to that index over later frames until it clears the flag. LateUpdate decides which
 * camera draws, once the frame's input may have shown or hidden the controls.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.ui;

public sealed partial class ZebSelectorManager
{
    [NonSerialized] private Vector2 MouseStartPos;
    [NonSerialized] private Vector3 TransformStartPos, TransformStartRot;
    [NonSerialized] private Vector2 Deltamouse;
    [NonSerialized] private float rot;
    [NonSerialized] private bool _pointerDown;
    /// <summary>
    /// Last frame's stick direction (-1, 0 or 1), kept so a held stick steps once.
    /// </summary>
    [NonSerialized] private float _stickWas;
    /// <summary>
    /// Cameras switched off by SyncCamera, remembered so that ReleaseCamera turns on just those.
    /// </summary>
    [NonSerialized] private readonly List<Camera> _coveredCameras = new();

    protected override void Update()
    {
        // Start sets this last, after finding a layout and at least one item; DragLine relies on
        // it when it uses circleS unchecked.
        if (!_started) return;
        Selector();
        if (RotateItem && current?.ItemMesh() is { } mesh)
            current.Transform.RotateAround(mesh.Bounds.Center, RotationVector, RotationItem * Time.DeltaTime * 10f);
        if (FrameCamera) CameraFix();
        // Hiding the controls abandons a drag in progress, so its release selects nothing.
        if (!ControlsShown) { _pointerDown = false; return; }

        // Left and right turn the carousel; up and down are the menu focus's, between the panel's buttons.
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) Pressed(false);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) Pressed(true);
        float stick = Input.GetGamepadAxis(GamepadAxis.LeftX);
        // A reading of 0.6 becomes 1 and steps once; the stick must drop below half or swing
        // across before it steps again.
        float now = MathF.Abs(stick) >= 0.5f ? MathF.Sign(stick) : 0f;
        if (now != 0f && now != _stickWas) Pressed(now > 0f);
        _stickWas = now;

        // The pointer works the carousel where it is not over the menu's buttons.
        if (Input.GetMouseButtonDown(MouseButton.Left) && !Input.PointerOverUI) _pointerDown = true;
        // Runs before the flag is cleared, so the frame of the release still reaches
        // SelectbyClick.
        if (_pointerDown) SelectbyClick();
        if (!Input.GetMouseButton(MouseButton.Left)) _pointerDown = false;
    }

    protected override void LateUpdate() => SyncCamera();

    /// <summary>
    /// LateUpdate stops with the component, so the covered cameras have to be given back here.
    /// </summary>
    protected override void OnDisable() => ReleaseCamera();

    private bool ControlsShown => Alive(selectorMenu) && selectorMenu!.ActiveInHierarchy;

    private void Selector()
    {
        if (!pressed || Items.Length == 0) return;
        if (Layout == SelectorType.Linear)
        {
            // The line slides backwards to bring an item to the origin: direction (1,0,0),
            // distance 2 and index 3 give x = -6.
            var target = linear * distance * -IndexSelected;
            var p = Transform.LocalPosition;
            var next = Vector3.Lerp(p, target, Math.Clamp(Time.FixedDeltaTime * SelectionSpeed, 0f, 1f));
            var d = Vector3.Abs(next - target);
            // Easing by a fraction only approaches the target, so the snap within 0.05 on all axes
            // is what ends the move.
            if (d.X < 0.05f && d.Y < 0.05f && d.Z < 0.05f) { next = target; pressed = false; }
            Transform.LocalPosition = next;
        }
        else
        {
            var target = Rotations.Euler(0f, angle * IndexSelected, 0f);
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, Math.Clamp(Time.DeltaTime * SelectionSpeed, 0f, 1f));
            // Measured round the circle, so the turn from the last item back to the first ends too.
            if (MathF.Abs(Mathf.DeltaAngle(Transform.LocalEulerAngles.Y, angle * IndexSelected)) < 0.05f)
            {
                Transform.LocalRotation = target;
                pressed = false;
            }
        }
    }

    public void CameraFix()
    {
        if (!Alive(cam) || Items.Length == 0 || current is null) return;
        float hFirst = Items[0].GameObject.GetComponent<ZebItem>()?.BoundingBox().Y ?? 0f;
        float hNow = current.BoundingBox().Y;
        // Shifts X by 1.5 per unit of height difference from the first item: heights 2 and 3 give
        // +1.5.
        var target = new Vector3(InitialPosCam.X + (hFirst - hNow) * -1.5f, InitialPosCam.Y, InitialPosCam.Z);
        cam!.Transform.Position = Vector3.Lerp(cam.Transform.Position, target, Math.Clamp(Time.DeltaTime * 5f, 0f, 1f));
    }

    /// <summary>Pointer handling: a drag turns (or slides) the selector, a tap picks an item or acts on the selected one.</summary>
    public void SelectbyClick()
    {
        if (Items.Length == 0) return;
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            MouseStartPos = mouse;
            TransformStartPos = Transform.LocalPosition;
            TransformStartRot = Transform.LocalEulerAngles;
            Deltamouse = Vector2.Zero;
        }
        if (Input.GetMouseButton(MouseButton.Left))
        {
            // Measured from the press, not added up per frame, so a pointer brought back to its
            // start counts as a tap.
            Deltamouse = MouseStartPos - mouse;
            rot = Deltamouse.X * Time.FixedDeltaTime * DragSpeed;
            if (Layout == SelectorType.Linear) DragLine();
            else Transform.LocalEulerAngles = TransformStartRot + new Vector3(0f, rot, 0f);
        }
        if (!Input.GetMouseButtonUp(MouseButton.Left)) return;
        if (Deltamouse == Vector2.Zero) Tap(mouse);
        else
        {
            if (Layout == SelectorType.Linear)
            {
                var p = Transform.LocalPosition;
                float a = 0f;
                // Divides by the direction's largest component, which avoids a zero axis and
                // yields the signed distance along the line.
                if (linear.X >= linear.Y && linear.X >= linear.Z) a = p.X / linear.X;
                if (linear.Y >= linear.X && linear.Y >= linear.Z) a = p.Y / linear.Y;
                if (linear.Z >= linear.X && linear.Z >= linear.Y) a = p.Z / linear.Z;
                // With distance 2, a = -5.2 gives 2.6 and rounds to index 3. Zero keeps the index,
                // which DragLine has set to 0 when it stopped at the start.
                if (a != 0f && float.IsFinite(a) && distance > 0f) IndexSelected = Mod((int)MathF.Round(MathF.Abs(a) / distance), Items.Length);
            }
            else if (angle > 0f) IndexSelected = Mod((int)MathF.Round(Transform.LocalEulerAngles.Y / angle), Items.Length);
            UpdateValues();
        }
        Deltamouse = Vector2.Zero;
    }

    private void DragLine()
    {
        float m = MathF.Max(Deltamouse.X, Deltamouse.Y), n = MathF.Min(Deltamouse.X, Deltamouse.Y);
        // Takes the axis moved furthest, sign included: (3, -8) gives -8.
        float s = m < MathF.Abs(n) ? n : m;
        var p = TransformStartPos + circleS!.LinearVector * (s * DragSpeed * -0.002f);
        // Position of the last item: distance 2 with five items gives -8. Past either end the line
        // stops and the index is set there.
        float l = -distance * (Items.Length - 1);
        if (p.X < linear.X * l || p.Y < linear.Y * l || p.Z < linear.Z * l) { p = circleS.LinearVector * l; IndexSelected = Items.Length - 1; }
        if (p.X > 0f || p.Y > 0f || p.Z > 0f) { p = Vector3.Zero; IndexSelected = 0; }
        Transform.LocalPosition = p;
    }

    private void Tap(Vector2 mouse)
    {
        var main = Camera.Main;
        if (main is not null && Physics.Raycast(main.ScreenPointToRay(mouse), out var hit))
        {
            var hitGo = hit.GameObject;
            for (int i = 0; i < Items.Length; i++)
            {
                var item = Items[i];
                // Accepts a collider on the item or on its direct child; a hit on anything else
                // ends the tap without a change.
                if (hitGo.Transform != item && hitGo.Transform.Parent != item) continue;
                if (i != IndexSelected) { IndexSelected = i; UpdateValues(); return; }
                Action();
                UpdateValues();
                // Select refuses a locked item, so the text tells the player why nothing was
                // chosen.
                if (isLocked() && Alive(ItemData)) ItemData!.Value = "Unlock First";
                return;
            }
            return;
        }
        // A tap that hits nothing steps by screen half; UpdateValues wraps an index of -1 to the
        // last item.
        IndexSelected += mouse.X < Input.ScreenWidth * 0.5f ? -1 : 1;
        UpdateValues();
    }

    private void Action()
    {
        if (Onclick == ActionOnCLick.SelectSelected) Select();
        else current?.doActionOnClick(Onclick, AnimToPlay);
    }

    /// <summary>While the selector's controls show, its camera is the one the view is drawn from.</summary>
    private void SyncCamera()
    {
        if (!Alive(cam)) return;
        if (ControlsShown && IsActiveAndEnabled)
        {
            // Skips the scene search once cameras are covered; until then it repeats each frame.
            if (cam!.Enabled && cam.CompareTag("MainCamera") && _coveredCameras.Count > 0) return;
            foreach (var other in FindObjectsOfType<Camera>())
                if (other != cam && other.Enabled && other.CompareTag("MainCamera")) { other.Enabled = false; _coveredCameras.Add(other); }
            cam.Tag = "MainCamera";
            cam.Enabled = true;
        }
        else ReleaseCamera();
    }

    private void ReleaseCamera()
    {
        if (Alive(cam) && cam!.Enabled) cam.Enabled = false;
        foreach (var other in _coveredCameras) if (Alive(other)) other.Enabled = true;
        _coveredCameras.Clear();
    }
}
