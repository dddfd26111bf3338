using System.Globalization;

namespace Duoform.Engine;

/// <summary>
/// Hand-written lines of a play file, turned into frames as they are read (a wait is one run of
/// frames, not a frame each): <c>dt S</c> (frame delta from here on, default 1/60), <c>wait S</c>,
/// <c>frames N</c>, <c>press KEY</c>, <c>release KEY</c>, <c>hold KEY S</c>, <c>mouse X Y</c>,
/// <c>click "Object name"</c> (a UI object, found by name when the frame plays),
/// <c>pad BUTTON S</c> (hold a gamepad button), <c>axis AXIS V</c>,
/// <c>call "Object name" Operation [int|float|string V]</c> (a named message to that object);
/// <c>repeat N</c> ... <c>end</c> plays the lines between N times.
/// </summary>
internal sealed class PlayScript
{
    private readonly InputRecording _rec;
    private float _dt = 1f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public PlayScript(InputRecording rec) { _rec = rec; }

    private void Frame(string tokens = "", string? click = null, bool press = false, ScriptCall? call = null, double count = 1) =>
        _rec.AddLoaded(new RecordedFrame(_dt, ("f " + InputRecording.F(_dt) + " " + tokens).TrimEnd(), click, press, call), count);

    /// <summary>Frames covering <paramref name="seconds"/> (at least one).</summary>
    private void Wait(float seconds)
    {
        float frames = seconds / _dt - 1e-4f;
        // Checked before the cast: a huge wait must be refused, not wrapped or saturated.
        Frame(count: frames > InputRecording.MaxFrames ? double.PositiveInfinity : Math.Max(1, (int)MathF.Ceiling(frames)));
    }

    /// <summary>A number of seconds: finite and not negative.</summary>
    private static float Seconds(List<string> t, int i, string command)
    {
        float s = i < t.Count ? float.Parse(t[i], Inv) : throw new FormatException($"{command} needs a number of seconds");
        return float.IsFinite(s) && s >= 0f ? s : throw new FormatException($"{command} {t[i]}: seconds must be a finite number of 0 or more");
    }

    public void Add(List<string> t)
    {
        switch (t[0])
        {
            case "dt":
                _dt = float.Parse(t[1], Inv);
                if (!(_dt > 0f && _dt <= 1f)) throw new FormatException("dt must be in (0, 1]");
                break;
            case "wait": Wait(Seconds(t, 1, "wait")); break;
            case "frames":
                int count = int.Parse(t[1], Inv);
                if (count < 0) throw new FormatException("frames needs a count of 0 or more");
                Frame(count: count);
                break;
            case "press": Frame("+" + InputDiff.ParseKey(t[1])); break;
            case "release": Frame("-" + InputDiff.ParseKey(t[1])); break;
            case "hold":
                var key = InputDiff.ParseKey(t[1]);
                float held = Seconds(t, 2, "hold");
                Frame("+" + key);
                Wait(held - _dt);
                Frame("-" + key);
                break;
            case "pad":
                var b = InputDiff.ParseName<GamepadButton>(t[1], "pad button");
                float pressed = Seconds(t, 2, "pad");
                Frame("g+" + b);
                Wait(pressed - _dt);
                Frame("g-" + b);
                break;
            case "axis": Frame($"a {InputDiff.ParseName<GamepadAxis>(t[1], "pad axis")} {InputRecording.F(InputDiff.Number(t[2]))}"); break;
            case "mouse": Frame($"m {InputRecording.F(InputDiff.Number(t[1]))} {InputRecording.F(InputDiff.Number(t[2]))}"); break;
            case "click":
                if (t.Count < 2 || t[1].Length == 0) throw new FormatException("click needs an object name");
                Frame("", t[1], press: true);
                Frame("", t[1], press: false);
                break;
            case "call": Frame(call: ParseCall(t)); break;
            default: throw new FormatException($"unknown command {t[0]}");
        }
    }

    private static ScriptCall ParseCall(List<string> t)
    {
        if (t.Count is not (3 or 5) || t[1].Length == 0 || t[2].Length == 0)
            throw new FormatException("call needs \"Object name\" Operation [int|float|string VALUE]");
        object? arg = t.Count == 3 ? null : t[3] switch
        {
            "int" => int.Parse(t[4], Inv),
            "float" => InputDiff.Number(t[4]),
            "string" => t[4],
            _ => throw new FormatException($"unknown argument type {t[3]} (int, float or string)"),
        };
        return new ScriptCall(t[1], t[2], arg);
    }
}
