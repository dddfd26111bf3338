using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.player;

/// <summary>
/// Owns the pointer in the vehicle form: hidden and captured for looking while <see cref="MouseToggle"/>
/// is set and the level is played. Escape toggles it; Escape also opens and closes the pause panel,
/// so the pointer is free on the panel and captured again on the way back, and any return to play
/// (a click on Resume too) captures it again.
/// </summary>
public sealed class HideMouse : Component
{
    public bool MouseToggle;

    [NonSerialized] private bool _wasPlaying;

    protected override void Start()
    {
        MouseToggle = true;
        _wasPlaying = UIManager.InPlay;
        Apply(_wasPlaying);
    }

    // After the frame's timed calls: a panel that came up this frame frees the pointer before the next frame's clicks.
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) MouseToggle = !MouseToggle;
        bool playing = UIManager.InPlay;
        if (playing && !_wasPlaying) MouseToggle = true;
        _wasPlaying = playing;
        Apply(MouseToggle && playing);
    }

    protected override void OnDisable() => Apply(false);

    private static void Apply(bool capture)
    {
        Input.CursorLocked = capture;
        Input.CursorVisible = !capture;
    }
}
