namespace Duoform.Engine;

/// <summary>
/// The audio models' per-run state: the enabled sources, advanced in real time at the start of
/// each frame, and the listener's master volume and pause (<see cref="AudioListener"/>).
/// </summary>
internal sealed class AudioSystem : IFrameSystem
{
    public static AudioSystem Instance => Runtime.GetOrAddSystem<AudioSystem>();

    public readonly IndexedSet<AudioSource, EnabledSlot<AudioSource>> Sources = new(64);
    public float Volume = 1f;
    public bool Pause;

    public int Order => -50;

    public void FrameStart()
    {
        var all = Sources.AsSpan();
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < all.Length; i++) all[i].Advance(dt);
    }

    void IFrameSystem.Reset()
    {
        Sources.Clear();
        Volume = 1f;
        Pause = false;
    }
}
