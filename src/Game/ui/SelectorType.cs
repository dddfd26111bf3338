namespace Duoform.Game.ui;

/// <summary>How the item selector lays its items out: round a circle, or along a line.</summary>
public enum SelectorType { Circular = 0, Linear = 1 }
