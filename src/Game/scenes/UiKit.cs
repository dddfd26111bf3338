using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ui;

namespace Duoform.Game.scenes;

/// <summary>Small builders for the game's UI: one look for panels, labels, buttons and bars.</summary>
internal static class UiKit
{
    public static readonly Color PanelDark = new(0.05f, 0.07f, 0.11f, 0.82f);
    public static readonly Color PanelSolid = new(0.05f, 0.07f, 0.11f, 0.96f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Accent = new(1f, 0.78f, 0.18f);
    public static readonly Color Emerald = new(0.15f, 0.85f, 0.45f);
    public static readonly Color Danger = new(0.92f, 0.22f, 0.2f);
    public static readonly Color ButtonBlue = new(0.16f, 0.45f, 0.86f);
    public static readonly Color ButtonGreen = new(0.16f, 0.66f, 0.34f);
    public static readonly Color ButtonGrey = new(0.32f, 0.36f, 0.42f);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);

    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        // The screens are laid out on 1280x720: at any other shape the canvas grows the longer way, so all of it stays in the window.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.ScreenMatchMode = CanvasScreenMatchMode.Expand;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An outline of four bars round its rect (transparent inside), on top of what it surrounds.</summary>
    public static RectTransform Outline(string name, Transform parent, Color color, float thickness)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = new Color(color.R, color.G, color.B, 0f);
        img.RaycastTarget = false;
        var rect = img.RectTransform;
        rect.Place(Center, Vector2.Zero, new Vector2(100, 100));
        void Bar(string side, Vector2 min, Vector2 max, Vector2 size)
        {
            var bar = Box(name + " " + side, go.Transform, Center, Vector2.Zero, size, color, 0f).RectTransform;
            bar.SetAnchors(min, max);
            bar.SizeDelta = size;
            bar.AnchoredPosition = Vector2.Zero;
        }
        Bar("Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, thickness));
        Bar("Bottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, thickness));
        Bar("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(thickness, 0));
        Bar("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(thickness, 0));
        return rect;
    }

    /// <summary>Sort order of the keyboard focus outline's canvas: above the cards that come up over a menu, below messages.</summary>
    public const int FocusSortOrder = 15;

    /// <summary>The outline a <see cref="Duoform.Platform.MenuFocus"/> draws round its button, on a canvas of its own so it shows over every card.</summary>
    public static RectTransform FocusFrame()
    {
        var frame = Outline("Focus Frame", Canvas("FocusCanvas", FocusSortOrder).Transform, Accent, 4f);
        frame.GameObject.SetActive(false);
        return frame;
    }

    /// <summary>An empty rect over the whole parent: a group that is shown and hidden as one.</summary>
    public static GameObject Group(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float corner = 12f)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.RectTransform.Place(anchor, offset, size);
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-screen dimmer that also keeps clicks from reaching what is behind it.</summary>
    public static Image Cover(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.RectTransform.Stretch();
        img.Color = color;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>The parts of a modal panel.</summary>
    public readonly record struct ModalParts(GameObject Panel, Transform Card, Text Title);

    /// <summary>
    /// A modal panel "<paramref name="prefix"/> Panel": a dimmer that takes the clicks meant for what
    /// is behind it, and an opaque centred card with a stripe and a title in <paramref name="accent"/>.
    /// </summary>
    public static ModalParts Modal(string prefix, Transform parent, Vector2 offset, Vector2 size, Color accent, string title)
    {
        var panel = Group(prefix + " Panel", parent);
        Cover(prefix + " Dim", panel.Transform, Dim);
        var card = Box(prefix + " Card", panel.Transform, Center, offset, size, new Color(0.05f, 0.07f, 0.11f, 1f), 22f).Transform;
        Box(prefix + " Stripe", card, Top, new Vector2(0, 4), new Vector2(size.X, 8), accent, 4f);
        var heading = Label(prefix + " Title", card, title, 42, Top, new Vector2(0, 50), new Vector2(size.X - 40, 56), color: accent, bold: true);
        return new ModalParts(panel, card, heading);
    }

    public static Text Label(string name, Transform parent, string value, int size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.RectTransform.Place(anchor, offset, box);
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        t.Bold = bold;
        t.ShadowColor = TextShadow;
        t.ShadowOffset = new Vector2(2f, 2f);
        return t;
    }

    /// <summary>The framework buttons' click, for buttons whose handler plays no sound of its own.</summary>
    public static AudioClip Click => ClipSynth.Click();

    /// <summary>A rounded button with a centred caption; clicks call <paramref name="method"/> on <paramref name="target"/>.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Color color, Component target, string method, int fontSize = 28, AudioClip? click = null) =>
        Button(name, parent, caption, anchor, offset, size, color, e => e.Bind(target, method), fontSize, click);

    /// <summary>
    /// A rounded framework button (<see cref="ZebButtonExt"/>); <paramref name="bind"/> binds its click
    /// event, and <paramref name="click"/> is the sound it plays. An empty caption leaves the face bare.
    /// </summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Color color, Action<GameEvent> bind, int fontSize = 28, AudioClip? click = null)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.RectTransform.Place(anchor, offset, size);
        img.Color = color;
        img.CornerRadius = 14f;
        img.RaycastTarget = true;
        var button = go.AddComponent<ZebButtonExt>();
        button.btnSound = click;
        bind(button.OnClick);
        if (caption.Length > 0) Label(name + " Label", go.Transform, caption, fontSize, Center, Vector2.Zero, size, bold: true);
        return button;
    }

    /// <summary>A horizontal bar: a dark track with a coloured fill driven by a 0..1 slider, and a caption over it.</summary>
    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color fill, string caption)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, offset, size);
        var track = Box(name + " Track", go.Transform, Center, Vector2.Zero, size, new Color(0f, 0f, 0f, 0.6f), size.Y * 0.5f);
        track.RectTransform.Stretch();
        var area = Group(name + " Fill Area", track.Transform);
        area.GetComponent<RectTransform>()!.Stretch(3f);
        var fillImg = Box(name + " Fill", area.Transform, Center, Vector2.Zero, Vector2.Zero, fill, size.Y * 0.5f - 3f);
        Label(name + " Caption", go.Transform, caption, (int)(size.Y * 0.7f), Center, Vector2.Zero, size - new Vector2(24f, 0f),
            TextAnchor.MiddleLeft, bold: true);
        var slider = go.AddComponent<Slider>();
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fillImg.RectTransform;
        slider.Value = 1f;
        return slider;
    }
}
