using System.Numerics;
using Duoform.Engine;

namespace Duoform.Game.bot;

/// <summary>
/// A careless player, the same for the same seed: it holds the keys of the controls table for a
/// moment each (moving, jumping, firing, switching form, flying, pausing, the car's speed keys),
/// sweeps the mouse, presses its buttons, clicks whatever button is on screen and within reach,
/// and steps through menus with the arrows, Enter and Escape. Now and then it puts the mouse down
/// for a plugged-in pad and plays a while on that alone: every button, the D-pad through menus,
/// both sticks and the triggers, written where a real pad's input goes. It never confirms leaving
/// the game: on the exit question it answers No or goes back. Call <see cref="Step"/> once before each frame.
/// </summary>
public sealed class Monkey
{
    /// <summary>The one button it leaves alone: it would end the run.</summary>
    public const string QuitButton = "Exit Yes Button";

    private static readonly Key[] PlayKeys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.LeftShift, Key.LeftControl,
        Key.E, Key.Q, Key.C, Key.F, Key.U, Key.B, Key.K, Key.R, Key.G, Key.T, Key.Escape, Key.P,
        Key.Equals, Key.Minus, Key.PageUp, Key.PageDown, Key.J,
    };

    private static readonly Key[] MenuKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Space, Key.Escape, Key.W, Key.S };

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    private static readonly GamepadButton[] MenuPadButtons =
    {
        GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.South, GamepadButton.East,
    };

    private static readonly (GamepadAxis X, GamepadAxis Y)[] Sticks = { (GamepadAxis.LeftX, GamepadAxis.LeftY), (GamepadAxis.RightX, GamepadAxis.RightY) };

    private readonly Random _dice;
    private readonly float[] _heldFor = new float[InputState.KeyCount];
    private readonly float[] _buttonFor = new float[3];
    private readonly float[] _padFor = new float[InputState.GamepadButtonCount];
    private readonly float[] _stickFor = new float[2];
    private readonly Vector2[] _stick = new Vector2[2];
    private bool _onPad;
    private readonly PointerClick _click = new();
    private readonly List<Button> _buttons = new();
    private GameObject? _clicking;
    private float _nextAction, _mouseX, _mouseY;

    public Monkey(int seed) => _dice = new Random(seed);

    /// <summary>Buttons it clicked, keys it pressed.</summary>
    public int Clicks { get; private set; }
    public int KeyPresses { get; private set; }
    /// <summary>Pad buttons it pressed, sticks it pushed.</summary>
    public int PadPresses { get; private set; }
    public int StickPushes { get; private set; }

    public void Step(float dt)
    {
        var next = Input.Next;
        // Keys and buttons let go once their time is up.
        for (int k = 0; k < _heldFor.Length; k++)
        {
            if (_heldFor[k] <= 0f) continue;
            _heldFor[k] -= dt;
            next.Keys[k] = _heldFor[k] > 0f;
        }
        for (int b = 0; b < _buttonFor.Length; b++)
        {
            if (_buttonFor[b] <= 0f) continue;
            _buttonFor[b] -= dt;
            next.MouseButtons[b] = _buttonFor[b] > 0f;
        }
        StepPad(next, dt);
        // A hand on the mouse drifts, now and then sweeps; one on the pad leaves it still.
        _mouseX = _onPad ? 0f : _mouseX * 0.95f + Gauss() * 2f;
        _mouseY = _onPad ? 0f : _mouseY * 0.95f + Gauss() * 1f;
        next.MouseDelta = new Vector2(_mouseX, _mouseY);

        if (_clicking is not null)
        {
            if (!_click.Step(_clicking) || !_click.Busy) _clicking = null;
            return;
        }
        if ((_nextAction -= dt) > 0f) return;
        _nextAction = 0.1f + (float)_dice.NextDouble() * 0.5f;

        // A while on one device, then the other: the game follows the device used last.
        if (_dice.NextDouble() < 0.08) _onPad = !_onPad;
        if (GameObject.Find("Exit Panel") is { ActiveInHierarchy: true })
        {
            if (_onPad) PressPad(GamepadButton.East, 0.1f);
            else if (_dice.Next(2) == 0) Click("Exit No Button");
            else Press(Key.Escape, 0.1f);
            return;
        }
        if (_onPad) PadAction();
        else KeyboardAction(next);
    }

    private void KeyboardAction(InputState next)
    {
        double roll = _dice.NextDouble();
        if (roll < 0.3) ClickSomething();
        else if (roll < 0.45) Press(MenuKeys[_dice.Next(MenuKeys.Length)], 0.1f);
        else if (roll < 0.85) Press(PlayKeys[_dice.Next(PlayKeys.Length)], 0.1f + (float)_dice.NextDouble() * 1.4f);
        else if (roll < 0.95)
        {
            int b = _dice.Next(10) < 7 ? 0 : 1 + _dice.Next(2);
            _buttonFor[b] = 0.1f + (float)_dice.NextDouble();
            next.MouseButtons[b] = true;
            next.MousePosition = new Vector2(Input.Next.ScreenWidth * 0.5f, Input.Next.ScreenHeight * 0.5f);
        }
        else
        {
            _mouseX = Gauss() * 40f;
            _mouseY = Gauss() * 15f;
        }
    }

    private void PadAction()
    {
        double roll = _dice.NextDouble();
        if (roll < 0.25) PressPad(MenuPadButtons[_dice.Next(MenuPadButtons.Length)], 0.1f);
        else if (roll < 0.65) PressPad(PadButtons[_dice.Next(PadButtons.Length)], 0.1f + (float)_dice.NextDouble() * 1.4f);
        else
        {
            // Mostly the left stick (walking, steering, menus), pushed all the way more often than not.
            int stick = _dice.Next(10) < 6 ? 0 : 1;
            float angle = (float)(_dice.NextDouble() * Math.Tau), reach = _dice.Next(10) < 6 ? 1f : 0.2f + 0.8f * (float)_dice.NextDouble();
            _stick[stick] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            _stickFor[stick] = 0.1f + (float)_dice.NextDouble() * 1.4f;
            SetStick(Input.Next, stick, _stick[stick]);
            StickPushes++;
        }
    }

    /// <summary>Holds the pad's buttons and sticks for their time, where the host writes a plugged-in pad.</summary>
    private void StepPad(InputState next, float dt)
    {
        next.GamepadConnected = true;
        for (int b = 0; b < _padFor.Length; b++)
        {
            if (_padFor[b] <= 0f) continue;
            _padFor[b] -= dt;
            SetPad(next, (GamepadButton)b, _padFor[b] > 0f);
        }
        for (int i = 0; i < Sticks.Length; i++)
        {
            if (_stickFor[i] <= 0f) continue;
            _stickFor[i] -= dt;
            SetStick(next, i, _stickFor[i] > 0f ? _stick[i] : Vector2.Zero);
        }
    }

    private static void SetPad(InputState next, GamepadButton button, bool down)
    {
        next.GamepadButtons[(int)button] = down;
        // A trigger pulled reads as its axis too.
        if (button == GamepadButton.LeftTrigger) next.GamepadAxes[(int)GamepadAxis.LeftTrigger] = down ? 1f : 0f;
        if (button == GamepadButton.RightTrigger) next.GamepadAxes[(int)GamepadAxis.RightTrigger] = down ? 1f : 0f;
    }

    private static void SetStick(InputState next, int stick, Vector2 v)
    {
        next.GamepadAxes[(int)Sticks[stick].X] = v.X;
        next.GamepadAxes[(int)Sticks[stick].Y] = v.Y;
    }

    private void PressPad(GamepadButton button, float seconds)
    {
        _padFor[(int)button] = seconds;
        SetPad(Input.Next, button, true);
        PadPresses++;
    }

    private void Press(Key key, float seconds)
    {
        // Escape quits nothing; still, the question it may bring up is answered above.
        _heldFor[(int)key] = seconds;
        Input.Next.Keys[(int)key] = true;
        KeyPresses++;
    }

    private void Click(string name) => Click(GameObject.Find(name));

    private void Click(GameObject? button)
    {
        if (!_click.Step(button)) return;
        _clicking = button;
        Clicks++;
    }

    /// <summary>Clicks a button on screen that a pointer can reach, picked at random.</summary>
    private void ClickSomething()
    {
        _buttons.Clear();
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.Name != QuitButton && b.IsInteractable() && b.GameObject.GetComponent<RectTransform>() is not null && UIEvents.IsReachable(b.GameObject))
                _buttons.Add(b);
        if (_buttons.Count == 0) return;
        Click(_buttons[_dice.Next(_buttons.Count)].GameObject);
    }

    private float Gauss()
    {
        double u = 1.0 - _dice.NextDouble(), v = _dice.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
