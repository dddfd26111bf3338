using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.ui;
using Duoform.Platform;

namespace Duoform.Game.scenes;

/// <summary>
/// The vehicle form's part of the in-play overlay: its health bar, the action stick (rockets, arc,
/// gun, boost) with a fire button and its controls hint; the on-screen
/// transform buttons of both forms; and the transformation flash.
/// </summary>
internal sealed class VehicleHud
{
    public GameObject VehicleControls = null!;  // all set by Build
    public GameObject DriveButton = null!;
    public GameObject WalkButton = null!;
    public GameObject Flash = null!;
    public Slider HealthBar = null!;
    public VirtualJoystick ActionStick = null!;

    private static readonly Color Steel = new(0.22f, 0.56f, 0.95f);

    public static VehicleHud Build(GameplayHud hud, VehicleRig rig)
    {
        var h = new VehicleHud();
        var play = hud.Play.Transform;

        h.VehicleControls = UiKit.Group("Vehicle Controls", play);
        var v = h.VehicleControls.Transform;
        UiKit.Box("Vehicle Status Back", v, UiKit.TopLeft, new Vector2(186, 42), new Vector2(340, 58), UiKit.PanelDark, 14f);
        h.HealthBar = UiKit.Bar("Vehicle Health Bar", v, UiKit.TopLeft, new Vector2(186, 42), new Vector2(308, 30), Steel, "ARMOR");
        rig.Health.val = h.HealthBar;

        // The action stick, worked by touch, keys, mouse buttons or the pad (see VehicleInputs).
        h.ActionStick = VirtualJoystick.Create(v, "Action", new Vector2(1f, 1f), new Vector2(-210, -200), 78f);
        h.ActionStick.upButton = VehicleInputs.Gun;
        h.ActionStick.rightButton = VehicleInputs.Rockets;
        h.ActionStick.downButton = VehicleInputs.Boost;
        h.ActionStick.leftButton = VehicleInputs.Arc;
        var s = h.ActionStick.Transform;
        Caption("Action Gun Label", s, "GUN", new Vector2(0, -100));
        Caption("Action Rockets Label", s, "ROCKETS", new Vector2(132, 0));
        Caption("Action Arc Label", s, "ARC", new Vector2(-112, 0));
        Caption("Action Boost Label", s, "BOOST", new Vector2(0, 100));
        var stick = h.ActionStick.GameObject.AddComponent<JoyStickInputsOnMovement>();
        stick.joystick = h.ActionStick;
        stick.rocketFire = rig.RocketPod;
        stick.arc = rig.Arc;
        stick.simpleFire = rig.Health;

        // The fire button holds the same named button as the gun's keys, so it pushes the stick up.
        var fire = HoldButton("Fire Button", v, "FIRE", new Vector2(1f, 1f), new Vector2(-420, -110), new Vector2(120, 120), UiKit.Danger, VehicleInputs.Gun);
        fire.GetComponent<Image>()!.CornerRadius = 60f;

        var hintBack = UiKit.Box("Vehicle Hint Back", v, UiKit.Bottom, new Vector2(0, -18), new Vector2(1060, 30), new Color(0f, 0f, 0f, 0.45f), 15f);
        _ = hintBack;
        GameplayHud.ControlsLine("Vehicle Hint", v, ControlsHint.Line.Vehicle, Vector2.Zero, 1240f);
        h.WalkButton = HoldButton("Walk Button", v, "WALK", UiKit.TopRight, new Vector2(-52, 126), new Vector2(96, 56), UiKit.ButtonBlue, VehicleInputs.Transform);

        h.DriveButton = HoldButton("Drive Button", play, "DRIVE", UiKit.TopRight, new Vector2(-52, 126), new Vector2(96, 56), UiKit.ButtonBlue, VehicleInputs.Transform);

        h.Flash = new GameObject("Transform Flash", play);
        var flash = h.Flash.AddComponent<Image>();
        flash.RectTransform.Stretch();
        flash.Color = new Color(0.75f, 0.92f, 1f, 0f);
        flash.RaycastTarget = false;
        var fade = h.Flash.AddComponent<FlashFade>();
        fade.image = flash;
        fade.duration = TransformerManager.FadeSeconds;
        h.Flash.SetActive(false);
        return h;
    }

    private static void Caption(string name, Transform parent, string text, Vector2 offset) =>
        UiKit.Label(name, parent, text, 15, UiKit.Center, offset, new Vector2(110, 20), color: new Color(1f, 1f, 1f, 0.75f), bold: true);

    /// <summary>A button that holds the named virtual button <paramref name="virtualName"/> while pressed.</summary>
    private static GameObject HoldButton(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color color, string virtualName)
    {
        var button = UiKit.Button(name, parent, caption, anchor, offset, size, color, _ => { }, 22);
        var go = button.GameObject;
        go.AddComponent<VirtualButton>().buttonName = virtualName;
        var handler = go.AddComponent<CustomButtonHandler>();
        handler.btnName = virtualName;
        var press = go.AddComponent<PressEvents>();
        press.OnDown.Bind(handler, nameof(CustomButtonHandler.setButtonDown));
        press.OnUp.Bind(handler, nameof(CustomButtonHandler.setButtonUp));
        return go;
    }
}
