using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.player;

/// <summary>
/// The player's controls: each action of the controls table with its key and pad button, the
/// player's own choice where one is stored (<c>Key</c> + id, <c>Pad</c> + id, by name) or else
/// the defaults. <see cref="Apply"/> maps the named buttons and movement keys the game reads, so
/// a binding takes effect at once. Mouse buttons, the arrow keys and Escape stay as they are;
/// a stored name that is no key or button is logged once and the default plays, leaving the
/// stored text as it is.
/// </summary>
public static class ControlBindings
{
    /// <summary>One action: the named buttons it feeds (empty for a movement direction), its defaults and the mouse buttons that also do it.</summary>
    public sealed record Action(string Id, string Caption, string[] Buttons, Key[] Keys, GamepadButton? Pad, MouseButton[] Mouse);

    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight";
    /// <summary>The pause key besides Escape (which is always the back key).</summary>
    public const string Pause = "Pause";
    public const string FastSpeed = "FastSpeed", NormalSpeed = "NormalSpeed";

    private static readonly MouseButton[] NoMouse = Array.Empty<MouseButton>();

    /// <summary>The actions in the order of the controls table.</summary>
    public static readonly IReadOnlyList<Action> Actions = new Action[]
    {
        new("Transform", "Transform", new[] { VehicleInputs.Transform }, new[] { Key.T }, GamepadButton.Back, NoMouse),
        new(MoveForward, "Move forward", Array.Empty<string>(), new[] { Key.W }, null, NoMouse),
        new(MoveBack, "Move back", Array.Empty<string>(), new[] { Key.S }, null, NoMouse),
        new(MoveLeft, "Move left", Array.Empty<string>(), new[] { Key.A }, null, NoMouse),
        new(MoveRight, "Move right", Array.Empty<string>(), new[] { Key.D }, null, NoMouse),
        new("Jump", "Jump / handbrake", new[] { "Jump" }, new[] { Key.Space }, GamepadButton.South, NoMouse),
        new("Sprint", "Sprint", new[] { "Sprint" }, new[] { Key.LeftShift }, GamepadButton.LeftStick, NoMouse),
        new("Fire", "Fire / turret gun", new[] { "Fire1", VehicleInputs.Gun }, new[] { Key.LeftControl, Key.RightControl }, GamepadButton.RightTrigger, new[] { MouseButton.Left }),
        new("Rockets", "Car: rockets", new[] { VehicleInputs.Rockets }, new[] { Key.E }, GamepadButton.RightBumper, new[] { MouseButton.Right }),
        new("Arc", "Car: arc", new[] { VehicleInputs.Arc }, new[] { Key.Q }, GamepadButton.LeftBumper, new[] { MouseButton.Middle }),
        new("CarBoost", "Car: boost", new[] { VehicleInputs.Boost }, new[] { Key.LeftShift }, GamepadButton.LeftStick, NoMouse),
        new("Crouch", "Crouch", new[] { "Crouch" }, new[] { Key.C }, GamepadButton.East, NoMouse),
        new("Roll", "Roll", new[] { "Roll" }, new[] { Key.Q }, GamepadButton.West, NoMouse),
        new("Fly", "Fly / land", new[] { "F" }, new[] { Key.F }, GamepadButton.North, NoMouse),
        new("Climb", "Climb (flying)", new[] { "U" }, new[] { Key.U, Key.E }, GamepadButton.RightBumper, NoMouse),
        new("Descend", "Descend (flying)", new[] { "B" }, new[] { Key.B }, GamepadButton.LeftBumper, NoMouse),
        new("Sonar", "Boost / sonar", new[] { "K" }, new[] { Key.K }, GamepadButton.LeftTrigger, NoMouse),
        new("EnergyBlast", "Energy blast", new[] { HeroInputs.WeakAttack }, new[] { Key.R }, GamepadButton.RightStick, new[] { MouseButton.Right }),
        new("FireStream", "Stream of fire", new[] { HeroInputs.StrongAttack }, new[] { Key.G }, GamepadButton.DpadRight, new[] { MouseButton.Middle }),
        new(Pause, "Pause", new[] { Pause }, new[] { Key.P }, GamepadButton.Start, NoMouse),
        new(FastSpeed, "Car speed: fast", new[] { FastSpeed }, new[] { Key.Equals, Key.PageUp }, GamepadButton.DpadUp, NoMouse),
        new(NormalSpeed, "Car speed: normal", new[] { NormalSpeed }, new[] { Key.Minus, Key.PageDown }, GamepadButton.DpadDown, NoMouse),
    };

    /// <summary>Keys no action may take: the back key and the window's own keys.</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.F1 or Key.F2 or Key.F3 or Key.F11 or Key.F12;

    public static string KeySetting(string id) => "Key" + id;
    public static string PadSetting(string id) => "Pad" + id;

    /// <summary>Whether <paramref name="key"/> is the stored key of a binding ("KeyJump", "PadFire").</summary>
    public static bool IsBindingSetting(string key)
    {
        foreach (var a in Actions) if (key == KeySetting(a.Id) || key == PadSetting(a.Id)) return true;
        return false;
    }

    public static Action? Find(string id)
    {
        foreach (var a in Actions) if (a.Id == id) return a;
        return null;
    }

    /// <summary>The keys that do <paramref name="a"/> now: the stored one, else the defaults.</summary>
    public static Key[] KeysOf(Action a)
    {
        string key = KeySetting(a.Id);
        if (!Settings.HasKey(key)) return a.Keys;
        string text = Settings.GetString(key, "\0");
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && !IsReserved(k) && text == k.ToString()) return new[] { k };
        SettingsWarnings.Once(key, text, $"Stored {key} \"{SettingsWarnings.Printable(text)}\" is no key the game can bind; {a.Caption} stays on {Describe(a.Keys)}.");
        return a.Keys;
    }

    /// <summary>The pad button that does <paramref name="a"/> now (none for the movement directions, which are the left stick).</summary>
    public static GamepadButton? PadOf(Action a)
    {
        if (a.Pad is null) return null;
        string key = PadSetting(a.Id);
        if (!Settings.HasKey(key)) return a.Pad;
        string text = Settings.GetString(key, "\0");
        if (Enum.TryParse<GamepadButton>(text, ignoreCase: false, out var b) && Enum.IsDefined(b) && text == b.ToString()) return b;
        SettingsWarnings.Once(key, text, $"Stored {key} \"{SettingsWarnings.Printable(text)}\" is no pad button; {a.Caption} stays on {a.Pad}.");
        return a.Pad;
    }

    /// <summary>Stores a new key for the action and applies it. A reserved key is refused (false).</summary>
    public static bool BindKey(Action a, Key k)
    {
        if (IsReserved(k)) return false;
        Settings.SetString(KeySetting(a.Id), k.ToString());
        Apply();
        return true;
    }

    /// <summary>Stores a new pad button for the action and applies it; the movement directions have none (false).</summary>
    public static bool BindPad(Action a, GamepadButton b)
    {
        if (a.Pad is null) return false;
        Settings.SetString(PadSetting(a.Id), b.ToString());
        Apply();
        return true;
    }

    /// <summary>Forgets every stored binding (the defaults play again).</summary>
    public static void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            Settings.DeleteKey(KeySetting(a.Id));
            Settings.DeleteKey(PadSetting(a.Id));
        }
        Apply();
    }

    /// <summary>Maps every action's named buttons and the movement keys from the store.</summary>
    public static void Apply()
    {
        foreach (var a in Actions)
        {
            if (a.Buttons.Length == 0) continue;
            var keys = KeysOf(a);
            var pad = PadOf(a) is { } p ? new[] { p } : Array.Empty<GamepadButton>();
            foreach (var name in a.Buttons) Input.MapButton(name, keys, pad, a.Mouse);
        }
        Input.MapMoveKeys(With(Find(MoveRight)!, Key.Right), With(Find(MoveLeft)!, Key.Left),
            With(Find(MoveForward)!, Key.Up), With(Find(MoveBack)!, Key.Down));
        FiresOnRightTrigger = PadOf(Find("Fire")!) == GamepadButton.RightTrigger;
        Version++;
    }

    /// <summary>Counts <see cref="Apply"/> calls: what shows the bindings writes itself anew when it moves.</summary>
    public static int Version { get; private set; }

    /// <summary>Whether the pad's right trigger, read as an axis, fires (it does while Fire is on it).</summary>
    public static bool FiresOnRightTrigger { get; private set; } = true;

    private static Key[] With(Action a, Key arrow)
    {
        var keys = KeysOf(a);
        return Array.IndexOf(keys, arrow) >= 0 ? keys : new List<Key>(keys) { arrow }.ToArray();
    }

    /// <summary>The keys of action <paramref name="id"/> as the panels write them.</summary>
    public static string KeysOf(string id) => Find(id) is { } a ? Describe(KeysOf(a)) : "";

    /// <summary>The four movement keys as one word where each is a letter ("WASD"), else apart.</summary>
    public static string MoveKeys()
    {
        var keys = new[] { MoveForward, MoveLeft, MoveBack, MoveRight }.Select(KeysOf).ToArray();
        return keys.All(k => k.Length == 1) ? string.Concat(keys) : string.Join(" ", keys);
    }

    /// <summary>The keys as the settings panel writes them ("Left Shift", "U / E").</summary>
    public static string Describe(Key[] keys)
    {
        var names = keys.Select(KeyName).ToList();
        // Both Ctrl keys (or Shift, Alt) read as one.
        foreach (var (left, right, both) in new[] { (Key.LeftControl, Key.RightControl, "Ctrl"), (Key.LeftShift, Key.RightShift, "Shift"), (Key.LeftAlt, Key.RightAlt, "Alt") })
        {
            if (Array.IndexOf(keys, left) < 0 || Array.IndexOf(keys, right) < 0) continue;
            names.Remove(KeyName(right));
            names[names.IndexOf(KeyName(left))] = both;
        }
        return string.Join(" / ", names);
    }

    public static string KeyName(Key k) => k switch
    {
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.Equals => "=", Key.Minus => "-", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]",
        Key.Backslash => "\\", Key.Grave => "`",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>The pad button of action <paramref name="id"/> as the in-play hints write it ("A", "RT", "D-pad up").</summary>
    public static string PadOf(string id) => Find(id) is { } a && PadOf(a) is { } b ? PadShortName(b) : "";

    public static string PadShortName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB", GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "LS press", GamepadButton.RightStick => "RS press",
        _ => PadName(b),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A (south)", GamepadButton.East => "B (east)", GamepadButton.West => "X (west)", GamepadButton.North => "Y (north)",
        GamepadButton.LeftBumper => "Left bumper", GamepadButton.RightBumper => "Right bumper",
        GamepadButton.LeftTrigger => "Left trigger", GamepadButton.RightTrigger => "Right trigger",
        GamepadButton.LeftStick => "Left stick press", GamepadButton.RightStick => "Right stick press",
        GamepadButton.DpadUp => "D-pad up", GamepadButton.DpadDown => "D-pad down", GamepadButton.DpadLeft => "D-pad left", GamepadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };
}
