using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Characters;

namespace Duoform.Game.ui;

/// <summary>
/// A line of the in-play controls help: the keys, or the pad's buttons while the pad is the device
/// used last, each as bound now. It is written anew the moment the device or a binding changes.
/// </summary>
public sealed class ControlsHint : Component
{
    /// <summary>Which controls the line names.</summary>
    public enum Line { OnFoot, Vehicle, Ride }

    public Text? text;
    public Line line;

    [NonSerialized] private bool _pad;
    [NonSerialized] private int _version = -1;

    protected override void OnEnable() => Refresh(force: true);

    protected override void LateUpdate() => Refresh(force: false);

    private void Refresh(bool force)
    {
        bool pad = InputDevices.Last == InputDevice.Joystick;
        if (!force && pad == _pad && _version == ControlBindings.Version) return;
        _pad = pad;
        _version = ControlBindings.Version;
        if (Alive(text)) text!.Value = Describe(line, pad);
    }

    /// <summary>The line for <paramref name="line"/>, naming pad buttons when <paramref name="pad"/>, else keys.</summary>
    public static string Describe(Line line, bool pad)
    {
        static string K(string id) => ControlBindings.KeysOf(id);
        static string P(string id) => ControlBindings.PadOf(id);
        return (line, pad) switch
        {
            (Line.OnFoot, false) => $"{ControlBindings.MoveKeys()} move   Mouse look   Left click / {K("Fire")} shoot   {K("Jump")} jump   {K("Fly")} fly   {K("Transform")} drive   Esc pause",
            (Line.OnFoot, true) => $"Left stick move   Right stick look   {P("Fire")} shoot   {P("Jump")} jump   {P("Fly")} fly   {P("Transform")} drive   {P(ControlBindings.Pause)} pause",
            (Line.Vehicle, false) => $"{ControlBindings.MoveKeys()} drive   {K("Jump")} handbrake   Mouse look   Left click / {K("Fire")} gun   Right click / {K("Rockets")} rockets   {K("Arc")} arc   {K("Transform")} on foot   Esc pause",
            (Line.Vehicle, true) => $"Left stick drive   {P("Jump")} handbrake   Right stick look   {P("Fire")} gun   {P("Rockets")} rockets   {P("Arc")} arc   {P("Transform")} on foot   {P(ControlBindings.Pause)} pause",
            (Line.Ride, false) => $"{K(ControlBindings.FastSpeed)} fast   {K(ControlBindings.NormalSpeed)} normal   Mouse look   Left click / {K("Fire")} shoot   Esc pause",
            _ => $"{P(ControlBindings.FastSpeed)} fast   {P(ControlBindings.NormalSpeed)} normal   Right stick look   {P("Fire")} shoot   {P(ControlBindings.Pause)} pause",
        };
    }
}
