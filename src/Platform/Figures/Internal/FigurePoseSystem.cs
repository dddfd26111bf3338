using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>Poses every enabled figure once a frame, after the animators have advanced (each pose runs its animator's IK pass).</summary>
internal sealed class FigurePoseSystem : IFrameSystem
{
    private readonly List<FigurePose> _poses = new();
    private readonly List<FigurePose> _scratch = new();

    public static FigurePoseSystem Instance => Runtime.GetOrAddSystem<FigurePoseSystem>();

    // After the animator system (100).
    public int Order => 110;

    public void Add(FigurePose p) { if (!_poses.Contains(p)) _poses.Add(p); }
    public void Remove(FigurePose p) => _poses.Remove(p);

    void IFrameSystem.AfterLateUpdate()
    {
        if (_poses.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(_poses);
        float dt = Time.DeltaTime;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var p = _scratch[i];
            if (!p.IsActiveAndEnabled) continue;
            try { p.Apply(dt); }
            catch (Exception e)
            {
                // A pose that threw once would throw every frame: it stands still instead.
                Log.Error($"Figure pose of '{p.Name}' threw {e.GetType().Name}: {e.Message}; it was stopped.\n{e.StackTrace}");
                p.Enabled = false;
            }
        }
        _scratch.Clear();
    }

    void IFrameSystem.Reset() => _poses.Clear();
}
