using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Internal;

/// <summary>
/// The widgets the platform services draw themselves with (ad cards, banners, notification toasts):
/// plain engine UI on a canvas of their own that outlives scene loads.
/// </summary>
internal static class ServiceUi
{
    public static readonly Color Card = new(0.96f, 0.96f, 0.97f, 1f);
    public static readonly Color Ink = new(0.1f, 0.11f, 0.14f, 1f);
    public static readonly Color Muted = new(0.38f, 0.4f, 0.45f, 1f);
    public static readonly Color AdBadge = new(0.98f, 0.76f, 0.1f, 1f);
    public static readonly Color Action = new(0.1f, 0.45f, 0.9f, 1f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A root canvas that survives scene loads, drawn above the game's own canvases.</summary>
    public static Canvas Root(string name, int sortOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Grows the longer way at any other window shape, so cards laid out on 1280x720 stay whole on screen.
        canvas.ScreenMatchMode = CanvasScreenMatchMode.Expand;
        canvas.SortOrder = sortOrder;
        EngineObject.DontDestroyOnLoad(go);
        return canvas;
    }

    public static GameObject Group(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>A full-screen shade that also takes every click, so nothing behind it can be pressed.</summary>
    public static Image Cover(string name, Transform parent, Color color)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.RectTransform.Stretch();
        img.Color = color;
        img.RaycastTarget = true;
        return img;
    }

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float corner = 10f, bool blocks = true)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.RectTransform.Place(anchor, offset, size);
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = blocks;
        return img;
    }

    public static Text Label(string name, Transform parent, string value, int size, Vector2 anchor, Vector2 offset, Vector2 box,
        Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.RectTransform.Place(anchor, offset, box);
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        return t;
    }

    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color color, Action onClick)
    {
        var img = Box(name, parent, anchor, offset, size, color, 10f);
        var button = img.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(name + " Label", img.Transform, caption, (int)(size.Y * 0.45f), Center, Vector2.Zero, size, Color.White, bold: true);
        return button;
    }
}
