namespace Duoform.Engine;

/// <summary>The tints of a selectable's states and how fast it fades between them (real time).</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    /// <summary>Seconds to fade from one tint to the next.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.92f, 0.92f, 0.92f),
        PressedColor = new Color(0.74f, 0.74f, 0.74f),
        DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f),
        FadeDuration = 0.1f,
    };
}
