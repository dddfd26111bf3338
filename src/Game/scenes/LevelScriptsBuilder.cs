using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

/// <summary>
/// The gameplay scene's small level scripts: the physics-time counter, the start-over action, the
/// J key that places the first health set again, and on a street level an objective trigger across
/// the hero's street on the way to the gang's crossing.
/// </summary>
internal static class LevelScriptsBuilder
{
    public static void Build(CityBuilder.Arena arena, LevelCatalog.Level? level, HealthDropManager health)
    {
        var scripts = new GameObject("Level Scripts");
        scripts.AddComponent<MiscGameManager>();
        scripts.AddComponent<ResetScene>();
        scripts.AddComponent<CustomScriptForChecking>();
        scripts.AddComponent<LevelReloadKey>();
        if (level?.Trigger is not { } route) return;

        // Kerb to kerb and over both sidewalks, a third of the way to the crossing: the street there
        // has no way round it. It announces the fight once and moves the health crosses up to the crossing.
        var ahead = Vector3.Transform(Vector3.UnitZ, arena.HeroFacing);
        var go = new GameObject("Route Trigger", scripts.Transform);
        go.Transform.SetPositionAndRotation(arena.HeroStart + ahead * route.Ahead + new Vector3(0f, 1.5f, 0f), arena.HeroFacing);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * (CityBuilder.RoadHalfWidth + CityBuilder.SidewalkWidth), 3f, 1.5f);
        var trigger = go.AddComponent<Level_Trigger>();
        trigger.nameOfCollider = "Hero";
        trigger.nextObjectiveText = route.Text;
        trigger.eventOnTrigger.BindSetActive(go, false);
        trigger.eventOnTrigger.Bind(health, nameof(HealthDropManager.SetIndex), 1);
    }
}
