namespace Duoform.Game.ui;

/// <summary>Where a message panel waits while hidden or rests while shown: an edge or corner of the screen, its centre, or where the designer put it.</summary>
public enum PlacementLocation
{
    Top = 0,
    TopLeft = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleRight = 4,
    Middle = 5,
    Bottom = 6,
    BottomLeft = 7,
    BottomRight = 8,
    none = 9,
}
