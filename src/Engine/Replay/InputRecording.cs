using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duoform.Engine;

/// <summary>
/// A recorded or scripted play: the seed, the start scene, the settings the run started from and,
/// per frame, that frame's real delta and what changed in the input. One line per frame:
/// <code>
/// duoform-replay 1
/// seed 7
/// scene KeshAITestScene 1
/// clock 2026-06-15T12:00:00.0000000
/// set CurrentScene int 1
/// f 0.016666668 +W m 640 360
/// f 0.016666668 -W b+Left
/// check 60 3F2A9C0D11E2B4A7
/// </code>
/// Frame tokens: <c>+Key</c>/<c>-Key</c> keys, <c>b+Left</c>/<c>b-Left</c> mouse buttons, <c>m X Y</c>
/// pointer, <c>d DX DY</c> pointer delta, <c>w N</c> wheel, <c>g+South</c>/<c>g-South</c> pad
/// buttons, <c>a LeftX V</c> pad axes, <c>pad 1|0</c> pad connected, <c>screen W H</c>.
/// <c>check N HEX</c> is the scene checksum after frame N.
/// </summary>
public sealed class InputRecording
{
    public const string Header = "duoform-replay 1";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public int Seed { get; set; } = 1;
    public string? StartScene { get; set; }
    /// <summary>The local date and time the recorded run started at (<c>clock</c> line); none in most hand-written files.</summary>
    public DateTime? StartClock { get; set; }
    public List<KeyValuePair<string, object>> StartSettings { get; } = new();
    public RecordedFrames Frames { get; } = new();
    public SortedDictionary<int, ulong> Checksums { get; } = new();

    /// <summary>Frames between two recorded checksums.</summary>
    public int ChecksumEvery { get; set; } = 30;

    /// <summary>The longest play a file may describe, in seconds of play (24 hours).</summary>
    public const double MaxPlaySeconds = 24 * 60 * 60;

    /// <summary>The most frames a file may describe: 24 hours at 240 frames a second (tiny deltas count too).</summary>
    public const int MaxFrames = 24 * 60 * 60 * 240;

    private const string ClockFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    public static string F(float v) => v.ToString("R", Inv);

    public void Save(TextWriter w)
    {
        w.WriteLine(Header);
        w.WriteLine("seed " + Seed.ToString(Inv));
        if (StartScene is not null) w.WriteLine("scene " + StartScene);
        if (StartClock is { } clock) w.WriteLine("clock " + clock.ToString(ClockFormat, Inv));
        foreach (var (k, v) in StartSettings)
        {
            string kind = v switch { int => "int", float => "float", _ => "string" };
            string value = v switch { float f => F(f), int i => i.ToString(Inv), _ => Escape(v.ToString() ?? "") };
            w.WriteLine($"set {Escape(k)} {kind} {value}");
        }
        int n = 0;
        foreach (var frame in Frames)
        {
            w.WriteLine(frame.Line);
            n++;
            if (Checksums.TryGetValue(n, out var c)) w.WriteLine($"check {n} {c:X16}");
        }
    }

    public void Save(string path)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        Save(w);
    }

    /// <summary>Appends frames read from a file, refusing a play longer than <see cref="MaxPlaySeconds"/> or <see cref="MaxFrames"/>.</summary>
    internal void AddLoaded(RecordedFrame frame, double count = 1)
    {
        if (!(count >= 0)) throw new FormatException("a frame count must be 0 or more");
        if (count > MaxFrames - Frames.Count || Frames.Seconds + frame.Delta * count > MaxPlaySeconds)
            throw new FormatException(string.Create(Inv, $"the play would run past 24 hours (or {MaxFrames} frames)"));
        Frames.Add(frame, (int)count);
    }

    /// <summary>Reads a recording. Scripted lines (see <see cref="PlayScript"/>) are expanded into frames.</summary>
    public static InputRecording Load(string path) => Parse(File.ReadLines(path), Path.GetFileName(path));

    public static InputRecording Parse(IEnumerable<string> lines, string source = "replay")
    {
        var rec = new InputRecording();
        var script = new PlayScript(rec);
        var checkLines = new Dictionary<int, int>();
        // Open repeat blocks, innermost on top: their lines are played once the outermost one ends.
        var blocks = new Stack<Repeat>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#') || line == Header) continue;
            try
            {
                var tokens = Tokenize(line);
                switch (tokens[0])
                {
                    case "repeat":
                        int times = tokens.Count == 2 ? int.Parse(tokens[1], Inv) : throw new FormatException("repeat needs a count");
                        if (times < 0) throw new FormatException("repeat needs a count of 0 or more");
                        blocks.Push(new Repeat(n, line, times, new List<ScriptLine>()));
                        break;
                    case "end":
                        if (blocks.Count == 0) throw new FormatException("end without a repeat");
                        var done = blocks.Pop();
                        if (blocks.Count > 0) blocks.Peek().Body.Add(new ScriptLine(done.Line, done.Text, null, done));
                        else Play(rec, script, done, source);
                        break;
                    case "seed" or "scene" or "clock" or "set" or "f" or "check" when blocks.Count > 0:
                        throw new FormatException("only script lines can be repeated");
                    case "seed": rec.Seed = int.Parse(tokens[1], Inv); break;
                    case "scene": rec.StartScene = line["scene".Length..].Trim().Trim('"'); break;
                    case "clock":
                        rec.StartClock = DateTime.ParseExact(tokens[1], ClockFormat, Inv, DateTimeStyles.AssumeLocal);
                        break;
                    case "set":
                        object value = tokens[2] switch
                        {
                            "int" => int.Parse(tokens[3], Inv),
                            "float" => float.Parse(tokens[3], Inv),
                            "string" => tokens.Count > 3 ? tokens[3] : "",
                            _ => throw new FormatException($"unknown setting type {tokens[2]}"),
                        };
                        rec.StartSettings.Add(new(tokens[1], value));
                        break;
                    case "f":
                        rec.AddLoaded(RecordedFrame.Parse(tokens));
                        break;
                    case "check":
                        int frame = int.Parse(tokens[1], Inv);
                        if (frame < 1) throw new FormatException("a check names a frame from 1 on");
                        rec.Checksums[frame] = ulong.Parse(tokens[2], NumberStyles.HexNumber, Inv);
                        checkLines[frame] = n;
                        break;
                    default:
                        if (blocks.Count > 0) blocks.Peek().Body.Add(new ScriptLine(n, line, tokens, null));
                        else script.Add(tokens);
                        break;
                }
            }
            catch (LineError e)
            {
                throw new FormatException(e.Message);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
            {
                throw new FormatException($"{source}:{n}: {e.Message} in \"{line}\"");
            }
        }
        if (blocks.Count > 0)
        {
            var open = blocks.Last();
            throw new FormatException($"{source}:{open.Line}: repeat without an end in \"{open.Text}\"");
        }
        // A check after the last frame would never be compared: the file is not what it claims.
        if (rec.Checksums.Count > 0 && rec.Checksums.Keys.Last() is var lastCheck && lastCheck > rec.Frames.Count)
            throw new FormatException(string.Create(Inv,
                $"{source}:{checkLines[lastCheck]}: check {lastCheck} is after the last frame ({rec.Frames.Count})"));
        return rec;
    }

    /// <summary>A <c>repeat N</c> block: its lines, or blocks inside it, played N times.</summary>
    private sealed record Repeat(int Line, string Text, int Times, List<ScriptLine> Body);

    private sealed record ScriptLine(int Line, string Text, List<string>? Tokens, Repeat? Block);

    /// <summary>A bad line inside a repeat, already named by its own line number.</summary>
    private sealed class LineError(string message) : FormatException(message);

    private static void Play(InputRecording rec, PlayScript script, Repeat block, string source)
    {
        // A block that makes no frames could be asked to run for ever; it is played once, for its errors.
        for (int i = 0; i < block.Times; i++)
        {
            int before = rec.Frames.Count;
            foreach (var item in block.Body)
            {
                if (item.Block is { } inner) { Play(rec, script, inner, source); continue; }
                try { script.Add(item.Tokens!); }
                catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException && e is not LineError)
                {
                    throw new LineError($"{source}:{item.Line}: {e.Message} in \"{item.Text}\"");
                }
            }
            if (rec.Frames.Count == before) break;
        }
    }

    internal static string Escape(string s) =>
        s.Length > 0 && s.IndexOfAny(new[] { ' ', '"', '\t' }) < 0 ? s : "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    internal static List<string> Tokenize(string line)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < line.Length) { sb.Append(line[++i]); continue; }
                if (c == '"') { quoted = false; continue; }
                sb.Append(c);
                continue;
            }
            if (c == '"') { quoted = true; any = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (sb.Length > 0 || any) { list.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(c);
        }
        if (quoted) throw new FormatException("unclosed quote");
        if (sb.Length > 0 || any) list.Add(sb.ToString());
        return list;
    }
}

/// <summary>One frame of a recording: its real delta and the input changes made before it.</summary>
public readonly struct RecordedFrame
{
    public readonly float Delta;
    public readonly string Line;
    /// <summary>A UI object to click: resolved when the frame is played, so layouts may change.</summary>
    public readonly string? ClickTarget;
    /// <summary>How the click is played: press on this frame (true) or release (false).</summary>
    public readonly bool ClickPress;
    /// <summary>A named message sent before the frame runs.</summary>
    public readonly ScriptCall? Call;

    public RecordedFrame(float delta, string line, string? clickTarget = null, bool clickPress = false, ScriptCall? call = null)
    {
        Delta = delta;
        Line = line;
        ClickTarget = clickTarget;
        ClickPress = clickPress;
        Call = call;
    }

    internal static RecordedFrame Parse(List<string> tokens)
    {
        float dt = float.Parse(tokens[1], CultureInfo.InvariantCulture);
        if (!float.IsFinite(dt) || dt < 0f) throw new FormatException("frame delta must be a finite non-negative number");
        // Validate now so a bad file fails at load, not in the middle of a play.
        InputDiff.Apply(tokens, 2, new InputState());
        return new RecordedFrame(dt, string.Join(' ', tokens.Select(InputRecording.Escape)));
    }
}

/// <summary>A script's <c>call "Object Name" Operation [int|float|string V]</c>: a named message to one object.</summary>
public sealed record ScriptCall(string Target, string Operation, object? Argument);

/// <summary>Writes and applies the per-frame input changes of a recording.</summary>
public static class InputDiff
{
    private static readonly string[] MouseNames = { "Left", "Right", "Middle" };

    /// <summary>The tokens that turn <paramref name="prev"/> into <paramref name="next"/>.</summary>
    public static void Write(StringBuilder sb, InputState prev, InputState next)
    {
        for (int i = 1; i < InputState.KeyCount; i++)
            if (prev.Keys[i] != next.Keys[i]) sb.Append(' ').Append(next.Keys[i] ? '+' : '-').Append(((Key)i).ToString());
        for (int i = 0; i < 3; i++)
            if (prev.MouseButtons[i] != next.MouseButtons[i]) sb.Append(" b").Append(next.MouseButtons[i] ? '+' : '-').Append(MouseNames[i]);
        if (prev.MousePosition != next.MousePosition)
            sb.Append(" m ").Append(InputRecording.F(next.MousePosition.X)).Append(' ').Append(InputRecording.F(next.MousePosition.Y));
        if (next.MouseDelta != Vector2.Zero)
            sb.Append(" d ").Append(InputRecording.F(next.MouseDelta.X)).Append(' ').Append(InputRecording.F(next.MouseDelta.Y));
        if (next.Wheel != 0f) sb.Append(" w ").Append(InputRecording.F(next.Wheel));
        if (prev.GamepadConnected != next.GamepadConnected) sb.Append(" pad ").Append(next.GamepadConnected ? '1' : '0');
        for (int i = 0; i < InputState.GamepadButtonCount; i++)
            if (prev.GamepadButtons[i] != next.GamepadButtons[i]) sb.Append(" g").Append(next.GamepadButtons[i] ? '+' : '-').Append(((GamepadButton)i).ToString());
        for (int i = 0; i < InputState.GamepadAxisCount; i++)
            if (prev.GamepadAxes[i] != next.GamepadAxes[i]) sb.Append(" a ").Append(((GamepadAxis)i).ToString()).Append(' ').Append(InputRecording.F(next.GamepadAxes[i]));
        if (prev.ScreenWidth != next.ScreenWidth || prev.ScreenHeight != next.ScreenHeight)
            sb.Append(" screen ").Append(next.ScreenWidth).Append(' ').Append(next.ScreenHeight);
    }

    /// <summary>Applies frame tokens from <paramref name="start"/> to <paramref name="state"/> (held input carries over; delta and wheel do not).</summary>
    public static void Apply(IReadOnlyList<string> t, int start, InputState state)
    {
        state.MouseDelta = Vector2.Zero;
        state.Wheel = 0f;
        var inv = CultureInfo.InvariantCulture;
        for (int i = start; i < t.Count; i++)
        {
            string tok = t[i];
            switch (tok)
            {
                case "m": state.MousePosition = new Vector2(Number(t[++i]), Number(t[++i])); continue;
                case "d": state.MouseDelta = new Vector2(Number(t[++i]), Number(t[++i])); continue;
                case "w": state.Wheel = Number(t[++i]); continue;
                case "pad": state.GamepadConnected = t[++i] == "1"; continue;
                case "a": state.GamepadAxes[(int)ParseName<GamepadAxis>(t[++i], "pad axis")] = Number(t[++i]); continue;
                case "screen":
                    int w = int.Parse(t[++i], inv), h = int.Parse(t[++i], inv);
                    // The first frame's size is given to the window, which accepts only these.
                    if (w is < InputState.MinScreenWidth or > InputState.MaxScreenSize || h is < InputState.MinScreenHeight or > InputState.MaxScreenSize)
                        throw new FormatException($"screen {w} {h}: a window is {InputState.MinScreenWidth}x{InputState.MinScreenHeight} to {InputState.MaxScreenSize}x{InputState.MaxScreenSize} pixels");
                    state.ScreenWidth = w;
                    state.ScreenHeight = h;
                    continue;
            }
            if (tok.Length > 2 && tok[0] == 'b' && tok[1] is '+' or '-')
                state.MouseButtons[Array.IndexOf(MouseNames, tok[2..]) is var b and >= 0 ? b : throw new FormatException($"unknown mouse button {tok[2..]}")] = tok[1] == '+';
            else if (tok.Length > 2 && tok[0] == 'g' && tok[1] is '+' or '-')
                state.GamepadButtons[(int)ParseName<GamepadButton>(tok[2..], "pad button")] = tok[1] == '+';
            else if (tok.Length > 1 && tok[0] is '+' or '-')
                state.Keys[(int)ParseKey(tok[1..])] = tok[0] == '+';
            else throw new FormatException($"unknown input token {tok}");
        }
    }

    public static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        var k = ParseName<Key>(name, "key", ignoreCase: true);
        return k != Key.None ? k : throw new FormatException($"unknown key {name}");
    }

    /// <summary>
    /// An enum member by its name only: numbers ("999", "-1") and lists ("A,B") would parse too,
    /// into values that index past the input arrays.
    /// </summary>
    public static T ParseName<T>(string name, string what, bool ignoreCase = false) where T : struct, Enum
    {
        if (name.Length > 0 && char.IsLetter(name[0]) && !name.Contains(',')
            && Enum.TryParse<T>(name, ignoreCase, out var v) && Enum.IsDefined(v)) return v;
        throw new FormatException($"unknown {what} {name}");
    }

    /// <summary>A finite number (NaN or infinity in a file is a mistake, not an input).</summary>
    public static float Number(string s)
    {
        float v = float.Parse(s, CultureInfo.InvariantCulture);
        return float.IsFinite(v) ? v : throw new FormatException($"{s} is not a finite number");
    }
}
