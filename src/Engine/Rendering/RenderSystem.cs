namespace Duoform.Engine;

/// <summary>
/// The rendering models' per-run state: the enabled renderers, lights and cameras (the window's
/// draw lists, kept as components enable and disable) and the scene-wide look behind
/// <see cref="RenderSettings"/>, which goes back to its defaults when a scene unloads.
/// </summary>
internal sealed class RenderSystem : IFrameSystem
{
    public static RenderSystem Instance => Runtime.GetOrAddSystem<RenderSystem>();

    public readonly IndexedSet<Renderer, EnabledSlot<Renderer>> Renderers = new(256);
    public readonly IndexedSet<Light, EnabledSlot<Light>> Lights = new();
    public readonly IndexedSet<Camera, EnabledSlot<Camera>> Cameras = new();

    public Color AmbientColor, SkyColor, HorizonColor, GroundColor, FogColor;
    public bool Fog;
    public float FogStartDistance, FogEndDistance;

    public RenderSystem() => ResetLook();

    public void ResetLook()
    {
        AmbientColor = new Color(0.42f, 0.45f, 0.52f);
        SkyColor = new Color(0.27f, 0.50f, 0.85f);
        HorizonColor = new Color(0.72f, 0.82f, 0.92f);
        GroundColor = new Color(0.35f, 0.34f, 0.32f);
        Fog = true;
        FogColor = new Color(0.72f, 0.82f, 0.92f);
        FogStartDistance = 60f;
        FogEndDistance = 260f;
    }

    void IFrameSystem.SceneUnloading(Scene scene) => ResetLook();

    void IFrameSystem.Reset()
    {
        Renderers.Clear();
        Lights.Clear();
        Cameras.Clear();
        ResetLook();
    }
}
