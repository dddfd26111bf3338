using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// A text label drawn with the game's font. Lines break at '\n' and, when <see cref="Wrap"/> is
/// set, at spaces to fit the rect's width. <see cref="FontSize"/> is in canvas units.
/// Text is not a pointer target unless asked for.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _value = "";
    [SerializeField] private int _fontSize = 24;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _bold;
    [SerializeField] private bool _wrap = true;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _bestFit;
    [SerializeField] private Color _outlineColor = Color.Clear;
    [SerializeField] private Color _shadowColor = Color.Clear;
    [SerializeField] private Vector2 _shadowOffset = new(2f, 2f);

    public Text() { RaycastTarget = false; }

    /// <summary>The text shown (null reads as empty).</summary>
    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>Height of a line in canvas units (1..500).</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Clamp(value, 1, 500); }

    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public bool Bold { get => _bold; set => _bold = value; }
    public bool Wrap { get => _wrap; set => _wrap = value; }
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = float.IsFinite(value) && value > 0f ? value : _lineSpacing; }
    /// <summary>Shrinks the font until the text fits the rect.</summary>
    public bool BestFit { get => _bestFit; set => _bestFit = value; }
    /// <summary>A one-unit outline around the glyphs (transparent = none), for text over the 3D view.</summary>
    public Color OutlineColor { get => _outlineColor; set => _outlineColor = value; }
    /// <summary>A drop shadow behind the glyphs (transparent = none).</summary>
    public Color ShadowColor { get => _shadowColor; set => _shadowColor = value; }
    public Vector2 ShadowOffset { get => _shadowOffset; set => _shadowOffset = value; }
}
