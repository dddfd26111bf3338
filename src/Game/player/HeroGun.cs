using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;
using Duoform.Platform.Weapons;

namespace Duoform.Game.player;

/// <summary>
/// The hero's trigger finger: while the fire input is held during play (left mouse button, Ctrl,
/// the pad's right trigger, or a touch button named "Fire1"), the launcher fires at its weapon's
/// rate. Shots go where the crosshair in the middle of the screen points. Only a player on the pad
/// gets aim help: an enemy within a few degrees of the crosshair is aimed at directly, since a stick
/// cannot place the crosshair as finely as a mouse. With the mouse the crosshair's ray decides.
/// </summary>
public sealed class HeroGun : Component
{
    public WeaponLauncher? launcher;
    /// <summary>The body turned to face the shot (the hero's root).</summary>
    public Transform? body;
    /// <summary>The character: while shooting it faces where the camera looks instead of where it walks.</summary>
    public ThirdPersonController? controller;
    /// <summary>Seconds the character keeps facing the aim after the last shot.</summary>
    public float aimHold = 0.6f;
    /// <summary>Pad only: degrees left or right of the crosshair within which an enemy is aimed at.</summary>
    public float aimAssistAngle = 4f;
    /// <summary>Pad only: degrees above or below the crosshair within which an enemy is aimed at; the follow camera looks down over the hero's shoulder, so height is forgiven a little more than bearing.</summary>
    public float aimAssistPitch = 8f;
    public float range = 120f;
    /// <summary>How far the shots are heard by enemies that have not found the hero yet.</summary>
    public float hearingRadius = 90f;
    /// <summary>Where the report of each shot sounds, and the sound.</summary>
    public AudioSource? audioSource;
    public AudioClip? shotSound;
    /// <summary>Layers that stop the crosshair's ray.</summary>
    public int aimMask = Physics.DefaultRaycastLayers;

    [NonSerialized] private Vector3 _aimPoint;
    [NonSerialized] private float _aimTimer;
    [NonSerialized] private bool _strafeSet;

    /// <summary>The point the last shots were aimed at.</summary>
    public Vector3 AimPoint => _aimPoint;

    /// <summary>Whether the aim help picks targets now: only while the character is played on the pad.</summary>
    public bool AimAssistActive => Alive(controller) && controller!.inputDevice == InputDevice.Joystick;

    /// <summary>Whether the player is asking to fire this frame.</summary>
    public static bool FireHeld =>
        Input.GetMouseButton(MouseButton.Left) && !Input.PointerOverUI
        || Input.GetButton("Fire1")
        || ControlBindings.FiresOnRightTrigger && Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f;

    protected override void LateUpdate()
    {
        HoldAim();
        // The figure raises its arm for as long as the body keeps facing the aim.
        if (Alive(controller)) controller!.Animator.SetBool("IsAiming", _strafeSet);
        if (!Alive(launcher) || !FireHeld || !InPlay()) return;
        if (Alive(controller) && controller!.isDead) return;
        var muzzle = Alive(launcher!.muzzle) ? launcher.muzzle! : launcher.Transform;
        _aimPoint = FindAim(muzzle.Position);
        var dir = _aimPoint - muzzle.Position;
        if (dir.LengthSquared() < 0.01f) return;
        if (Alive(controller))
        {
            _aimTimer = aimHold;
            if (!controller!.lockStrafe) { controller.lockStrafe = true; _strafeSet = true; }
        }
        else if (Alive(body))
        {
            var flat = dir with { Y = 0f };
            if (flat.LengthSquared() > 1e-4f) body!.Rotation = Rotations.LookRotation(flat);
        }
        muzzle.Rotation = Rotations.LookRotation(_aimPoint - muzzle.Position);
        if (!launcher.Launch()) return;
        if (Alive(controller))
        {
            controller!.Animator.SetTrigger("Shoot");
            controller.Animator.SetFloat("AimPitch", Elevation(dir));
        }
        // Gunfire carries: enemies across the block come to the sound instead of idling out of sight.
        NpcAgent.Alert(muzzle.Position, hearingRadius, launcher.OwnerRoot);
        if (Alive(audioSource) && shotSound is not null) audioSource!.PlayOneShot(shotSound, 0.7f);
    }

    // Hands the facing back to the walk direction a moment after the last shot.
    private void HoldAim()
    {
        if (!_strafeSet || (_aimTimer -= Time.DeltaTime) > 0f) return;
        _strafeSet = false;
        if (Alive(controller)) controller!.lockStrafe = false;
    }

    /// <summary>Firing (and any attack) is for play only: not through a pause, a result panel, or while the game stands still.</summary>
    internal static bool InPlay()
    {
        if (Time.TimeScale < 0.5f) return false;
        var ui = UIManager.instance;
        return ui is null || !ui.IsAlive || ui.gamePlay is null || ui.gamePlay.ActiveInHierarchy;
    }

    private Vector3 FindAim(Vector3 from)
    {
        var cam = Camera.Main;
        if (cam is null) return from + (Alive(body) ? body!.Forward : Transform.Forward) * range;
        var ray = cam.ScreenPointToRay(new Vector2(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.5f));
        if (AimAssistActive && AssistedTarget(ray) is { } target) return target.AimPoint;

        // Start the ray past the hero so the crosshair never picks the hero's own body.
        float skip = Alive(body) ? MathF.Max(0f, Vector3.Dot(body!.Position - ray.Origin, ray.Direction)) + 1f : 0f;
        var start = ray.Origin + ray.Direction * skip;
        if (Physics.Raycast(start, ray.Direction, out var hit, range, aimMask, QueryTriggerInteraction.Ignore)) return hit.Point;
        return start + ray.Direction * range;
    }

    // The enemy nearest the crosshair's bearing within the help's angles, or null.
    private NpcAgent? AssistedTarget(Ray ray)
    {
        NpcAgent? best = null;
        float bestAngle = aimAssistAngle;
        var agents = NpcAgent.All;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.isDead || a.faction == AgentFaction.civilian) continue;
            var to = a.AimPoint - ray.Origin;
            if (to.LengthSquared() > range * range) continue;
            float angle = Rotations.Angle(ray.Direction with { Y = 0f }, to with { Y = 0f });
            if (angle < bestAngle && MathF.Abs(Elevation(ray.Direction) - Elevation(to)) < aimAssistPitch) { bestAngle = angle; best = a; }
        }
        return best;
    }

    private static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * Mathf.Rad2Deg;
}
