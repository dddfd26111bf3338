using Duoform.Engine;
using Duoform.Game.audio;

namespace Duoform.Game.ui;

/// <summary>
/// The UI framework's button: a standard button that also plays its own click sound, after its
/// click handlers, through the click-sound player (so it does not depend on the music and effects
/// channels). A button whose handler plays a sound of its own is given none.
/// </summary>
public class ZebButtonExt : Button
{
    public AudioClip? btnSound;

    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        if (btnSound is not null) GlobalSoundManager.Instance.playThisEffect(btnSound);
    }
}
