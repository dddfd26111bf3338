namespace Duoform.Game.ui;

/// <summary>Where a message panel is in its show: only an <see cref="idle"/> panel takes a new message.</summary>
public enum ZEBMessageState
{
    animatingIn = 0,
    animatingOut = 1,
    showing = 2,
    idle = 3,
}
