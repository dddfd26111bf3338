using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// Put on a <see cref="MenuFocus"/> layer that is a card over other screens: while it holds the
/// focus the back key is the card's alone (<see cref="MenuFocus.Back"/>): it presses
/// <see cref="backButton"/> (the card's cancel), or closes the card when <see cref="closeOnBack"/>,
/// or else does nothing, and never reaches the screen beneath. A card that comes up by itself
/// over play sets <see cref="confirmDelay"/>, so the jump or fire press the player was making as it
/// came up does not press its buttons.
/// </summary>
public sealed class FocusLayer : Component
{
    /// <summary>The button the back key presses while this layer holds the focus; none: back does nothing here.</summary>
    public Button? backButton;
    /// <summary>With no <see cref="backButton"/>: the back key hides the layer.</summary>
    public bool closeOnBack;
    /// <summary>Real seconds after the layer takes the focus during which confirm presses do not count.</summary>
    public float confirmDelay;

    /// <summary>The back key on this layer.</summary>
    public void Back()
    {
        if (Alive(backButton)) backButton!.Press();
        else if (closeOnBack) GameObject.SetActive(false);
    }
}
