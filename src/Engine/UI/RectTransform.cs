using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// The layout rectangle of a UI object, beside its <see cref="Transform"/>. Screen space is
/// pixels with the origin at the top-left and Y growing down; anchors follow it: (0, 0) is the
/// parent's top-left corner, (1, 1) its bottom-right. The pivot is always the centre.
/// The rectangle's size is the anchor span of the parent's size plus <see cref="SizeDelta"/>;
/// its centre is the anchor span's centre plus <see cref="AnchoredPosition"/>. The transform's
/// local position holds the result, so moving the transform (tweens, code) moves the rect, and
/// when the parent's size changes the anchored position is kept.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    // The parent size the local position was last set against (copied with templates so copies keep their anchoring).
    [SerializeField] private Vector2 _layoutParentSize = new(-1f, -1f);

    /// <summary>Always the centre.</summary>
    public Vector2 Pivot => new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => SetAnchors(value, _anchorMax); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetAnchors(_anchorMin, value); }

    /// <summary>Sets both anchors, keeping the anchored position and size delta.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        var newMin = Clamp01(min);
        var newMax = Vector2.Max(newMin, Clamp01(max));
        // A bar set to the value it shows, every frame: nothing to lay out or rebuild.
        if (newMin == _anchorMin && newMax == _anchorMax) return;
        var anchored = AnchoredPosition;
        _anchorMin = newMin;
        _anchorMax = newMax;
        AnchoredPosition = anchored;
        UIEventSystem.Changed();
    }

    /// <summary>Offset of the centre from the anchor span's centre, in parent units (Y down).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorOffset(ParentSize());
        }
        set
        {
            var parent = ParentSize();
            var offset = AnchorOffset(parent) + Finite(value);
            Transform.LocalPosition = new Vector3(offset, Transform.LocalPosition.Z);
            _layoutParentSize = parent;
        }
    }

    /// <summary>Size beyond the anchor span (the full size for point anchors).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            var v = Finite(value);
            if (v == _sizeDelta) return;
            _sizeDelta = v;
            // Rects below are sized and anchored against this one.
            UIEventSystem.Changed();
        }
    }

    /// <summary>Size in own units (before this transform's own scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } c && c.Enabled && c.IsRootCanvas) return c.Size;
            return (_anchorMax - _anchorMin) * ParentSize() + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rect in own units around the pivot: (−w/2, −h/2, w, h).</summary>
    public Rect Rect { get { var s = Size; return new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y); } }

    /// <summary>Sets the size along one axis to <paramref name="size"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var span = (_anchorMax - _anchorMin) * ParentSize();
        if (axis == 0) _sizeDelta.X = size - span.X; else _sizeDelta.Y = size - span.Y;
        UIEventSystem.Changed();
    }

    /// <summary>Point anchors at (ax, ay), the given size and offset: the common way to place a widget.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = _anchorMax = Clamp01(anchor);
        _sizeDelta = Finite(size);
        AnchoredPosition = anchoredPosition;
        UIEventSystem.Changed();
    }

    /// <summary>Anchors stretched over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2f * inset, -2f * inset);
        AnchoredPosition = Vector2.Zero;
        UIEventSystem.Changed();
    }

    /// <summary>The rect on screen in pixels (the box around it when rotated).</summary>
    public Rect GetScreenRect()
    {
        var s = Size * 0.5f;
        var t = Transform;
        var a = t.TransformPoint(new Vector3(-s.X, -s.Y, 0));
        var b = t.TransformPoint(new Vector3(s.X, -s.Y, 0));
        var c = t.TransformPoint(new Vector3(s.X, s.Y, 0));
        var d = t.TransformPoint(new Vector3(-s.X, s.Y, 0));
        var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The centre on screen in pixels; setting it moves the object there.</summary>
    public Vector2 ScreenPosition
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set => Transform.Position = new Vector3(Finite(value), Transform.Position.Z);
    }

    /// <summary>Whether the screen point lies inside the (possibly rotated and scaled) rect.</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        var local = Transform.InverseTransformPoint(new Vector3(point, Transform.Position.Z));
        var s = Size * 0.5f;
        return MathF.Abs(local.X) <= s.X && MathF.Abs(local.Y) <= s.Y;
    }

    /// <summary>Screen point to this rect's own units (origin at the centre).</summary>
    public Vector2 ScreenToLocal(Vector2 point)
    {
        var local = Transform.InverseTransformPoint(new Vector3(point, Transform.Position.Z));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The size of the nearest rect above: a RectTransform, a root canvas, or the screen.</summary>
    public Vector2 ParentSize()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<Canvas>() is { } c && c.Enabled && c.IsRootCanvas) return c.Size;
            if (go.GetComponent<RectTransform>() is { } r) return r.Size;
        }
        return new Vector2(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight));
    }

    /// <summary>Keeps the anchored position when the parent's size changed since the position was set.</summary>
    internal void RefreshAnchoring()
    {
        var parent = ParentSize();
        if (parent == _layoutParentSize) return;
        if (_layoutParentSize.X >= 0f)
        {
            var shift = AnchorOffset(parent) - AnchorOffset(_layoutParentSize);
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }
        _layoutParentSize = parent;
    }

    private Vector2 AnchorOffset(Vector2 parentSize) => ((_anchorMin + _anchorMax) * 0.5f - new Vector2(0.5f, 0.5f)) * parentSize;

    private static Vector2 Clamp01(Vector2 v) => new(Mathf.Clamp01(float.IsFinite(v.X) ? v.X : 0.5f), Mathf.Clamp01(float.IsFinite(v.Y) ? v.Y : 0.5f));

    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);
}
