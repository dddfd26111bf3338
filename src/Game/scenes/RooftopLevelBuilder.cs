using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Platform.Agents;

namespace Duoform.Game.scenes;

/// <summary>
/// The rooftop level: the gang holds the flat roofs round the crossing ahead of the level's start,
/// one on each roof, standing their ground up there — a climb no stair reaches, so the hero flies.
/// </summary>
internal static class RooftopLevelBuilder
{
    /// <summary>Roofs lower than this are no climb; higher ones are out of the fight.</summary>
    public const float LowestRoof = 8f, HighestRoof = 30f;

    /// <summary>Gang members who hold their roof: no walking (there is nowhere to walk), no hunting, sharp eyes all round.</summary>
    public static GameObject[] Templates(GameObject[] gang) => EnemyRig.Variants(gang, " On The Roof", static (copy, npc) =>
    {
        // No walk grid up there: they stand.
        EngineObject.DestroyImmediate(copy.GetComponent<NavMeshAgent>());
        npc.moveSpeed = 0f;
        npc.wanderRadius = 0f;
        npc.strafeDistance = 0f;
        npc.coverSearchRadius = 0f;
        npc.preferredRange = npc.minRange = 0f;
        npc.detectionRadius = 40f;
        npc.fieldOfView = 360f;
    });

    /// <summary>Puts the mission's gang on the flat roofs nearest the crossing ahead of its start.</summary>
    public static void Configure(MissionManager m, LevelCatalog.Level level, CityBuilder.Layout city)
    {
        // Measured from the start along the facing, not the crossing's exact centre, so roofs equally
        // far from it keep the order their gang has always been placed in.
        var crossing = level.HeroStart + Vector3.Transform(Vector3.UnitZ, level.HeroFacing) * level.Approach;
        var roofs = city.Rooftops
            .Where(r => r.District == level.District && r.Centre.Y is >= LowestRoof and <= HighestRoof)
            .OrderBy(r => Vector3.Distance(r.Centre with { Y = 0f }, crossing))
            .Take(m.totalEnemiesToSpawn)
            .ToList();
        if (roofs.Count == 0)
        {
            Log.Warning($"No flat roof in {level.District} for the rooftop level; its gang stands at the crossing.");
            return;
        }
        var holder = new GameObject("Rooftop Spawn Points", m.Transform.Parent);
        var points = new Transform[m.totalEnemiesToSpawn];
        for (int i = 0; i < points.Length; i++)
        {
            var roof = roofs[i % roofs.Count];
            // More than one on a roof: spread along its longer side.
            int share = points.Length / roofs.Count + (i % roofs.Count < points.Length % roofs.Count ? 1 : 0);
            int k = i / roofs.Count;
            float along = share > 1 ? (k / (share - 1f) - 0.5f) * 0.6f : 0f;
            var offset = roof.Size.X >= roof.Size.Y ? new Vector3(along * roof.Size.X, 0f, 0f) : new Vector3(0f, 0f, along * roof.Size.Y);
            var p = new GameObject($"Rooftop {i + 1}", holder.Transform);
            p.Transform.Position = roof.Centre + offset;
            p.Transform.LookAt(level.HeroStart with { Y = roof.Centre.Y });
            points[i] = p.Transform;
        }
        m.spawnPosition = points;
    }
}
