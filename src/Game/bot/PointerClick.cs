using Duoform.Engine;

namespace Duoform.Game.bot;

/// <summary>Clicks a panel's button as a mouse does: the pointer onto it and the button down on one frame, up on the next.</summary>
public sealed class PointerClick
{
    private bool _down;

    /// <summary>Between the press and the release.</summary>
    public bool Busy => _down;

    /// <summary>Moves the click on one frame; false when no active object of that name is on screen.</summary>
    public bool Step(string button) => Step(_down ? null : GameObject.Find(button));

    /// <summary>Moves the click on <paramref name="button"/> on one frame; false when it is not on screen.</summary>
    public bool Step(GameObject? button)
    {
        var next = Input.Next;
        if (_down)
        {
            next.MouseButtons[(int)MouseButton.Left] = false;
            _down = false;
            return true;
        }
        if (button is not { ActiveInHierarchy: true } go || !go.IsAlive || go.GetComponent<RectTransform>() is null) return false;
        next.MousePosition = UIEvents.ScreenCenter(go);
        next.MouseButtons[(int)MouseButton.Left] = true;
        _down = true;
        return true;
    }
}
