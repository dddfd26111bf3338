using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.player;

/// <summary>
/// The transform control: the named button "Transform" (T, the pad's Back (View) button, or the on-screen
/// button) switches forms while the level is played, never through a pause or a result panel, and
/// only while an on-screen transform button is shown: a mission that hides them (a ride on a car)
/// keeps the hero in the form it is in.
/// </summary>
public sealed class TransformKey : Component
{
    public string button = VehicleInputs.Transform;
    /// <summary>The on-screen transform buttons; none set means the key always works.</summary>
    public GameObject[] buttons = Array.Empty<GameObject>();

    protected override void Update()
    {
        if (!Input.GetButtonDown(button) || !UIManager.InPlay || !Offered()) return;
        TransformerManager.Instance.TransformPlayer();
    }

    private bool Offered()
    {
        bool any = false;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (!Alive(buttons[i])) continue;
            any = true;
            if (buttons[i].ActiveInHierarchy) return true;
        }
        return !any;
    }
}
