using Duoform.Engine;

namespace Duoform.Game.level;

/// <summary>
/// A trigger volume on a level's route: when an object whose name contains
/// <see cref="nameOfCollider"/> (letter case counts; empty matches everything) enters, the
/// objective banner announces <see cref="nextObjectiveText"/> and <see cref="eventOnTrigger"/> is
/// raised. It is not used up: every matching entry fires it again, unless a listener switches it off.
/// </summary>
public sealed class Level_Trigger : Component
{
    public GameEvent eventOnTrigger = new();
    public string nameOfCollider = "";
    public string nextObjectiveText = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.Name.Contains(nameOfCollider ?? "", StringComparison.Ordinal)) return;
        if (ObjectiveManager.Live is { } banner) banner.StartText(nextObjectiveText, "", false);
        else Log.Warning($"Level trigger '{Name}': no objective banner in the scene to show \"{nextObjectiveText}\".");
        eventOnTrigger.Invoke();
    }
}
