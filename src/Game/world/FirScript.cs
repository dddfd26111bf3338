using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>Switches one fire effect on and off, for a scene-bound event; without one it does nothing.</summary>
public sealed class FirScript : Component
{
    /// <summary>The fire effect; may be left empty.</summary>
    public GameObject? fire;

    public void OnTurnOnOfFire(bool value)
    {
        if (Alive(fire)) fire!.SetActive(value);
    }
}
