using Duoform.Engine;
using Duoform.Game.frontend;

namespace Duoform.Game.scenes;

/// <summary>The first scene of the build; it goes straight on to the main menu.</summary>
internal static class StartupScene
{
    public static void Build(Scene scene)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.ClearColor = new Color(0.05f, 0.07f, 0.11f);
        new GameObject("StartupLoader").AddComponent<StartupLoader>();
        MessagingRig.Build();
    }
}
