using Duoform.Engine;

namespace Duoform.Game.scenes;

/// <summary>The first scene of the build: the background and, on the first run, the data-consent question; then the menu.</summary>
internal static class StartupScene
{
    public static void Build(Scene scene)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.ClearColor = new Color(0.05f, 0.07f, 0.11f);
        SoundRig.Build();
        MessagingRig.Build();
        ConsentRig.Build(startup: true);
    }
}
