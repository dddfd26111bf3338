using System.Globalization;
using System.Text;

namespace Duoform.Engine;

/// <summary>
/// Hand-written lines of a play file, expanded into frames as they are read:
/// <c>dt S</c> (frame delta from here on, default 1/60), <c>wait S</c>, <c>frames N</c>,
/// <c>press KEY</c>, <c>release KEY</c>, <c>hold KEY S</c>, <c>mouse X Y</c>,
/// <c>click "Object name"</c> (a UI object, found by name when the frame plays),
/// <c>pad BUTTON S</c> (hold a gamepad button), <c>axis AXIS V</c>.
/// </summary>
internal sealed class PlayScript
{
    private readonly InputRecording _rec;
    private float _dt = 1f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public PlayScript(InputRecording rec) { _rec = rec; }

    private void Frame(string tokens = "", string? click = null, bool press = false) =>
        _rec.Frames.Add(new RecordedFrame(_dt, ("f " + InputRecording.F(_dt) + " " + tokens).TrimEnd(), click, press));

    private void Wait(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / _dt - 1e-4f));
        for (int i = 0; i < n; i++) Frame();
    }

    public void Add(List<string> t)
    {
        switch (t[0])
        {
            case "dt":
                _dt = float.Parse(t[1], Inv);
                if (!(_dt > 0f && _dt <= 1f)) throw new FormatException("dt must be in (0, 1]");
                break;
            case "wait": Wait(float.Parse(t[1], Inv)); break;
            case "frames":
                int count = int.Parse(t[1], Inv);
                for (int i = 0; i < count; i++) Frame();
                break;
            case "press": Frame("+" + InputDiff.ParseKey(t[1])); break;
            case "release": Frame("-" + InputDiff.ParseKey(t[1])); break;
            case "hold":
                var key = InputDiff.ParseKey(t[1]);
                Frame("+" + key);
                Wait(float.Parse(t[2], Inv) - _dt);
                Frame("-" + key);
                break;
            case "pad":
                var b = Enum.Parse<GamepadButton>(t[1]);
                Frame("g+" + b);
                Wait(float.Parse(t[2], Inv) - _dt);
                Frame("g-" + b);
                break;
            case "axis": Frame($"a {Enum.Parse<GamepadAxis>(t[1])} {InputRecording.F(float.Parse(t[2], Inv))}"); break;
            case "mouse": Frame($"m {InputRecording.F(float.Parse(t[1], Inv))} {InputRecording.F(float.Parse(t[2], Inv))}"); break;
            case "click":
                if (t.Count < 2 || t[1].Length == 0) throw new FormatException("click needs an object name");
                Frame("", t[1], press: true);
                Frame("", t[1], press: false);
                break;
            default: throw new FormatException($"unknown command {t[0]}");
        }
    }
}
