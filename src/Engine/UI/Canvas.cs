using System.Numerics;

namespace Duoform.Engine;

/// <summary>How a canvas turns its units into pixels.</summary>
public enum CanvasScaleMode { ScaleWithScreenSize, ConstantPixelSize }

/// <summary>
/// How a canvas that scales with the screen fits its reference resolution to a window of another shape:
/// blended between width and height, or grown along the longer side so the whole reference rect stays on screen.
/// </summary>
public enum CanvasScreenMatchMode { MatchWidthOrHeight, Expand }

/// <summary>
/// A screen-overlay UI root. Its units are pixels of <see cref="ReferenceResolution"/> scaled by
/// <see cref="ScaleFactor"/> to the window, blending width and height matching by
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height), or, in <see cref="CanvasScreenMatchMode.Expand"/>,
/// the larger scale that still shows the whole reference rect. Each frame the canvas places its own
/// transform at the screen centre with that scale, so UI world positions are screen pixels
/// (top-left origin, Y down). Root canvases draw in ascending <see cref="SortOrder"/>, then in
/// hierarchy order; a canvas inside another is only a grouping and draws with its root.
/// </summary>
public sealed class Canvas : Component
{
    [SerializeField] private Vector2 _referenceResolution = new(1280, 720);
    [SerializeField] private float _match = 0.5f;
    [SerializeField] private int _sortOrder;
    [SerializeField] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private CanvasScreenMatchMode _screenMatch = CanvasScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _constantScale = 1f;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X >= 1f && value.Y >= 1f && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                Log.Warning($"Canvas '{Name}': reference resolution {value} refused; keeping {_referenceResolution}.");
                return;
            }
            _referenceResolution = value;
            UIEventSystem.Changed();
        }
    }

    public float MatchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(float.IsFinite(value) ? value : 0.5f); UIEventSystem.Changed(); } }

    public int SortOrder { get => _sortOrder; set { _sortOrder = value; UIEventSystem.Changed(); } }

    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; UIEventSystem.Changed(); } }

    /// <summary>How <see cref="CanvasScaleMode.ScaleWithScreenSize"/> fits the reference resolution to the window's shape.</summary>
    public CanvasScreenMatchMode ScreenMatchMode { get => _screenMatch; set { _screenMatch = value; UIEventSystem.Changed(); } }

    /// <summary>The scale used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get => _constantScale; set { _constantScale = value > 0f && float.IsFinite(value) ? value : _constantScale; UIEventSystem.Changed(); } }

    /// <summary>The window size in pixels.</summary>
    public Vector2 PixelSize => new(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight));

    /// <summary>Pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _constantScale;
            var px = PixelSize;
            // Blend in log space so that doubling one side and halving the other cancel out.
            float lw = MathF.Log2(px.X / _referenceResolution.X);
            float lh = MathF.Log2(px.Y / _referenceResolution.Y);
            if (_screenMatch == CanvasScreenMatchMode.Expand) return MathF.Pow(2f, MathF.Min(lw, lh));
            return MathF.Pow(2f, lw + (lh - lw) * _match);
        }
    }

    /// <summary>The canvas size in its own units.</summary>
    public Vector2 Size => PixelSize / ScaleFactor;

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    /// <summary>The root canvas above (or at) <paramref name="go"/>, if any.</summary>
    public static Canvas? RootOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) found = c;
        return found;
    }

    /// <summary>Puts the canvas transform at the screen centre with the scale factor.</summary>
    internal void PlaceOnScreen()
    {
        var t = Transform;
        var centre = PixelSize * 0.5f;
        t.Rotation = Quaternion.Identity;
        t.Position = new Vector3(centre, 0f);
        float s = ScaleFactor;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    // The UI's system joins the frame with the first canvas, to lay it out and route the pointer.
    protected internal override void Awake() => _ = UIEventSystem.Instance;

    protected internal override void OnEnable() => UIEventSystem.Instance.CanvasEnabled(this);

    protected internal override void OnDisable() => Runtime.GetSystem<UIEventSystem>()?.CanvasDisabled(this);
}
