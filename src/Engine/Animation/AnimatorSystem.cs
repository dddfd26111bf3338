/*
 * Animators join through Add and leave through Remove; each frame a copy of the list is walked
 * twice, so no IK pass run from here starts before the update loop has ended.
 */
namespace Duoform.Engine;

/// <summary>Advances every enabled <see cref="Animator"/> after LateUpdate, then runs their IK passes.</summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _scratch = new();

    public static AnimatorSystem Instance => Runtime.GetOrAddSystem<AnimatorSystem>();

    public int Order => 100;

    /// <summary>
    /// A second entry would advance the animator twice per frame.
    /// </summary>
    public void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    public void Remove(Animator a) => _animators.Remove(a);

    void IFrameSystem.AfterLateUpdate()
    {
        if (_animators.Count == 0) return;
        _scratch.Clear();
        // Add or Remove called during an update changes _animators, not the list being walked; an
        // animator added then waits for the next frame.
        _scratch.AddRange(_animators);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var a = _scratch[i];
            if (!a.IsActiveAndEnabled) continue;
            // Catching per animator lets the rest still update after one throws.
            try { a.Update(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e) { Log.Report(a, "Animator update", e); }
        }
        for (int i = 0; i < _scratch.Count; i++)
            if (_scratch[i].IsActiveAndEnabled && !_scratch[i].IKPassRunByPose) _scratch[i].RunIKPass();
        // Emptied so that it holds no references to animators between frames.
        _scratch.Clear();
    }

    void IFrameSystem.Reset()
    {
        _animators.Clear();
    }
}
