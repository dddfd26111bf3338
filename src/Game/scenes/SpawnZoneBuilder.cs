using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

/// <summary>
/// The spawn zones of a level: a trigger on a crossing, marked on the road, with four spots round
/// it where gang members step out each time the hero walks in. The zones live under their mission's
/// object, so they act only while that level is played, and the gang they place goes with it.
/// </summary>
internal static class SpawnZoneBuilder
{
    public const int SpotsPerZone = 4;
    /// <summary>Half the side of the square that sets a zone off, inside the crossing.</summary>
    public const float HalfSize = 4f;

    public static EnemySpawnerEmerald Build(Transform mission, string name, Vector3 crossing, Vector3 approach, GameObject[] gang, Material paint)
    {
        var go = new GameObject(name, mission);
        go.Transform.Position = crossing;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.5f, 0f);
        box.Size = new Vector3(HalfSize * 2f, 3f, HalfSize * 2f);
        var zone = go.AddComponent<EnemySpawnerEmerald>();
        zone.totalEnemiesToSpawn = SpotsPerZone;
        zone.enemies = gang;
        zone.parent = mission;

        // Across the crossing and down its two side arms, where the hero walking in faces them.
        var side = Vector3.Cross(Vector3.UnitY, approach);
        var at = new[] { approach * 13f, side * 12f, -side * 12f, approach * 9f + side * 8f };
        zone.spawnPosition = new GameObject[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var spot = new GameObject($"{name} Spot {i + 1}", go.Transform);
            spot.Transform.Position = crossing + at[i];
            spot.Transform.LookAt(crossing);
            zone.spawnPosition[i] = spot;
        }

        var mark = new GameObject(name + " Marking", go.Transform).AddComponent<MeshRenderer>();
        mark.Mesh = Marking();
        mark.SharedMaterial = paint;
        return zone;
    }

    // A red square with hatched corners painted on the road, the size of the trigger.
    private static Mesh Marking()
    {
        var b = new MeshBuilder();
        var red = new Color32(214, 40, 34, 255);
        const float y = 0.03f, w = 0.35f, h = HalfSize;
        void Rect(float x0, float z0, float x1, float z1) =>
            b.AddQuad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY, red);
        Rect(-h, -h, h, -h + w);
        Rect(-h, h - w, h, h);
        Rect(-h, -h, -h + w, h);
        Rect(h - w, -h, h, h);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                for (int k = 1; k <= 3; k++)
                {
                    float d = k * 0.6f;
                    var c = new Vector3(sx * (h - d), y, sz * (h - 0.3f));
                    b.AddQuad(c + new Vector3(-0.12f, 0f, 0f), c + new Vector3(0.12f, 0f, 0f), c + new Vector3(0.12f, 0f, -sz * 0.9f), c + new Vector3(-0.12f, 0f, -sz * 0.9f), Vector3.UnitY, red);
                }
        return b.ToMesh("Spawn Zone Marking");
    }
}
