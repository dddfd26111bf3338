namespace Duoform.Engine;

/// <summary>Frame hooks of the rendering models: scene-wide look reset when a scene goes.</summary>
internal sealed class RenderSystem : IFrameSystem
{
    private static readonly RenderSystem Instance = new();

    public static void Ensure()
    {
        if (Runtime.GetSystem<RenderSystem>() is null) Runtime.AddSystem(Instance);
    }

    public void SceneUnloading(Scene scene) => RenderSettings.ResetToDefaults();
}
