using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform;

/// <summary>
/// Where the menu focus goes from this button, where the layout alone would send it elsewhere
/// (tabs above pages that change under them). Each direction lists buttons in order; the first
/// one that can be pressed takes the focus, and with none the focus moves by position as usual.
/// </summary>
public sealed class FocusLinks : Component
{
    public Button[] up = Array.Empty<Button>();
    public Button[] down = Array.Empty<Button>();
    public Button[] left = Array.Empty<Button>();
    public Button[] right = Array.Empty<Button>();

    /// <summary>The links toward a screen direction (y grows downward).</summary>
    public Button[] Toward(Vector2 dir) =>
        dir.Y < 0 ? up : dir.Y > 0 ? down : dir.X < 0 ? left : right;
}
