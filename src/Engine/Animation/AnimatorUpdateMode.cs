namespace Duoform.Engine;

/// <summary>Which clock an <see cref="Animator"/> runs on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stands still while the game is paused.</summary>
    Normal,
    /// <summary>Real time: menus that animate while the game is paused.</summary>
    UnscaledTime,
}
