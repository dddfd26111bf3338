using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Characters;

public partial class ThirdPersonController
{
    [NonSerialized] private bool _sprintNeedsRelease;

    /// <summary>Switches <see cref="inputDevice"/> to whatever the player touched this frame.</summary>
    protected virtual void DetectInputDevice()
    {
        if (TouchControls.GetJoystick(movementJoystick) is { IsDragged: true } || TouchControls.LookDelta != Vector2.Zero)
        {
            inputDevice = InputDevice.Mobile;
            return;
        }
        if (Input.GamepadConnected && InputDevices.PadTouched())
        {
            inputDevice = InputDevice.Joystick;
            return;
        }
        if (Input.AnyKeyDown || Input.MouseDelta.LengthSquared() > 4f || Input.MouseWheel != 0f)
            inputDevice = InputDevice.MouseKeyboard;
    }

    /// <summary>Reads the movement input: the dragged touch stick, else keys and the left stick.</summary>
    protected virtual void MoveInput()
    {
        Vector2 v;
        if (TouchControls.GetJoystick(movementJoystick) is { IsDragged: true } stick) v = stick.Direction;
        else v = new Vector2(Input.GetAxis(horizontalInput), Input.GetAxis(verticalInput));
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
        v = Vector2.Clamp(v, new Vector2(-1f), Vector2.One);
        // Diagonal keys give (1, 1); the character moves no faster for it.
        float len = v.Length();
        if (len > 1f) v /= len;
        input = v;
        speed = MathF.Min(1f, len);
        isStrafing = lockStrafe;
        direction = isStrafing ? input.X : 0f;
        MoveDirection = CameraRelative(input);
    }

    /// <summary>Held sprint; after running out of stamina it needs a fresh press.</summary>
    protected virtual void SprintInput()
    {
        bool held = Input.GetButton(sprintInput);
        if (!held) _sprintNeedsRelease = false;
        bool can = held && !_sprintNeedsRelease && !isCrouching && !isRolling && speed > 0.1f && currentStamina > 0f;
        isSprinting = can;
    }

    /// <summary>Crouch toggles; standing up waits until there is head room.</summary>
    protected virtual void CrouchInput()
    {
        if (!Input.GetButtonDown(crouchInput)) return;
        if (!isCrouching)
        {
            if (isGrounded && !isRolling) isCrouching = true;
        }
        else if (HasHeadRoom()) isCrouching = false;
    }

    /// <summary>Strafing follows the strafe lock; a subclass may add a key for it.</summary>
    protected virtual void StrafeInput() => isStrafing = lockStrafe;

    protected virtual void JumpInput()
    {
        if (Input.GetButtonDown(jumpInput)) Jump();
    }

    protected virtual void RollInput()
    {
        if (Input.GetButtonDown(rollInput)) Roll();
    }

    /// <summary>Forgets the movement input (locked, dead, paused).</summary>
    protected void ClearMoveInput()
    {
        input = Vector2.Zero;
        speed = 0f;
        direction = 0f;
        isSprinting = false;
        MoveDirection = Vector3.Zero;
    }

    /// <summary>The input as a flat world direction relative to the camera (or the world axes without one).</summary>
    public Vector3 CameraRelative(Vector2 value)
    {
        var cam = cameraTransform is not null && cameraTransform.IsAlive ? cameraTransform : Camera.Main?.Transform;
        Vector3 forward = Vector3.UnitZ, right = Vector3.UnitX;
        if (cam is not null)
        {
            var f = cam.Forward;
            f.Y = 0f;
            // Looking straight down, the camera's up says which way is ahead.
            if (f.LengthSquared() < 1e-4f) { f = cam.Up; f.Y = 0f; }
            if (f.LengthSquared() > 1e-8f)
            {
                forward = Vector3.Normalize(f);
                right = new Vector3(forward.Z, 0f, -forward.X);
            }
        }
        return forward * value.Y + right * value.X;
    }
}
