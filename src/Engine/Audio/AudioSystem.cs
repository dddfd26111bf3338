namespace Duoform.Engine;

/// <summary>
/// The audio models' per-run state: the enabled sources, advanced in real time at the start of
/// each frame, and the listener's master volume, the groups' volumes and pause (<see cref="AudioListener"/>).
/// </summary>
internal sealed class AudioSystem : IFrameSystem
{
    public static AudioSystem Instance => Runtime.GetOrAddSystem<AudioSystem>();

    public readonly IndexedSet<AudioSource, EnabledSlot<AudioSource>> Sources = new(64);
    public float Volume = 1f;
    public bool Pause;
    private readonly float[] _groupVolumes = { 1f, 1f, 1f };

    public float GroupVolume(AudioGroup g) => (uint)g < (uint)_groupVolumes.Length ? _groupVolumes[(int)g] : 1f;

    public void SetGroupVolume(AudioGroup g, float v)
    {
        if ((uint)g < (uint)_groupVolumes.Length && float.IsFinite(v)) _groupVolumes[(int)g] = Mathf.Clamp01(v);
    }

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
        Array.Fill(_groupVolumes, 1f);
    }
}
