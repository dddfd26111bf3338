namespace Duoform.Engine;

/// <summary>Advances every audio source in real time at the start of each frame.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    private static readonly AudioSystem Instance = new();

    public static void Ensure()
    {
        if (Runtime.GetSystem<AudioSystem>() is null) Runtime.AddSystem(Instance);
    }

    public int Order => -50;

    public void FrameStart()
    {
        var all = AudioSource.AllEnabled;
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < all.Count; i++) all[i].Advance(dt);
    }
}
