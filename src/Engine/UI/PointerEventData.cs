using System.Numerics;

namespace Duoform.Engine;

/// <summary>What a pointer event tells its handler. One instance is reused for every event; copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (top-left origin).</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; set; }
    public MouseButton Button { get; set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>The object that took the current press.</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object the pointer is over.</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object being dragged.</summary>
    public GameObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    /// <summary>Consecutive clicks (a double click counts 2).</summary>
    public int ClickCount { get; set; }
    /// <summary>A handler marked the event as handled.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
