/*
 * Registers a builder for a small demo scene with the scene manager, which holds Build as a
 * callback. Build makes the light and camera, places the primitives through Solid, then lays out a
 * canvas with a text panel and a quit button. Parents are created before their children, because
 * each child takes its parent's transform in its constructor. Once the scene runs, Spin turns one
 * of the solids a little on each update.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// A small scene of the host's own, registered only when the game registers none: ground,
/// primitives under a sun, and a UI panel with text and widgets, so the window has something
/// to show and test.
/// </summary>
internal static class DemoScenes
{
    public const string Name = "Demo";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.Intensity = 1.1f;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().FieldOfView = 55f;
        // The position has to be set before LookAt, which aims from where the camera stands: from
        // height 5 to a point 4 lower and 13 further on, a downward tilt of about 17 degrees.
        camGo.Transform.Position = new Vector3(0f, 5f, -11f);
        camGo.Transform.LookAt(new Vector3(0f, 1f, 2f));

        Solid("Ground", Mesh.Plane(), new Vector3(0f, 0f, 40f), new Vector3(30f, 1f, 30f), new Color(0.36f, 0.52f, 0.30f));
        // The height of 0.75 is half the scale of 1.5, which rests a cube of unit size on the
        // ground at height 0.
        var crate = Solid("Crate", Mesh.Cube(), new Vector3(-3f, 0.75f, 2f), new Vector3(1.5f), new Color(0.85f, 0.55f, 0.2f));
        crate.BlobShadow = true;
        // The material is never null here, since Solid has just assigned one, and it belongs to
        // the crate alone, so the texture does not show on the other solids.
        crate.SharedMaterial!.MainTexture = Texture2D.Checker("Crate boards", 64, 4, new Color32(255, 255, 255, 255), new Color32(150, 110, 70, 255));
        Solid("Ball", Mesh.Sphere(), new Vector3(0f, 1f, 1f), new Vector3(2f), new Color(0.85f, 0.2f, 0.2f)).BlobShadow = true;
        Solid("Pillar", Mesh.Cylinder(), new Vector3(3.2f, 1.5f, 3f), new Vector3(1f, 1.5f, 1f), new Color(0.3f, 0.45f, 0.9f));
        var spinner = Solid("Spinner", Mesh.Capsule(), new Vector3(-5.5f, 1.4f, -1f), new Vector3(1f, 1.4f, 1f), new Color(0.95f, 0.85f, 0.3f));
        spinner.BlobShadow = true;
        spinner.GameObject.AddComponent<Spin>();

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvasGo.Transform).AddComponent<Image>();
        panel.RectTransform.Place(new Vector2(0f, 0f), new Vector2(190f, 70f), new Vector2(340f, 110f));
        panel.Color = new Color(0.05f, 0.07f, 0.11f, 0.8f);
        panel.CornerRadius = 10f;
        var title = new GameObject("Title", panel.Transform).AddComponent<Text>();
        title.RectTransform.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(320f, 44f));
        title.Value = "Duoform";
        title.FontSize = 36;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleCenter;
        var hint = new GameObject("Hint", panel.Transform).AddComponent<Text>();
        hint.RectTransform.Place(new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(320f, 30f));
        hint.Value = "F1 frame rate · F3 debug view";
        hint.FontSize = 18;
        hint.Alignment = TextAnchor.MiddleCenter;
        hint.Color = new Color(0.8f, 0.85f, 0.9f);

        var buttonGo = new GameObject("Quit", canvasGo.Transform);
        var buttonImage = buttonGo.AddComponent<Image>();
        // The negative offset leads back inward from the (1, 1) anchor; a positive one would push
        // the button outwards.
        buttonImage.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-110f, -50f), new Vector2(180f, 56f));
        buttonImage.Color = new Color(0.16f, 0.45f, 0.86f);
        buttonImage.CornerRadius = 12f;
        buttonGo.AddComponent<Button>().OnClick.AddListener(Runtime.Quit);
        var caption = new GameObject("Caption", buttonGo.Transform).AddComponent<Text>();
        caption.RectTransform.Stretch();
        caption.Value = "Quit";
        caption.FontSize = 26;
        caption.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Makes an object without a parent and gives it a new material of its own, named like the
    /// object. The renderer is returned so that the caller can add a blob shadow, a texture or
    /// further components.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name, color);
        return r;
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
internal sealed class Spin : Component
{
    /// <summary>
    /// At 90 a full turn takes 4 seconds.
    /// </summary>
    public float DegreesPerSecond = 90f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: at 60 frames a
    /// second each update turns 90 / 60 = 1.5 degrees.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}
