/*
 * Builds the street crowd's set-up: Build turns each sidewalk of the city layout into a walking
 * lane and a ring of spawn points, has Person make six templates, and hands both to the spawner it
 * returns. Person fits one figure with its look, collider, navigation and fighting values, which
 * depend on whether its faction is civilian. The templates all refer to the same SidewalkMap,
 * which Build fills before making them.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Figures;

namespace Duoform.Game.scenes;

/// <summary>
/// The people of the streets who are not in the fight: passers-by walking round the blocks on the
/// sidewalks, police on the beat and criminals, who go for each other on sight. Their templates sit
/// under an inactive holder; the ambient spawner places copies at points along the sidewalks.
/// </summary>
internal static class AmbientLifeBuilder
{
    public const int Pedestrians = 24, PoliceOfficers = 5, Criminals = 5;

    public static AmbientAINPCSpawner Build(CityBuilder.Layout city)
    {
        var root = new GameObject("Ambient Life");
        var map = root.AddComponent<SidewalkMap>();
        foreach (var lane in city.Sidewalks) map.Lanes.Add(lane.Corners);

        // A point in the middle of each side of each block's sidewalk.
        var pointsRoot = new GameObject("Ambient Spawn Points", root.Transform);
        var points = new List<Transform>();
        foreach (var lane in city.Sidewalks)
            for (int i = 0; i < lane.Corners.Length; i++)
            {
                var a = lane.Corners[i];
                // The modulo closes the ring: with four corners, i = 3 pairs corner 3 with corner
                // 0, so the last side gets its point too.
                var b = lane.Corners[(i + 1) % lane.Corners.Length];
                var p = new GameObject($"Ambient Spawn Point {points.Count + 1}", pointsRoot.Transform);
                // The point faces from a to b, along the sidewalk, so neighbouring corners must
                // differ or there is no direction to face.
                p.Transform.SetPositionAndRotation((a + b) * 0.5f, Rotations.LookRotation(b - a));
                p.AddComponent<AmbientNPCAiSpawnPoint>();
                points.Add(p.Transform);
            }

        var holder = new GameObject("Ambient Templates", root.Transform);
        // Switched off before Person hangs anything under it, so the templates are built inactive;
        // the copies get a separate, active parent.
        holder.SetActive(false);
        var people = new GameObject("Ambient People", root.Transform);

        var spawner = root.AddComponent<AmbientAINPCSpawner>();
        spawner.allPoints = points.ToArray();
        spawner.ambientAIPrefabs = Enumerable.Range(0, 4).Select(v => Person(holder, map, AgentFaction.civilian, v)).ToArray();
        spawner.ambientPolicePrefabs = new[] { Person(holder, map, AgentFaction.police, 0) };
        spawner.ambientCriminalPrefabs = new[] { Person(holder, map, AgentFaction.criminal, 0) };
        spawner.maxAmbientNPC = Pedestrians;
        spawner.maxAmbientPolice = PoliceOfficers;
        spawner.maxAmbientCriminals = Criminals;
        // The scene opens with 18 of 24 passers-by, 4 of 5 police and all 5 criminals. Pedestrians
        // must stay at 6 or more, or this count turns negative.
        spawner.startAmbientNPC = Pedestrians - 6;
        spawner.startAmbientPolice = PoliceOfficers - 1;
        spawner.startAmbientCriminals = Criminals;
        spawner.parent = people.Transform;
        return spawner;
    }

    private static GameObject Person(GameObject holder, SidewalkMap map, AgentFaction faction, int variant)
    {
        var outfit = Outfits.For(faction, variant);
        var go = new GameObject(outfit.Name, holder.Transform) { Layer = CityBuilder.CrowdLayer };
        var animator = go.AddComponent<Animator>();
        animator.Controller = FigureAnimation.ForAgent();
        var top = new Material(outfit.Name + " Top", Outfits.TopColour(faction, variant)) { Smoothness = 0.3f };
        var figure = FigureBuilder.Build(go.Transform, "Model", outfit, top);
        figure.Pose.animator = animator;
        FigureAnimation.UseAgentParameters(figure.Pose);
        figure.Outfit.BlobShadow = true;
        figure.Outfit.BlobShadowRadius = 0.5f;

        var capsule = go.AddComponent<CapsuleCollider>();
        // A centre at half the height makes the capsule span 0 to 1.9, so the root's origin lies
        // at the feet.
        capsule.Center = new Vector3(0, 0.95f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.9f;

        // Any faction but civilian counts as armed; the flag also decides walking speed and
        // health, so a new faction would come out as a fighter.
        bool armed = faction != AgentFaction.civilian;
        var nav = go.AddComponent<NavMeshAgent>();
        nav.Speed = armed ? 1.8f : 1.4f;
        nav.AngularSpeed = 300f;
        nav.StoppingDistance = 0.3f;
        nav.Radius = 0.4f;
        nav.Height = 1.9f;

        var npc = go.AddComponent<NpcAgent>();
        npc.faction = faction;
        npc.maxHealth = npc.health = armed ? 80f : 50f;
        npc.wanderRadius = 6f;
        npc.fleeDistance = 16f;
        npc.removeDelay = 3f;
        if (armed)
        {
            // Police and criminals shoot it out at street range when they meet; their stray shots are weak.
            var muzzle = new GameObject("Muzzle", go.Transform);
            // At 0.9 ahead the muzzle is well outside the figure's own capsule, whose radius is
            // 0.35.
            muzzle.Transform.LocalPosition = new Vector3(0.38f, 1.32f, 0.9f);
            npc.muzzle = muzzle.Transform;
            npc.isRanged = true;
            // Detection reaches past the attack range of 22, so an opponent can be noticed before
            // it can be shot at.
            npc.detectionRadius = 28f;
            npc.fieldOfView = 150f;
            npc.attackRange = 22f;
            npc.attackRate = 0.5f;
            npc.attackDamage = 3;
            npc.projectileSpeed = 40f;
            npc.aimError = 4f;
            npc.memoryTime = 8f;
        }
        else
        {
            npc.detectionRadius = 15f;
            npc.attackDamage = 0;
        }
        go.AddComponent<SidewalkStroll>().map = map;
        return go;
    }
}
