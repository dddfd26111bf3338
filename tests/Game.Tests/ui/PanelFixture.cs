using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ui;

namespace Duoform.Game.Tests.ui;

/// <summary>A panel the tests can show directly, with the animator's protected show.</summary>
public class ProbePanel : ZEBUIPanel
{
    public void Show(ShowAnimationType anim = ShowAnimationType.none, Action? arrived = null) => showPanel(anim, arrived);
}

/// <summary>A screen-overlay canvas (1280×720 reference) holding message panels as the scenes build them.</summary>
public static class PanelFixture
{
    public static readonly Vector2 Size = new(200f, 100f);

    public static Canvas Canvas(string name = "Messages")
    {
        Canvas canvas = null!;
        Runtime.Batch(() =>
        {
            canvas = new GameObject(name).AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
        });
        return canvas;
    }

    /// <summary>A 200×100 panel at the canvas centre (or <paramref name="offset"/> from it) with texts "heading" and "content" and the named buttons.</summary>
    public static T Panel<T>(Transform parent, string name, Action<T>? setup = null, Vector2 offset = default, params string[] buttons)
        where T : ZEBUIPanel, new()
    {
        T panel = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), offset, Size);
            go.AddComponent<CanvasGroup>();
            Text("heading", go.Transform, "scene heading");
            Text("content", go.Transform, "scene content");
            foreach (var b in buttons)
            {
                var bgo = new GameObject(b, go.Transform);
                bgo.AddComponent<Image>().RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 20));
                bgo.AddComponent<Button>();
            }
            panel = go.AddComponent<T>();
            setup?.Invoke(panel);
        });
        return panel;
    }

    public static Text Text(string name, Transform parent, string value)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.Value = value;
        return t;
    }

    public static Text Heading(ZEBUIPanel p) => p.Transform.Find("heading")!.GameObject.GetComponent<Text>()!;
    public static Text Content(ZEBUIPanel p) => p.Transform.Find("content")!.GameObject.GetComponent<Text>()!;

    public static Vector2 At(ZEBUIPanel p) => new(p.Transform.Position.X, p.Transform.Position.Y);

    /// <summary>Starts a message as the messaging system does.</summary>
    public static void Message(ZEBUIPanel p, string? heading = null, string? content = null, Func<string>? value = null,
        int turnOff = -1, ShowAnimationType anim = ShowAnimationType.none, Action<bool>? answer = null) =>
        p.initMessageWithParameters(value, 0, heading, content, turnOff, anim, null, null, answer);

    /// <summary>Window size in pixels from the next frame on.</summary>
    public static void Screen(int width, int height)
    {
        Input.Next.ScreenWidth = width;
        Input.Next.ScreenHeight = height;
    }
}
