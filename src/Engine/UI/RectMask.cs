namespace Duoform.Engine;

/// <summary>Clips everything below it to its rect on screen, for drawing and for the pointer (scroll views).</summary>
public sealed class RectMask : Component
{
}
