namespace Duoform.Engine;

/// <summary>One graphic to draw, in back-to-front order, with what the canvas groups and masks above it decide.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts, bool Clipped, Rect Clip);
