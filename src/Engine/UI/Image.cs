namespace Duoform.Engine;

/// <summary>How an image fills its rect.</summary>
public enum ImageType { Simple, Sliced, Filled }

/// <summary>The direction a filled image grows.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, optionally textured by a <see cref="Sprite"/>: panels, backgrounds,
/// icons, and bars when <see cref="Type"/> is <see cref="ImageType.Filled"/> (the
/// <see cref="FillAmount"/> share is drawn from the <see cref="FillOrigin"/> side).
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type = ImageType.Simple;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Horizontal;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private float _cornerRadius;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    /// <summary>0..1, the drawn share of a filled image.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(float.IsFinite(value) ? value : _fillAmount); }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, clockwise.</summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = Math.Clamp(value, 0, 3); }
    /// <summary>Keeps the sprite's aspect inside the rect.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }
    /// <summary>Rounded corners of an untextured image, in canvas units.</summary>
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
}
